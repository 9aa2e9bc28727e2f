namespace Tarmac.Rendering;

/// <summary>
/// An RGBA8 image made in code. As a content asset its stored fields describe a pattern that is drawn once loaded;
/// code can also build one with the static makers or write <see cref="Pixels"/> and call <see cref="MarkChanged"/>.
/// </summary>
public class Texture : Asset
{
    /// <summary>Name of the pattern drawn: one of <see cref="TexturePattern"/>'s or one the game registered.</summary>
    public string pattern = TexturePattern.Solid;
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
    private PatternSampler? _custom;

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
        _custom = TexturePattern.IsBuiltIn(pattern) ? null
            : TexturePattern.Find(pattern) ?? throw new ContentException($"{AssetPath}.json: pattern: no pattern '{Logger.Cut(pattern, 40)}'.");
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
            case TexturePattern.Solid:
                return colorA;
            default:
                return _custom!(this, u, v);
        }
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

    public static Texture Make(string pattern, Color a, Color b, int size = 64, int cells = 8, bool vertical = false, string name = "")
    {
        var t = new Texture { pattern = pattern, colorA = a, colorB = b, width = size, height = size, cells = cells, vertical = vertical, Name = name };
        t.Generate();
        return t;
    }

    public static Texture Solid(Color c, int size = 4) => Make(TexturePattern.Solid, c, c, size);
}
