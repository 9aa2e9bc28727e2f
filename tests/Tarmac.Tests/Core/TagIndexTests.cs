/*
 * Checks the engine's lookup of objects by tag as tags change and objects are copied, destroyed or
 * unloaded. Each test loads tagged objects, changes something and compares the names, in order,
 * that Tagged returns. The last test uses weak references instead, to see that the lookup keeps no
 * unloaded object in memory.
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
        a.Tag = "Tank";
        Assert.Equal(["Child"], Names("Luggage"));
        Assert.Equal(["A"], Names("Tank"));

        var template = Template.Create("Case", root => root.Tag = "Luggage", _t.Engine);
        var copy = _t.Engine.CreateCopy(template);
        // The copy is listed behind the older entry, while the root of the template, which has the
        // same tag, is not.
        Assert.Equal(["Child", copy.Name], Names("Luggage"));

        _t.Engine.Destroy(copy);
        // Destroy is deferred, so a frame must pass before the copy leaves the list.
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

    [Fact]
    public void ObjectsDestroyedOneByOneLeaveTheListInOrderWhateverTheTagsOfTheOthers()
    {
        _t.Load("Many", b =>
        {
            for (var i = 0; i < 10; i++) b.CreateObject("B" + i).Tag = i < 8 ? "Bag" : "Tank";
        });
        // This array is a snapshot, so roots[3] still means B3 after others are destroyed.
        var roots = _t.Engine.Scenes.ActiveScene.RootObjects.ToArray();
        foreach (var i in new[] { 0, 2, 4, 6, 8 }) _t.Engine.DestroyNow(roots[i]);
        Assert.Equal(["B1", "B3", "B5", "B7"], Names("Bag"));
        Assert.Equal(["B9"], Names("Tank"));

        // a live object moved to another tag after its neighbours went, then more destroyed
        roots[3].Tag = "Tank";
        _t.Engine.DestroyNow(roots[1]);
        Assert.Equal(["B5", "B7"], Names("Bag"));
        // B3 is older than B9 but joined Tank later, so it comes last.
        Assert.Equal(["B9", "B3"], Names("Tank"));
    }

    [Fact]
    public void ATagNobodyAsksForKeepsNoObjectOfAnUnloadedScene()
    {
        // No test code asks for Bag before the collection, so the old objects must be let go
        // without a lookup to prompt it.
        var weak = LoadTagged();
        _t.Load("Other", b => b.CreateObject("Plain"));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass picks up what finalizers still held during the first.
        GC.Collect();
        Assert.Equal(0, weak.Count(w => w.IsAlive));

        // Kept out of line so that no local of this method keeps the objects reachable from the
        // test's stack frame during the collection.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        List<WeakReference> LoadTagged()
        {
            _t.Load("Tagged", b =>
            {
                for (var i = 0; i < 100; i++) b.CreateObject("B" + i).Tag = "Bag";
            });
            return _t.Engine.Scenes.ActiveScene.RootObjects.ToArray().Select(o => new WeakReference(o)).ToList();
        }
    }
}
