/*
 * Checks content one scene at a time over a build list of three scenes written to a temp folder.
 * Build writes the files, and mounting the folder on an engine gives the store that BeginCheck
 * starts from. BeginCheck handles the named first scene itself; after that one Next call takes one
 * more scene and returns false when none is left. xUnit makes a new instance for each test case,
 * so every case has its own folder.
 */
namespace Tarmac.Tests.Content;

/// <summary>The start-up check in steps: the first scene at once, the others one a call, as the whole check finds them.</summary>
public class ContentCheckTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private ContentFolder Build(string? broken = null)
    {
        _folder.With("build", "{ 'scenes': [ 'Scenes/A', 'Scenes/B', 'Scenes/C' ] }")
            .With("Templates/Crate", "{ 'name': 'Crate' }")
            .With("Scenes/A", "{ 'objects': [ { 'name': 'a' } ] }")
            .With("Scenes/B", "{ 'objects': [ { 'template': 'Templates/Crate' } ] }")
            .With("Scenes/C", "{ 'objects': [ { 'name': 'c1' }, { 'name': 'c2' } ] }");
        // With writes over the good file of the same path, so the broken scene keeps its place in
        // the build list. The text is still valid JSON: only reading it as a scene fails.
        if (broken is not null) _folder.With(broken, "{ 'objects': [ { 'name': 5 } ] }");
        return _folder;
    }

    [Theory]
    [InlineData("Scenes/B", 2)]
    [InlineData("Scenes/A", 2)]
    [InlineData(null, 3)]
    public void TheFirstSceneIsBuiltAndKeptAtOnceAndTheOthersCheckedOneACallInTheWholeChecksOrder(string? first, int left)
    {
        using var t = new TestEngine();
        var store = Build().Mount(t.Engine);

        var check = store.BeginCheck(first: first);

        Assert.Equal(first, t.Engine.Scenes.PreparedScene?.Path);
        // A named first scene is already done, leaving 3 - 1 = 2; with null nothing is done ahead
        // and all three are left.
        Assert.Equal(left, check.Left);
        // nothing of B's template is read until B is checked
        Assert.Equal(first == "Scenes/B" ? 1 : 0, check.Counts.Templates);
        var steps = 0;
        while (check.Next()) steps++;
        Assert.Equal((left, 0, 3), (steps, check.Left, check.Counts.Scenes));
        Assert.False(check.Next());

        // the same figures as the whole check in one call, on a fresh engine
        using var again = new TestEngine();
        Assert.Equal(check.Counts, new ContentStore(again.Engine, _folder.Root).Mount().CheckAll(first: first));
        Assert.Equal(first, t.Engine.Scenes.PreparedScene?.Path);
    }

    [Theory]
    [InlineData("Scenes/A", "Scenes/B", 0)]
    [InlineData("Scenes/C", "Scenes/A", 1)]
    public void ABrokenSceneThrowsAtItsOwnStepOnlyAndTheCheckGoesOnPastIt(string broken, string first, int stepsBefore)
    {
        using var t = new TestEngine();
        var check = Build(broken).Mount(t.Engine).BeginCheck(first: first);

        // With C broken and A first, B passes in one step and C throws in the next; with A broken
        // and B first, A is next at once.
        for (var i = 0; i < stepsBefore; i++) Assert.True(check.Next());
        var ex = Assert.Throws<ContentException>(() => check.Next());
        Assert.Equal($"{broken}.json: (unnamed): \"name\" is a text, got number.", ex.Message);
        // A scene that throws is not counted: only the first scene and the steps that passed are.
        Assert.Equal(1 + stepsBefore, check.Counts.Scenes);
        check.Finish();
        Assert.Equal((0, 2), (check.Left, check.Counts.Scenes));
    }

    [Fact]
    public void ABrokenFirstSceneThrowsBeforeAnyOtherIsChecked()
    {
        using var t = new TestEngine();
        var store = Build("Scenes/C").Mount(t.Engine);
        var ex = Assert.Throws<ContentException>(() => store.BeginCheck(first: "Scenes/C"));
        Assert.StartsWith("Scenes/C.json: ", ex.Message);
        Assert.Null(t.Engine.Scenes.PreparedScene);
    }
}
