/*
 * Checks the two ways of testing a layer mask: by layer number, and by a ready-made bit pattern
 * that may hold several bits.
 */
using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class LayerExtensionsTests
{
    [Theory]
    [InlineData(1 << 3, 3, true)]
    [InlineData(1 << 3, 35, true)]
    [InlineData(1 << 3, 2, false)]
    [InlineData(1, 32, true)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    [InlineData(0, 0, false)]
    public void ContainsLayerRawTestsTheBitModulo32(int mask, int layer, bool expected)
    {
        // C# uses only the low five bits of an int shift count, so 35 tests bit 3 and -1 tests bit
        // 31.
        Assert.Equal(expected, new LayerMask(mask).ContainsLayerRaw(layer));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(-1, 0, true)]
    [InlineData(0b1010, 0b1000, true)]
    [InlineData(0b1010, 0b1010, true)]
    [InlineData(0b1010, 0b1011, false)]
    [InlineData(0b1010, 0b0100, false)]
    [InlineData(-1, int.MinValue, true)]
    public void ContainsLayerShiftedNeedsEveryBitOfThePattern(int mask, int pattern, bool expected)
    {
        // 0b1010 lacks the lowest bit of 0b1011, so a partial overlap fails, while the empty
        // pattern fits any mask.
        Assert.Equal(expected, new LayerMask(mask).ContainsLayerShifted(pattern));
    }
}
