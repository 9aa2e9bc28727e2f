/*
 * Rejects unusable vectors and rotations with an exception that names the owner's path.
 */
using System.Numerics;

namespace Tarmac;

internal static class Guard
{
    public static void Finite(Vector3 v, SceneObject owner, string what)
    {
        if (!MathUtil.IsFinite(v))
            throw new ArgumentException($"{what} of '{owner.Path}' must be finite, got {v}.");
    }

    public static void Finite(Quaternion q, SceneObject owner, string what)
    {
        // A squared length under 1e-12 means a length under 1e-6, which counts as zero here.
        if (!MathUtil.IsFinite(q) || q.LengthSquared() < 1e-12f)
            throw new ArgumentException($"{what} of '{owner.Path}' must be a finite, non-zero rotation, got {q}.");
    }
}
