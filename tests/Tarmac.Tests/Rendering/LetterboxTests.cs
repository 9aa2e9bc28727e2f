using System.Numerics;
using Tarmac.Rendering;

namespace Tarmac.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]        // exact 9:16
    [InlineData(1920, 1080, 656, 0, 608, 1080)]   // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]     // taller: bars top and bottom
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void FitsTheLargestCentredView(float ww, float wh, float x, float y, float w, float h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh, 9f / 16f));
    }

    [Theory]
    [InlineData(656, 0, 0, 0)]            // top-left corner of the view
    [InlineData(960, 540, 270, 480)]      // centre of the window is the centre of the view
    [InlineData(1264, 1080, 540, 960)]    // bottom-right
    [InlineData(10, 540, 0, 480)]         // on the left bar: clamped to the edge
    public void WindowPointsMapIntoTheView(float wx, float wy, float vx, float vy)
    {
        var box = Letterbox.Fit(1920, 1080, 9f / 16f);
        var v = box.ToView(new Vector2(wx, wy), new Vector2(540, 960));
        Assert.Equal(vx, v.X, 1);
        Assert.Equal(vy, v.Y, 1);
    }
}
