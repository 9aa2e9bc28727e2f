/*
 * Loads broken content and checks that each failure is a one-line message naming the place of the
 * fault, and that the running scene survives it. The constructor mounts a folder with one good
 * scene, some broken templates and two assets that refer to each other, then loads the good scene.
 * FailToLoad wraps one bad object in a scene, tries to load it and returns the message, while
 * BrokenFilesStopWithOneLine replaces the whole file. Component constructions and trace lines are
 * counted to show that nothing of a refused scene ran.
 */
namespace Tarmac.Tests.Content;

public class ContentErrorTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly ContentFolder _c = new();

    public ContentErrorTests()
    {
        _t.Trace.Clear();
        // A static count outlives the test instance, so it starts from zero here. Tests of this
        // assembly run one at a time, which keeps others from changing it meanwhile.
        Counted.Made = 0;
        // The broken templates and the asset loop lie in the folder from the start. The good scene
        // names none of them, so they must not hinder its load.
        _c.With("Scenes/Good", "{ 'objects': [ { 'name': 'Old', 'components': [ { 'type': 'Quiet' } ] } ] }")
            .With("Templates/Crate", "{ 'name': 'Crate', 'components': [ { 'type': 'Belt' } ], 'children': [ { 'name': 'Lid' } ] }")
            .With("Templates/Broken", "{ 'name': 'Broken', ")
            .With("Templates/BadField", "{ 'name': 'BadField', 'children': [ { 'name': 'Lid', 'components': [ { 'type': 'Belt', 'count': 'many' } ] } ] }")
            .With("Resources/Loop/A", "{ 'type': 'BeltSettings', 'fallback': 'Resources/Loop/B' }")
            .With("Resources/Loop/B", "{ 'type': 'BeltSettings', 'fallback': 'Resources/Loop/A' }");
        _c.Mount(_t.Engine);
        _t.Engine.Scenes.LoadNow("Scenes/Good");
        // Loading the good scene may leave trace lines. From here on, any line comes from a scene
        // that should have been refused.
        _t.Trace.Clear();
    }

    public void Dispose()
    {
        // The engine goes first, while its content folder still exists.
        _t.Dispose();
        _c.Dispose();
    }

    /// <summary>Loads a scene whose first object is fine and whose second is <paramref name="bad"/>; returns the error line.</summary>
    private string FailToLoad(string bad)
    {
        // Written after the folder was mounted, so the store has to find it at load time. The
        // sound first object, 'New', serves as a target for references and as a witness: its
        // Tracer would show in the trace if it ran.
        _c.With("Scenes/Bad", $"{{ 'objects': [ {{ 'name': 'New', 'components': [ {{ 'type': 'Tracer' }} ] }}, {bad} ] }}");
        var old = _t.Engine.Scenes.ActiveScene;
        var ex = Assert.Throws<ContentException>(() => _t.Engine.Scenes.LoadNow("Scenes/Bad"));

        // nothing half-loaded: the old scene is untouched and nothing of the new one ran
        Assert.Same(old, _t.Engine.Scenes.ActiveScene);
        // The same scene instance could still have lost its objects, so its one root is checked as
        // well.
        Assert.True(old.RootObjects.Single().IsAlive());
        Assert.Empty(_t.Trace);
        // Inactive objects are searched too, so one that was built but not yet switched on is also
        // found.
        Assert.DoesNotContain(Component.FindAll<Component>(includeInactive: true), c => c.Name == "New");
        // A parser's own multi-line text must not leak into the message.
        Assert.DoesNotContain('\n', ex.Message);
        return ex.Message;
    }

    /// <summary>
    /// The expected text is a part of the message, so some rows leave out the file name. A path
    /// names the nested object (Root/Kid) and an index the list entry: in 'stops': ['New', 'Gone']
    /// the first resolves, so the error is at stops[1]. A fault inside a template is reported with
    /// the template's file, not the scene's. In a template's overrides, a key without a colon is a
    /// type on its root, so 'Nope' there is an unknown type.
    /// </summary>
    [Theory]
    [InlineData("{ 'name': 'Root', 'children': [ { 'name': 'Kid', 'components': [ { 'type': 'Nope' } ] } ] }", "Scenes/Bad.json: Root/Kid: type: unknown type 'Nope'")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'System.Object' } ] }", "Scenes/Bad.json: Root: type: unknown type 'System.Object'")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'BeltSettings' } ] }", "Root: type: type 'BeltSettings' is not a Component")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'speed': 'fast' } ] }", "Scenes/Bad.json: Root: Belt.speed: expected a number, got string")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'dir': [1, 2] } ] }", "Root: Belt.dir: expected 3 numbers")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'mode': 'Medium' } ] }", "Root: Belt.mode: expected one of Slow, Fast")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'nope': 1 } ] }", "Root: Belt: no stored field 'nope'")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'runtime': 1 } ] }", "Root: Belt: no stored field 'runtime'")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'target': 'Root/Missing' } ] }", "Scenes/Bad.json: Root: Belt.target: no object at 'Root/Missing'")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'next': 'New' } ] }", "Root: Belt.next: 'New' has no Belt")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'stops': ['New', 'Gone'] } ] }", "Root: Belt.stops[1]: no object at 'Gone'")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'crate': '../Outside' } ] }", "Scenes/Bad.json: Root: Belt.crate: content path '../Outside' must stay inside Content/")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'crate': '/etc/passwd' } ] }", "Root: Belt.crate: content path '/etc/passwd' must be relative to Content/")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'settings': 'Resources/../../x' } ] }", "Root: Belt.settings: content path 'Resources/../../x' must stay inside Content/")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'scene': '../Scenes/Good' } ] }", "Root: Belt.scene: content path '../Scenes/Good' must stay inside Content/")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'crate': 'Templates/None' } ] }", "Root: Belt.crate: template 'Templates/None' not found")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'crate': 'Templates/Broken' } ] }", "Broken.json: not valid JSON")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'crate': 'Templates/BadField' } ] }", "Templates/BadField.json: BadField/Lid: Belt.count: expected a number, got string")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'settings': 'Resources/Loop/A' } ] }", "asset 'Resources/Loop/A' refers back to itself")]
    [InlineData("{ 'name': 'Root', 'components': [ { 'type': 'Belt', 'onArrive': [ { 'target': 'New', 'component': 'Belt', 'method': 'Nope' } ] } ] }", "Root: Belt.onArrive[0]: Belt has no public method 'Nope'")]
    [InlineData("{ 'name': 'Root', 'layer': 40 }", "Scenes/Bad.json: Root: layer: must be 0..31")]
    [InlineData("{ 'name': 'Root', 'colour': 1 }", "Root: unknown key \"colour\"")]
    [InlineData("{ 'components': [] }", "Scenes/Bad.json: (unnamed): every object needs a \"name\"")]
    [InlineData("{ 'template': '../Crate', 'name': 'P' }", "Scenes/Bad.json: P: content path '../Crate' must stay inside Content/")]
    [InlineData("{ 'template': 'Templates/Crate', 'name': 'P', 'overrides': { 'Lid/Nope:Belt': { 'speed': 1 } } }", "Scenes/Bad.json: P: overrides: no child 'Lid/Nope'")]
    [InlineData("{ 'template': 'Templates/Crate', 'name': 'P', 'overrides': { 'Nope': { 'speed': 1 } } }", "Scenes/Bad.json: P: overrides: unknown type 'Nope'")]
    [InlineData("{ 'template': 'Templates/Crate', 'name': 'P', 'overrides': { 'Belt': { 'speed': true } } }", "Scenes/Bad.json: P: overrides Belt.speed: expected a number")]
    [InlineData("{ 'template': 'Templates/Crate', 'name': 'P', 'components': [ { 'type': 'Nope' } ] }", "Scenes/Bad.json: P: type: unknown type 'Nope'")]
    public void BrokenSceneStopsWithOneLineNamingFileObjectAndField(string bad, string expected)
    {
        Assert.Contains(expected, FailToLoad(bad));
    }

    /// <summary>
    /// Two valid Counted entries stand before the unknown type. Building objects while reading
    /// would construct them first, so a count of 0 shows that the types of the whole file are
    /// checked beforehand.
    /// </summary>
    [Fact]
    public void UnknownTypeIsRefusedBeforeAnyConstructorOfTheFileRuns()
    {
        FailToLoad("{ 'name': 'Root', 'components': [ { 'type': 'Counted' } ], 'children': [ { 'name': 'Kid', 'components': [ { 'type': 'Counted' }, { 'type': 'Nope' } ] } ] }");
        Assert.Equal(0, Counted.Made);
    }

    [Fact]
    public void TypesOfUnregisteredAssembliesAreRefused()
    {
        using var engine = new Engine();
        // A bare engine with the engine's own assembly registered. Counted is loaded in this
        // process and given by its full name, yet it must stay unknown, because registration
        // decides and not what the runtime could find.
        engine.Content.Register(typeof(Engine).Assembly);
        using var c = new ContentFolder();
        c.With("Scenes/S", $"{{ 'objects': [ {{ 'name': 'Root', 'components': [ {{ 'type': '{typeof(Counted).FullName}' }} ] }} ] }}");
        c.Mount(engine);
        var ex = Assert.Throws<ContentException>(() => engine.Scenes.LoadNow("Scenes/S"));
        // Compared as a whole, so the message may hold nothing more.
        Assert.Equal($"Scenes/S.json: Root: type: unknown type '{typeof(Counted).FullName}'", ex.Message);
        Assert.Equal(0, Counted.Made);
    }

    /// <summary>
    /// These rows are complete files. In a scene's overrides a key without a colon is an object
    /// path, so 'Quiet' fails as a missing object although a component of that type exists;
    /// 'Old:Quiet' reaches the component. A missing base is reported under the base's own file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("{ 'objects': [ { 'name': } ] }", "Bad.json: not valid JSON")]
    [InlineData("[ 1, 2 ]", "Scenes/Bad.json: a scene is an object with \"objects\"")]
    [InlineData("{ 'objects': [ 3 ] }", "Scenes/Bad.json: (root): an object entry must be a JSON object")]
    [InlineData("{ 'base': 'Scenes/Bad' }", "Scenes/Bad.json: scene 'Scenes/Bad' is its own base")]
    [InlineData("{ 'base': 'Scenes/None' }", "Scenes/None.json: scene not found")]
    [InlineData("{ 'base': 'Scenes/Good', 'overrides': { ':Quiet': { 'label': 'x' } } }", "Scenes/Bad.json: overrides: ':Quiet' names no object")]
    [InlineData("{ 'base': 'Scenes/Good', 'overrides': { 'Quiet': { 'position': [1, 2, 3] } } }", "Scenes/Bad.json: overrides: no object at 'Quiet'")]
    [InlineData("{ 'base': 'Scenes/Good', 'overrides': { 'Old': { 'label': 'x' } } }", "Scenes/Bad.json: overrides Old: unknown key \"label\"")]
    [InlineData("{ 'base': 'Scenes/Good', 'overrides': { 'Old': { 'active': 2 } } }", "Scenes/Bad.json: overrides Old: active")]
    [InlineData("{ 'base': 'Scenes/Good', 'overrides': { 'Gone:Quiet': { 'label': 'x' } } }", "Scenes/Bad.json: overrides: no object at 'Gone'")]
    [InlineData("{ 'base': 'Scenes/Good', 'overrides': { 'Old:Quiet': { 'nope': 1 } } }", "Scenes/Bad.json: overrides Old:Quiet: no stored field 'nope'")]
    public void BrokenFilesStopWithOneLine(string text, string expected)
    {
        _c.With("Scenes/Bad", text);
        var ex = Assert.Throws<ContentException>(() => _t.Engine.Scenes.LoadNow("Scenes/Bad"));
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Equal("Good", _t.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The last path begins inside Content but climbs two levels from one folder deep, which ends
    /// above it.
    /// </summary>
    [Theory]
    [InlineData("../Scenes/Good")]
    [InlineData("/tmp/Scenes/Good")]
    [InlineData("Scenes/../../Good")]
    public void ScenePathsLeavingContentAreRefused(string path)
    {
        // The two calls refuse with different exception types, and Assert.Throws accepts no
        // derived type, so both types are part of what callers can rely on.
        Assert.Throws<ArgumentException>(() => _t.Engine.Scenes.LoadScene(path));
        Assert.Throws<ContentException>(() => _t.Engine.Scenes.LoadNow(path));
        Assert.Equal("Good", _t.Engine.Scenes.ActiveScene.Name);
    }
}
