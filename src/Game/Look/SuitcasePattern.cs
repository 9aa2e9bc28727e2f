/*
 * Classifies each (u, v) point by rounded-box tests: the body first, then a handle made of one box
 * minus a smaller one, else transparent.
 */
using Tarmac;
using Tarmac.Rendering;

namespace Quillfen.Game.Look;

/// <summary>The "Suitcase" texture pattern: a suitcase in the texture's two colours (body, lid band, handle), clear around it.</summary>
public static class SuitcasePattern
{
    public const string Name = "Suitcase";

    public static Color Sample(Texture texture, float u, float v)
    {
        var clear = texture.colorA.WithAlpha(0);
        var inBody = RoundedBox(u, v, 0.1f, 0.3f, 0.9f, 0.92f, 0.08f);
        if (inBody)
        {
            if (MathF.Abs(u - 0.3f) < 0.035f || MathF.Abs(u - 0.7f) < 0.035f) return texture.colorB;
            if (v is > 0.52f and < 0.58f) return texture.colorB;
            return texture.colorA;
        }
        // Reaches v 0.34, past the body's edge at 0.3, so the handle joins the body without a gap.
        var handleOuter = RoundedBox(u, v, 0.33f, 0.1f, 0.67f, 0.34f, 0.08f);
        var handleInner = RoundedBox(u, v, 0.41f, 0.17f, 0.59f, 0.34f, 0.03f);
        return handleOuter && !handleInner ? texture.colorB : clear;
    }

    private static bool RoundedBox(float u, float v, float x0, float y0, float x1, float y1, float r)
    {
        if (u < x0 || u > x1 || v < y0 || v > y1) return false;
        // Clamps to the box inset by r, so only corners are cut: body point (0.1, 0.3) clamps to
        // (0.18, 0.38), and 0.0128 > 0.0064 puts it outside.
        var cx = MathF.Min(MathF.Max(u, x0 + r), x1 - r);
        var cy = MathF.Min(MathF.Max(v, y0 + r), y1 - r);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
    }
}
