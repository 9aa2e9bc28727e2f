/*
 * Builds changed copies of vectors by replacing, isolating, limiting or blending components.
 * Vector arguments are passed by value, so callers must store the result, as the Transform setters
 * do. Clamp and LerpClamped share ClampComponent for their limits.
 */
using System.Numerics;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    public static Vector3 OnlyX(this Vector3 v) => new(v.X, 0f, 0f);
    public static Vector3 OnlyY(this Vector3 v) => new(0f, v.Y, 0f);
    public static Vector3 OnlyZ(this Vector3 v) => new(0f, 0f, v.Z);

    public static Vector2 ClampNeg1Pos1(this Vector2 v) => v.Clamp(-1f, 1f);

    /// <summary>Limits each component to <paramref name="min"/>..<paramref name="max"/>, testing <paramref name="min"/> first.</summary>
    public static Vector2 Clamp(this Vector2 v, float min, float max) => new(ClampComponent(v.X, min, max), ClampComponent(v.Y, min, max));

    private static float ClampComponent(float value, float min, float max)
    {
        // NaN fails both comparisons and is returned unchanged; if min exceeds max, a value
        // between them yields min.
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <summary>current + (target - current) * t per component, t limited to 0..1.</summary>
    internal static Vector3 LerpClamped(Vector3 current, Vector3 target, float t)
    {
        // Limiting t prevents overshoot: 1.5 acts as 1, while 0.25 takes a component from 2
        // towards 10 to 4.
        t = ClampComponent(t, 0f, 1f);
        return new Vector3(
            current.X + (target.X - current.X) * t,
            current.Y + (target.Y - current.Y) * t,
            current.Z + (target.Z - current.Z) * t);
    }
}
