using Tarmac;
using Tarmac.Rendering;

namespace Quillfen.Game.Look;

/// <summary>The "Padlock" texture pattern: a padlock in colour A (body and shackle) with a keyhole of colour B, clear around it.</summary>
public static class PadlockPattern
{
    public const string Name = "Padlock";

    public static Color Sample(Texture texture, float u, float v)
    {
        var pixel = 1f / Math.Max(8, Math.Min(texture.width, texture.height));
        var clear = texture.colorA.WithAlpha(0);

        // the body: a rounded box over the lower part; the shackle: an arch over it whose legs go down into it
        var body = Coverage(-RoundedBox(u - 0.5f, v - 0.68f, 0.32f, 0.24f, 0.07f), pixel);
        const float archY = 0.38f, archR = 0.17f, half = 0.055f;
        var dx = u - 0.5f;
        var fromLine = v <= archY
            ? MathF.Abs(MathF.Sqrt(dx * dx + (v - archY) * (v - archY)) - archR)
            : v < 0.5f ? MathF.Abs(MathF.Abs(dx) - archR) : float.MaxValue;
        var shackle = Coverage(half - fromLine, pixel);
        var lockShape = MathF.Max(body, shackle);
        if (lockShape <= 0f)
        {
            return clear;
        }

        // the keyhole: a round top and a slot below it
        var hole = MathF.Max(
            Coverage(0.055f - MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.64f) * (v - 0.64f)), pixel),
            Coverage(MathF.Min(0.028f - MathF.Abs(u - 0.5f), MathF.Min(v - 0.64f, 0.78f - v)), pixel));
        var c = Color.Lerp(texture.colorA, texture.colorB, hole * body);
        return c.WithAlpha(c.A * lockShape);
    }

    /// <summary>Distance from a box of half size (hx, hy) with corners of radius r, negative inside.</summary>
    private static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        var qx = MathF.Abs(x) - hx + r;
        var qy = MathF.Abs(y) - hy + r;
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>How much of a pixel a shape covers, from its distance inside the edge.</summary>
    private static float Coverage(float distanceInside, float pixel) => Math.Clamp(distanceInside / pixel + 0.5f, 0f, 1f);
}
