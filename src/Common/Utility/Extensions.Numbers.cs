/*
 * Formats numbers with a leading plus when positive, steps values towards zero or a target, and
 * maps them linearly between ranges. MoveTowards measures its value from the target, so
 * MoveTowardsZero does the limiting for both. The range conversions do not clamp, so inputs
 * outside the current range extrapolate.
 */
using System.Globalization;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    public static string ToNumberWithSign(this float value) => WithSign(value > 0f, value == 0f ? 0f : value);
    public static string ToNumberWithSign(this int value) => WithSign(value > 0, value);
    public static string ToNumberWithSign(this double value) => WithSign(value > 0d, value == 0d ? 0d : value);

    // Negative zero is written as "0" like positive zero.
    private static string WithSign<T>(bool positive, T value) where T : IFormattable =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", positive ? "+" : string.Empty, value);

    /// <summary>Moves <paramref name="value"/> towards 0 by at most <paramref name="delta"/>, never crossing it.</summary>
    public static float MoveTowardsZero(this float value, float delta)
    {
        float magnitude = MathF.Abs(value);
        // A negative delta counts as 0, and one above the magnitude is cut to it, so 3 moved by 5
        // stops at 0 instead of reaching -2.
        if (delta < 0f) delta = 0f;
        else if (delta > magnitude) delta = magnitude;

        float result = value < 0f ? value + delta : value - delta;
        return FloatMath.Approximately(result, 0f) ? 0f : result;
    }

    /// <summary>
    /// For 10 towards 4 by 2, the difference 6 shrinks to 4, giving 8.
    /// </summary>
    public static float MoveTowards(this float value, float target, float delta) =>
        MoveTowardsZero(value - target, delta) + target;

    /// <summary>
    /// Maps 5 in 0..10 to 150 in 100..200; curMin must differ from curMax because their difference
    /// is the divisor.
    /// </summary>
    public static float ConvertRange(this float value, float curMin, float curMax, float newMin, float newMax) =>
        (value - curMin) * (newMax - newMin) / (curMax - curMin) + newMin;

    public static float ConvertRangeFrom01(this float value, float newMin, float newMax) =>
        (newMax - newMin) * value + newMin;

    public static float ConvertRangeTo01(this float value, float curMin, float curMax) =>
        (value - curMin) / (curMax - curMin);

    public static float NormalizeRange(this float value, float curMin, float curMax) =>
        ConvertRangeTo01(value, curMin, curMax);
}
