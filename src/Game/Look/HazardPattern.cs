using Tarmac;
using Tarmac.Rendering;

namespace Quillfen.Game.Look;

/// <summary>
/// The "HazardMark" texture pattern worn by what hurts (carts, doors): chevrons pointing up, in the texture's two
/// colours, <see cref="Texture.cells"/> of them from bottom to top. The unwanted bags' straight stripes are
/// another pattern, so the two never look alike.
/// </summary>
public static class HazardPattern
{
    public const string Name = "HazardMark";

    public static Color Sample(Texture texture, float u, float v)
    {
        var cells = Math.Max(1, texture.cells);
        var band = MathF.Abs(u - 0.5f) * 1.2f + v;
        return (int)MathF.Floor(band * cells) % 2 == 0 ? texture.colorA : texture.colorB;
    }
}

/// <summary>The "EdgeGlow" texture pattern: clear in the middle, rising to the texture's first colour at the edges (a flash at the screen's edge).</summary>
public static class EdgeGlowPattern
{
    public const string Name = "EdgeGlow";

    public static Color Sample(Texture texture, float u, float v)
    {
        var edge = MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) * 2f;
        var round = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f / MathF.Sqrt(2f);
        var d = MathUtil.Clamp01(((edge + round) * 0.5f - 0.45f) / 0.55f);
        return texture.colorA with { A = texture.colorA.A * d * d };
    }
}
