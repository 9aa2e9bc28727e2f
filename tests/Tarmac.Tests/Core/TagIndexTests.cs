/*
 * Checks that the engine's lookup by tag follows objects as they are created, retagged, copied,
 * destroyed and replaced by a load. Each test changes objects and then compares the names that
 * Tagged returns, in order, through the Names helper.
 */
namespace Tarmac.Tests.Core;

public class TagIndexTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private string[] Names(string tag) => _t.Engine.Tagged(tag).ToArray().Select(o => o.Name).ToArray();

    [Fact]
    public void TaggedFollowsTagChangesCopiesAndDestruction()
    {
        _t.Load("Tags", b =>
        {
            b.CreateObject("A").Tag = "Luggage";
            var parent = b.CreateObject("Parent");
            b.CreateObject("Child", parent.Transform).Tag = "Luggage";
        });
        Assert.Equal(["A", "Child"], Names("Luggage"));

        var a = _t.Engine.Scenes.ActiveScene.RootObjects.ToArray().Single(o => o.Name == "A");
        // Retagging has to take A out of the old tag's list as well as put it into the new one.
        a.Tag = "Tank";
        Assert.Equal(["Child"], Names("Luggage"));
        Assert.Equal(["A"], Names("Tank"));

        var template = Template.Create("Case", root => root.Tag = "Luggage", _t.Engine);
        var copy = _t.Engine.CreateCopy(template);
        // The template carries the tag too, yet only its copy is listed, after the object that was
        // there before.
        Assert.Equal(["Child", copy.Name], Names("Luggage"));

        _t.Engine.Destroy(copy);
        _t.Frames(1);
        Assert.Equal(["Child"], Names("Luggage"));
        Assert.Empty(Names("Nobody"));
    }

    [Fact]
    public void ALoadReplacesTheTaggedObjectsAndTemplatesAreNeverListed()
    {
        _t.Load("One", b => b.CreateObject("Old").Tag = "Luggage");
        _ = Template.Create("Proto", root => root.Tag = "Luggage", _t.Engine);
        _t.Load("Two", b => b.CreateObject("New").Tag = "Luggage");
        Assert.Equal(["New"], Names("Luggage"));
    }
}
