/*
 * Checks that textures are drawn from named patterns, refuse bad settings and count their changes.
 * Texture.Make yields a texture whose pixels can be read at once, while one built by initialiser
 * is checked when Generate is called.
 */
using Tarmac.Rendering;

namespace Tarmac.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void StripesAlternateAndChangesBumpTheVersion()
    {
        // Each stripe is 8 / 4 = 2 rows thick, so rows 0, 2 and 4 fall in stripes 0, 1 and 2.
        var t = Texture.Make(TexturePattern.Stripes, Color.White, Color.Black, size: 8, cells: 4);
        Assert.Equal(Color.White, t.GetPixel(0, 0));
        Assert.Equal(Color.Black, t.GetPixel(0, 2));
        Assert.Equal(Color.White, t.GetPixel(7, 4));
        var v = t.Version;
        t.SetPixel(0, 0, Color.Red);
        Assert.True(t.Version > v);
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(0, 8, 4)]
    [InlineData(8, 5000, 4)]
    [InlineData(8, 8, 0)]
    public void BadSizesAreRefused(int w, int h, int cells)
    {
        // The rows try one fault at a time: zero width, a height over the limit, and no cells.
        var t = new Texture { width = w, height = h, cells = cells };
        Assert.Throws<ArgumentOutOfRangeException>(t.Generate);
    }

    [Fact]
    public void ARegisteredPatternDrawsTheTextureAndAnUnknownOneIsAContentError()
    {
        // left half colour A, right half colour B, sampled at each pixel's centre
        TexturePattern.Register("TextureTestsHalves", (tex, u, v) => u < 0.5f ? tex.colorA : tex.colorB);
        // At size 4, pixel 1 is sampled at u = 1.5 / 4 = 0.375 and pixel 2 at 2.5 / 4 = 0.625, on
        // either side of the 0.5 split.
        var t = Texture.Make("TextureTestsHalves", Color.Red, Color.Blue, size: 4);
        Assert.Equal(Color.Red, t.GetPixel(1, 3));
        Assert.Equal(Color.Blue, t.GetPixel(2, 0));

        var unknown = new Texture { pattern = "NoSuchPattern", Name = "Odd" };
        Assert.Contains("no pattern 'NoSuchPattern'", Assert.Throws<ContentException>(unknown.Generate).Message);
        // A name already taken by a built-in pattern cannot be registered again.
        Assert.Throws<ArgumentException>(() => TexturePattern.Register(TexturePattern.Stripes, (tex, u, v) => tex.colorA));
    }
}
