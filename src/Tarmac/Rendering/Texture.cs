namespace Tarmac.Rendering;

public enum TexturePattern { Solid, Stripes, Checker, VerticalGradient, RadialGradient, Suitcase }

/// <summary>
/// An RGBA8 image made in code. As a content asset its stored fields describe a pattern that is drawn once loaded;
/// code can also build one with the static makers or write <see cref="Pixels"/> and call <see cref="MarkChanged"/>.
/// </summary>
public class Texture : Asset
{
    public TexturePattern pattern = TexturePattern.Solid;
    public int width = 64;
    public int height = 64;
    public Color colorA = Color.White;
    public Color colorB = Color.Black;
    /// <summary>Stripe or checker cells across the texture.</summary>
    public int cells = 8;
    /// <summary>Stripes run across the v direction (horizontal bands) unless set.</summary>
    public bool vertical;
    /// <summary>Nearest-neighbour sampling instead of bilinear.</summary>
    public bool pointFilter;
    /// <summary>Repeat outside 0..1 (scrolling belts); clamp otherwise.</summary>
    public bool repeat = true;

    private byte[] _pixels = [];

    public int Width => width;
    public int Height => height;

    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Bumped whenever the pixels change, so a renderer re-uploads them.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    protected override void OnLoaded() => Generate();

    /// <summary>(Re)draws the pixels from the stored pattern settings.</summary>
    public void Generate()
    {
        if (width is < 1 or > 4096 || height is < 1 or > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{AssetPath}' must be 1..4096 pixels on each side, not {width}x{height}.");
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells), $"Texture '{AssetPath}' needs at least one cell.");
        _pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                Set(x, y, Sample(x, y));
        MarkChanged();
    }

    private Color Sample(int x, int y)
    {
        var u = (x + 0.5f) / width;
        var v = (y + 0.5f) / height;
        switch (pattern)
        {
            case TexturePattern.Stripes:
                {
                    var t = vertical ? u : v;
                    return (int)(t * cells) % 2 == 0 ? colorA : colorB;
                }
            case TexturePattern.Checker:
                return ((int)(u * cells) + (int)(v * cells)) % 2 == 0 ? colorA : colorB;
            case TexturePattern.VerticalGradient:
                return Color.Lerp(colorA, colorB, v);
            case TexturePattern.RadialGradient:
                {
                    var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
                    var t = MathUtil.Clamp01(d);
                    return Color.Lerp(colorA, colorB, t * t * (3 - 2 * t));
                }
            case TexturePattern.Suitcase:
                return SuitcaseIcon(u, v);
            default:
                return colorA;
        }
    }

    /// <summary>A suitcase drawn in two colours: body, lid band, handle; transparent around it.</summary>
    private Color SuitcaseIcon(float u, float v)
    {
        var clear = colorA.WithAlpha(0);
        var inBody = RoundedBox(u, v, 0.1f, 0.3f, 0.9f, 0.92f, 0.08f);
        if (inBody)
        {
            if (MathF.Abs(u - 0.3f) < 0.035f || MathF.Abs(u - 0.7f) < 0.035f) return colorB;
            if (v is > 0.52f and < 0.58f) return colorB;
            return colorA;
        }
        var handleOuter = RoundedBox(u, v, 0.33f, 0.1f, 0.67f, 0.34f, 0.08f);
        var handleInner = RoundedBox(u, v, 0.41f, 0.17f, 0.59f, 0.34f, 0.03f);
        return handleOuter && !handleInner ? colorB : clear;
    }

    private static bool RoundedBox(float u, float v, float x0, float y0, float x1, float y1, float r)
    {
        if (u < x0 || u > x1 || v < y0 || v > y1) return false;
        var cx = MathF.Min(MathF.Max(u, x0 + r), x1 - r);
        var cy = MathF.Min(MathF.Max(v, y0 + r), y1 - r);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        Set(x, y, c);
        MarkChanged();
    }

    private void Set(int x, int y, Color c)
    {
        var i = (y * width + x) * 4;
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float f) => (byte)MathF.Round(MathUtil.Clamp01(f) * 255f);

    public static Texture Make(TexturePattern pattern, Color a, Color b, int size = 64, int cells = 8, bool vertical = false, string name = "")
    {
        var t = new Texture { pattern = pattern, colorA = a, colorB = b, width = size, height = size, cells = cells, vertical = vertical, Name = name };
        t.Generate();
        return t;
    }

    public static Texture Solid(Color c, int size = 4) => Make(TexturePattern.Solid, c, c, size);
}
