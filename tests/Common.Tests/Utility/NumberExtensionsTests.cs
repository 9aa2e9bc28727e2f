/*
 * Checks the number helpers: stepping a value towards zero or a target, writing a number with its
 * sign, and mapping a value from one range to another. The cases concentrate on the edges, such as
 * overshooting, negative steps, negative zero, infinities, tiny values and ranges without width.
 */
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class NumberExtensionsTests
{
    [Theory]
    [InlineData(5f, 2f, 3f)]
    [InlineData(-5f, 2f, -3f)]
    [InlineData(1f, 3f, 0f)]
    [InlineData(-1f, 3f, 0f)]
    [InlineData(4f, -1f, 4f)]
    [InlineData(0f, 1f, 0f)]
    public void MoveTowardsZeroNeverCrossesOrLeavesZero(float value, float delta, float expected)
    {
        // A step larger than the distance stops at zero, so 1 with a step of 3 gives 0 and not -2.
        // A negative step does not push the value away: 4 with -1 stays 4.
        Assert.Equal(expected, value.MoveTowardsZero(delta));
    }

    // Denormals are kept on this processor, so the approximate-equality floor is 8 times the smallest denormal.
    [Theory]
    [InlineData(8, 4, 0)]
    [InlineData(-8, 1, 0)]
    [InlineData(9, 1, 8)]
    [InlineData(-9, 1, -8)]
    [InlineData(20, 1, 19)]
    public void MoveTowardsZeroSnapsResultsBelowEightEpsilonToExactZero(int valueEps, int deltaEps, int expectedEps)
    {
        // Inputs are counted in units of float.Epsilon. 8 - 4 leaves 4, which is under the floor
        // of 8 and becomes 0, while 9 - 1 leaves exactly 8 and is kept.
        float result = (float.Epsilon * valueEps).MoveTowardsZero(float.Epsilon * deltaEps);
        Assert.Equal(float.Epsilon * expectedEps, result);
        // 0f and -0f compare equal, so the sign has to be tested on its own.
        Assert.False(result == 0f && float.IsNegative(result), "zero must be positive zero");
    }

    [Theory]
    [InlineData(2f, 10f, 3f, 5f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, 2f, 3f, 7f)]
    [InlineData(3f, 2f, 3f, 2f)]
    [InlineData(2f, 10f, -3f, 2f)]
    public void MoveTowardsNeverPassesTheTarget(float value, float target, float delta, float expected)
    {
        // The direction follows from the target, so the step is given as a positive number either
        // way: 10 towards 2 by 3 gives 7. A negative step leaves the value where it is.
        Assert.Equal(expected, value.MoveTowards(target, delta));
    }

    [Fact]
    public void MoveTowardsLandsExactlyOnAFractionalTarget()
    {
        // 0.1f - 0.3f is not exactly -0.2f, yet the result must be the target itself.
        Assert.Equal(0.3f, 0.1f.MoveTowards(0.3f, 1f));
    }

    [Theory]
    [InlineData(5, "+5")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    [InlineData(int.MinValue, "-2147483648")]
    public void ToNumberWithSignOfIntSignsOnlyPositiveValues(int value, string expected)
    {
        // int.MinValue has no positive counterpart in an int, so an implementation that negated
        // the value to format it would break here.
        Assert.Equal(expected, value.ToNumberWithSign());
    }

    [Theory]
    [InlineData(2.5f, "+2.5")]
    [InlineData(0f, "0")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(float.PositiveInfinity, "+Infinity")]
    public void ToNumberWithSignOfFloatSignsOnlyPositiveValues(float value, string expected)
    {
        // The expected texts have a decimal point and the word Infinity, as the invariant culture
        // writes them.
        Assert.Equal(expected, value.ToNumberWithSign());
    }

    [Theory]
    [InlineData(0.25, "+0.25")]
    [InlineData(0.0, "0")]
    [InlineData(-0.25, "-0.25")]
    [InlineData(double.NaN, "NaN")]
    public void ToNumberWithSignOfDoubleSignsOnlyPositiveValues(double value, string expected)
    {
        // NaN is not greater than zero, so it gets no plus sign.
        Assert.Equal(expected, value.ToNumberWithSign());
    }

    [Fact]
    public void ToNumberWithSignWritesNegativeZeroLikeZero()
    {
        // The parentheses are needed because a method call binds tighter than the minus. Modern
        // .NET formats negative zero as -0 by itself, so the helper must treat it specially.
        Assert.Equal("0", (-0f).ToNumberWithSign());
        Assert.Equal("0", (-0.0).ToNumberWithSign());
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 100f, 200f, 150f)]
    [InlineData(-5f, 0f, 10f, 100f, 200f, 50f)]
    [InlineData(20f, 0f, 10f, 100f, 200f, 300f)]
    [InlineData(5f, 10f, 0f, 0f, 1f, 0.5f)]
    public void ConvertRangeMapsLinearlyWithoutLimiting(float v, float curMin, float curMax, float newMin, float newMax, float expected)
    {
        // Values outside the source range carry on along the same line: 20 is twice the width of 0
        // to 10, giving 100 + 2 * 100 = 300. A reversed source range works too, as (5 - 10) / (0 -
        // 10) = 0.5.
        Assert.Equal(expected, v.ConvertRange(curMin, curMax, newMin, newMax));
    }

    [Theory]
    [InlineData(0.25f, 10f, 20f, 12.5f)]
    [InlineData(1.5f, 10f, 20f, 25f)]
    [InlineData(-1f, 10f, 20f, 0f)]
    public void ConvertRangeFrom01MapsTheUnitRange(float v, float newMin, float newMax, float expected)
    {
        // The input is not limited to 0 to 1: 1.5 gives 10 + 1.5 * 10 = 25.
        Assert.Equal(expected, v.ConvertRangeFrom01(newMin, newMax));
    }

    [Theory]
    [InlineData(15f, 10f, 20f, 0.5f)]
    [InlineData(30f, 10f, 20f, 2f)]
    [InlineData(5f, 10f, 20f, -0.5f)]
    public void ConvertRangeTo01AndNormalizeRangeAgree(float v, float curMin, float curMax, float expected)
    {
        // Both methods must give the same result, also outside the range: (30 - 10) / (20 - 10) =
        // 2.
        Assert.Equal(expected, v.ConvertRangeTo01(curMin, curMax));
        Assert.Equal(expected, v.NormalizeRange(curMin, curMax));
    }

    [Fact]
    public void RangeConversionsOverAnEmptyRangeDivideByZero()
    {
        // Float division by zero does not throw, so the result depends on the numerator: 4 / 0 is
        // positive infinity, 0 / 0 is NaN and -10 / 0 is negative infinity. Callers have to rule
        // out an empty range themselves.
        Assert.True(float.IsPositiveInfinity(5f.ConvertRangeTo01(1f, 1f)));
        Assert.True(float.IsNaN(1f.NormalizeRange(1f, 1f)));
        Assert.True(float.IsNegativeInfinity(0f.ConvertRange(1f, 1f, 0f, 10f)));
    }

    [Fact]
    public void ConvertRangeComputesInTheStatedOrder()
    {
        // Multiplying before dividing keeps this exact; dividing first would give 0.99999994.
        Assert.Equal(1f, 1f.ConvertRange(0f, 61f, 0f, 61f));
    }
}
