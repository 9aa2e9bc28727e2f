/*
 * Checks that replacing the alpha, on a Color value or directly on an Image, leaves red, green and
 * blue as they were.
 */
using Quillfen.Orvane.Common.Utility;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Orvane.Common.Tests.Utility;

public sealed class ColorExtensionsTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void WithAlphaAndSetColorAlphaReplaceOnlyAlpha(float alpha)
    {
        // The starting alpha of 0.9 differs from each tested value, so a call that changed nothing
        // would fail.
        var color = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        var expected = new Color(0.1f, 0.2f, 0.3f, alpha);
        Assert.Equal(expected, Extensions.WithAlpha(color, alpha));

        Image? image = null;
        _t.Load("S", b => image = b.CreateObject("Banner").AddComponent<Image>());
        image!.Color = color;
        image.SetColorAlpha(alpha);
        Assert.Equal(expected, image.Color);
    }
}
