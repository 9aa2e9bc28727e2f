using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class ColorExtensionsTests
{
    [Fact]
    public void WithAlpha_replaces_only_alpha()
    {
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), Extensions.WithAlpha(new Color(0.1f, 0.2f, 0.3f, 0.9f), 0.25f));
    }
}
