/*
 * Checks that content loaded from files lives only as long as the engine that loaded it. The
 * constructor writes one asset and one template to a temporary folder, a first TestEngine loads
 * both and is disposed, and a second engine then mounts the same folder.
 */
namespace Tarmac.Tests.Content;

public sealed class ProbeAsset : Asset
{
    public int value;
}

public class ContentLifetimeTests : IDisposable
{
    /// <summary>
    /// The folder outlives both engines in the test, so the second one reads the same files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("content-lifetime-").FullName;

    public ContentLifetimeTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Resources"));
        Directory.CreateDirectory(Path.Combine(_dir, "Templates"));
        File.WriteAllText(Path.Combine(_dir, "Resources", "Probe.json"), """{ "type": "ProbeAsset", "value": 7 }""");
        File.WriteAllText(Path.Combine(_dir, "Templates", "Box.json"), """{ "name": "Box" }""");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AssetsAndTemplatesLoadedFromContentDieWithTheirEngine()
    {
        ProbeAsset asset;
        Template template;
        using (var t = new TestEngine())
        {
            var store = new ContentStore(t.Engine, _dir).Mount();
            asset = Assert.Single(Resources.LoadAll<ProbeAsset>(""));
            template = store.LoadTemplate("Templates/Box");
            Assert.Equal(7, asset.value);
            Assert.True(asset.IsAlive());
            Assert.True(template.IsAlive());
        }

        // The references are still held here, so IsAlive reports the engine's disposal rather than
        // a null.
        Assert.False(asset.IsAlive());
        Assert.False(template.IsAlive());

        // a second engine in the same process loads its own copy
        using var again = new TestEngine();
        new ContentStore(again.Engine, _dir).Mount();
        var fresh = Assert.Single(Resources.LoadAll<ProbeAsset>(""));
        Assert.NotSame(asset, fresh);
        Assert.True(fresh.IsAlive());
    }
}
