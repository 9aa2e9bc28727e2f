/*
 * Checks the vector helpers that replace or isolate one component of a Vector3 and those that
 * limit both components of a Vector2. All comparisons are exact, since components are only copied
 * or swapped for a limit.
 */
using System.Numerics;
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class VectorExtensionsTests
{
    /// <summary>
    /// Three different non-zero values, so a swapped or wrongly cleared component shows up.
    /// </summary>
    private static readonly Vector3 V = new(1f, 2f, 3f);

    /// <summary>
    /// The helpers run while this data is built; the theory only compares the finished vectors.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Replacements => new()
    {
        { V.WithX(9f), new Vector3(9f, 2f, 3f) },
        { V.WithY(9f), new Vector3(1f, 9f, 3f) },
        { V.WithZ(9f), new Vector3(1f, 2f, 9f) },
        { V.OnlyX(), new Vector3(1f, 0f, 0f) },
        { V.OnlyY(), new Vector3(0f, 2f, 0f) },
        { V.OnlyZ(), new Vector3(0f, 0f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void ComponentHelpersTouchOnlyTheirComponent(Vector3 actual, Vector3 expected)
    {
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(0.5f, -0.5f, 0.5f, -0.5f)]
    [InlineData(3f, -7f, 1f, -1f)]
    [InlineData(-1f, 1f, -1f, 1f)]
    public void ClampNeg1Pos1LimitsEachComponent(float x, float y, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), new Vector2(x, y).ClampNeg1Pos1());
    }

    /// <summary>
    /// In the last row 5 is below the min of 10 and becomes 10, although that exceeds the max of 0.
    /// 20 passes the min test and is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 15f, 0f, 10f, 0f, 10f)]
    [InlineData(4f, 6f, 0f, 10f, 4f, 6f)]
    // With min above max the min test wins for values below min, the max test for the rest.
    [InlineData(5f, 20f, 10f, 0f, 10f, 0f)]
    public void Clamp_tests_min_before_max(float x, float y, float min, float max, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), new Vector2(x, y).Clamp(min, max));
    }
}
