using Raylib_cs;

namespace Tarmac.Raylib;

/// <summary>
/// The window's icon, drawn here in pixels: an orange suitcase with a dark handle, two straps and corner guards on a
/// transparent ground. Shapes are rounded boxes with their edges smoothed over one pixel, so the picture reads at
/// any size the desktop shrinks it to.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    private readonly record struct Rgb(byte R, byte G, byte B);

    private static readonly Rgb Outline = new(0x4A, 0x2A, 0x12);
    private static readonly Rgb Body = new(0xE0, 0x86, 0x2C);
    private static readonly Rgb Shine = new(0xF6, 0xB2, 0x5C);
    private static readonly Rgb Strap = new(0x8E, 0x4E, 0x1A);
    private static readonly Rgb Handle = new(0x3A, 0x3A, 0x44);
    private static readonly Rgb Guard = new(0x3A, 0x2A, 0x20);

    /// <summary>The icon as RGBA bytes, row by row from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var px = new byte[size * size * 4];
        var s = size / 64f; // the drawing is laid out on a 64-pixel grid
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // the pixel's centre, in grid units
                var gx = (x + 0.5f) / s;
                var gy = (y + 0.5f) / s;
                float r = 0, g = 0, b = 0, a = 0;
                void Over(Rgb c, float cover)
                {
                    if (cover <= 0) return;
                    r = c.R * cover + r * (1 - cover);
                    g = c.G * cover + g * (1 - cover);
                    b = c.B * cover + b * (1 - cover);
                    a = cover + a * (1 - cover);
                }
                float Cover(float distance) => Math.Clamp(0.5f - distance * s, 0, 1);

                // the handle: a ring above the lid, its foot hidden behind the case
                var outer = Box(gx, gy, 21, 6, 43, 24, 6);
                var inner = Box(gx, gy, 26, 11, 38, 24, 2);
                Over(Handle, Cover(Math.Max(outer, -inner)));
                // the case, its outline, and a lighter band along the lid
                var caseEdge = Box(gx, gy, 4, 18, 60, 59, 8);
                Over(Outline, Cover(caseEdge));
                var face = Box(gx, gy, 7, 21, 57, 56, 5.5f);
                Over(Body, Cover(face));
                Over(Shine, Cover(Math.Max(face, Box(gx, gy, 7, 21, 57, 26, 0))));
                // two straps across it, inside the outline
                Over(Strap, Cover(Math.Max(face, Math.Min(Box(gx, gy, 16, 18, 22, 59, 0), Box(gx, gy, 42, 18, 48, 59, 0)))));
                // corner guards
                var guards = Math.Min(Math.Min(Box(gx, gy, 3, 17, 13, 27, 4), Box(gx, gy, 51, 17, 61, 27, 4)),
                    Math.Min(Box(gx, gy, 3, 50, 13, 60, 4), Box(gx, gy, 51, 50, 61, 60, 4)));
                Over(Guard, Cover(Math.Max(guards, caseEdge)));

                var i = (y * size + x) * 4;
                // colours were blended as if over black: undo that for the stored, unpremultiplied colour
                var k = a > 0 ? 1 / a : 0;
                px[i] = (byte)Math.Clamp(MathF.Round(r * k), 0, 255);
                px[i + 1] = (byte)Math.Clamp(MathF.Round(g * k), 0, 255);
                px[i + 2] = (byte)Math.Clamp(MathF.Round(b * k), 0, 255);
                px[i + 3] = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
            }
        }
        return px;
    }

    /// <summary>Signed distance from (x, y) to a box from (x0, y0) to (x1, y1) with corners rounded by <paramref name="radius"/>: negative inside.</summary>
    private static float Box(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        var cx = (x0 + x1) / 2;
        var cy = (y0 + y1) / 2;
        var qx = MathF.Abs(x - cx) - ((x1 - x0) / 2 - radius);
        var qy = MathF.Abs(y - cy) - ((y1 - y0) / 2 - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Sets the icon on the open window (X11 and Windows show it; macOS windows have none).</summary>
    public static unsafe void Apply()
    {
        var px = Pixels();
        fixed (byte* data = px)
        {
            Raylib_cs.Raylib.SetWindowIcon(new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
