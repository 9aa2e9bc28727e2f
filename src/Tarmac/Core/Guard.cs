/*
 * Rejects non-finite vectors and unusable rotations with an ArgumentException that names the value
 * and its owner's path; values that pass cost only the check.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarmac;

internal static class Guard
{
    // the checks inline where they are made (every transform write); the messages are made apart, only on a throw
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Finite(Vector3 v, SceneObject owner, string what)
    {
        if (!MathUtil.IsFinite(v)) NotFinite(v, owner, what);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Finite(Quaternion q, SceneObject owner, string what)
    {
        // The finite test is needed too, because a NaN length compares false with the limit. The
        // limit applies to the squared length, so a rotation shorter than 1e-6 fails, as (0, 0, 0,
        // 0) does.
        if (!MathUtil.IsFinite(q) || q.LengthSquared() < 1e-12f) NotARotation(q, owner, what);
    }

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void NotFinite(Vector3 v, SceneObject owner, string what) =>
        throw new ArgumentException($"{what} of '{owner.Path}' must be finite, got {v}.");

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void NotARotation(Quaternion q, SceneObject owner, string what) =>
        throw new ArgumentException($"{what} of '{owner.Path}' must be a finite, non-zero rotation, got {q}.");
}
