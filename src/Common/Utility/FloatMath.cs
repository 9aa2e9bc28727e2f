using System.Runtime.CompilerServices;

namespace Quillfen.Orvane.Common.Utility;

internal static class FloatMath
{
    // Read through a field so the halving below happens at run time on this processor.
    private static float _smallestNormal = 1.17549435E-38f;

    /// <summary>
    /// The smallest positive float the processor keeps: the smallest normal float when denormals are flushed
    /// to zero, the smallest denormal otherwise.
    /// </summary>
    public static readonly float Epsilon = DenormalsFlushed() ? 1.17549435E-38f : float.Epsilon;

    /// <summary>|b - a| &lt; max(0.000001 * max(|a|, |b|), 8 * Epsilon).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool DenormalsFlushed() => Volatile.Read(ref _smallestNormal) / 2f == 0f;
}
