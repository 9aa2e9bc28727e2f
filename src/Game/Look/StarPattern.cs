using Tarmac;
using Tarmac.Rendering;

namespace Quillfen.Game.Look;

/// <summary>
/// The "Star" texture pattern: a five-pointed star in colour A with a rim of colour B, clear around it, its edges
/// smoothed over about a pixel so it stays clean when drawn small.
/// </summary>
public static class StarPattern
{
    public const string Name = "Star";

    /// <summary>Outer and inner radius of the star, in texture widths; the rim's width.</summary>
    private const float Outer = 0.48f, Inner = 0.2f, Rim = 0.06f;

    private static readonly (float X, float Y)[] Corners = MakeCorners();

    public static Color Sample(Texture texture, float u, float v)
    {
        var pixel = 1f / Math.Max(8, Math.Min(texture.width, texture.height));
        // the star sits a little low in its square: its top point reaches higher than its lower ones reach down
        var d = SignedDistance(u - 0.5f, v - 0.53f);
        var inside = Smooth(-d, pixel);
        if (inside <= 0f)
        {
            return texture.colorA.WithAlpha(0);
        }

        var fill = Smooth(-(d + Rim), pixel);
        var c = Color.Lerp(texture.colorB, texture.colorA, fill);
        return c.WithAlpha(c.A * inside);
    }

    /// <summary>Distance from the star's outline, negative inside.</summary>
    private static float SignedDistance(float x, float y)
    {
        var inside = false;
        var best = float.MaxValue;
        for (int i = 0, j = Corners.Length - 1; i < Corners.Length; j = i++)
        {
            var (ax, ay) = Corners[j];
            var (bx, by) = Corners[i];
            if ((by > y) != (ay > y) && x < (ax - bx) * (y - by) / (ay - by) + bx)
            {
                inside = !inside;
            }

            var ex = ax - bx;
            var ey = ay - by;
            var t = Math.Clamp(((x - bx) * ex + (y - by) * ey) / (ex * ex + ey * ey), 0f, 1f);
            var dx = x - (bx + ex * t);
            var dy = y - (by + ey * t);
            best = MathF.Min(best, dx * dx + dy * dy);
        }

        var distance = MathF.Sqrt(best);
        return inside ? -distance : distance;
    }

    private static float Smooth(float distanceInside, float pixel) => Math.Clamp(distanceInside / pixel + 0.5f, 0f, 1f);

    private static (float X, float Y)[] MakeCorners()
    {
        var corners = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? Outer : Inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            corners[i] = (r * MathF.Cos(a), r * MathF.Sin(a));
        }

        return corners;
    }
}
