/*
 * Checks how JSON content becomes live scenes, templates and assets. The constructor writes one
 * shared set of files into a ContentFolder and mounts it on a TestEngine, and the tests load from
 * that set and compare the result with the values and paths in the files. The files lean on one
 * another: Main places Crate, Variant builds on Main, Pallet nests Crate, and the Default asset
 * points at Backup, a scene and a template. Changing a value in one file can therefore break
 * several tests.
 */
using System.Numerics;

namespace Tarmac.Tests.Content;

public class ContentLoaderTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly ContentFolder _c = new();

    public ContentLoaderTests()
    {
        _t.Trace.Clear();
        // This counter is static, so it outlives the test instance that xUnit creates for each
        // case and has to start from zero here.
        BeltSettings.Loaded = 0;
        // The order of the list sets the build indices: Menu is 0 and Main is 1, which LoadMain
        // relies on.
        _c.With("build", "{ 'scenes': ['Scenes/Menu', 'Scenes/Main'] }")
            .With("Scenes/Menu", "{ 'objects': [] }")
            .With("Scenes/Main", """
                { 'objects': [
                  { 'name': 'Line', 'tag': 'Belt', 'layer': 3, 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': [2, 2, 2],
                    'components': [ { 'type': 'Belt', 'speed': 1.5, 'count': 4, 'label': 'main', 'on': true, 'mode': 'Fast',
                        'dir': [0, 0, 1], 'turn': [0, 0, 0, 1], 'tint': '#FF8000', 'mask': [0, 3],
                        'target': 'Line/Stop1', 'next': 'Other', 'holder': 'Other', 'crate': 'Templates/Crate',
                        'stops': ['Line/Stop1', 'Line/Stop2'], 'chain': ['Other', 'Line'],
                        'settings': 'Resources/Belts/Default', 'scene': 'Scenes/Menu', '_hidden': 7,
                        'onArrive': [
                          { 'target': 'Other', 'component': 'Belt', 'method': 'Arrive', 'argument': 'event' },
                          { 'target': 'Line', 'component': 'Belt', 'method': 'Arrive', 'constant': 5 } ] } ],
                    'children': [ { 'name': 'Stop1', 'position': [0, 0, 1] }, { 'name': 'Stop2', 'active': false } ] },
                  { 'name': 'Other', 'components': [ { 'type': 'Belt', 'enabled': false, 'target': 'Crate A/Lid' } ] },
                  { 'template': 'Templates/Crate', 'name': 'Crate A', 'position': [5, 0, 0],
                    'overrides': { 'Belt': { 'speed': 9 }, 'Lid:Belt': { 'count': 4 } },
                    'components': [ { 'type': 'CanvasGroup', 'alpha': 0.25 } ] }
                ] }
                """)
            .With("Scenes/Variant", """
                { 'base': 'Scenes/Main',
                  'objects': [ { 'name': 'Extra', 'components': [ { 'type': 'Belt', 'target': 'Line/Stop1' } ] } ],
                  'overrides': { 'Line:Belt': { 'speed': 7, 'next': 'Extra' }, 'Crate A/Lid:Belt': { 'count': 9 },
                                 'Line': { 'position': [4, 0, 6], 'rotation': [0, 180, 0] }, 'Line/Stop1': { 'active': false },
                                 'Crate A/Lid': { 'scale': [3, 1, 1] } } }
                """)
            .With("Templates/Crate", """
                { 'name': 'Crate', 'tag': 'Luggage',
                  'components': [ { 'type': 'Belt', 'speed': 2, 'target': 'Lid', 'holder': '.', 'next': 'Lid' } ],
                  'children': [ { 'name': 'Lid', 'position': [0, 1, 0], 'components': [ { 'type': 'Belt', 'count': 1, 'target': '.' } ] } ] }
                """)
            .With("Templates/Pallet", "{ 'name': 'Pallet', 'children': [ { 'template': 'Templates/Crate', 'name': 'Load' } ] }")
            .With("Resources/Belts/Default", """
                { 'type': 'BeltSettings', 'speeds': { 'slow': 1.5, 'fast': 3 }, 'counts': { 'Slow': 2, 'Fast': 5 },
                  'fallback': 'Resources/Belts/Backup', 'menu': 'Scenes/Menu', 'names': ['a', 'b'], 'crate': 'Templates/Crate' }
                """)
            .With("Resources/Belts/Backup", "{ 'type': 'BeltSettings', 'speeds': { 'slow': 1 } }")
            .With("Resources/Misc/Colors", "{ 'type': 'Palette', 'main': [1, 0, 0] }");
        // Mounting comes last, so the store is given the complete folder.
        Store = _c.Mount(_t.Engine);
    }

    private ContentStore Store { get; }

    public void Dispose()
    {
        _t.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// LoadScene only requests the change, which happens at the end of a frame, so one frame runs
    /// before the active scene is read. The result is the first root, Line; Other and Crate A
    /// follow at 1 and 2.
    /// </summary>
    private SceneObject LoadMain()
    {
        _t.Engine.Scenes.LoadScene(1);
        _t.Frames(1);
        Assert.Equal(("Main", 1), (_t.Engine.Scenes.ActiveScene.Name, _t.Engine.Scenes.ActiveScene.BuildIndex));
        return _t.Engine.Scenes.ActiveScene.RootObjects[0];
    }

    [Fact]
    public void SceneFileSetsObjectsStoredFieldsAndReferencesByPath()
    {
        var line = LoadMain();
        var other = _t.Engine.Scenes.ActiveScene.RootObjects[1];
        var belt = line.GetComponent<Belt>()!;

        Assert.Equal(("Belt", 3), (line.Tag, line.Layer));
        Assert.Equal(new Vector3(1, 2, 3), line.Transform.LocalPosition);
        Assert.True(MathUtil.Angle(MathUtil.FromEulerDegrees(0, 90, 0), line.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), line.Transform.LocalScale);
        Assert.False(line.Find("Stop2")!.ActiveSelf);

        // The 7 comes from the '_hidden' key and is read back through Hidden, while 'Fast' is
        // matched to the enum by name.
        Assert.Equal((1.5f, 4, "main", true, Speed.Fast, 7), (belt.speed, belt.count, belt.label, belt.on, belt.mode, belt.Hidden));
        Assert.Equal(new Vector3(0, 0, 1), belt.dir);
        // '#FF8000' holds the bytes 255, 128 and 0, and dividing by 255 gives 1, 128/255 and 0.
        Assert.Equal(new Color(1, 128 / 255f, 0), belt.tint);
        Assert.Equal(LayerMask.FromLayers(0, 3), belt.mask);
        // The type of the field decides what an object path yields: a Transform here, a Belt for
        // next, and the object itself for holder.
        Assert.Same(line.Find("Stop1")!.Transform, belt.target);
        Assert.Same(other.GetComponent<Belt>(), belt.next);
        Assert.Same(other, belt.holder);
        Assert.Equal([line.Find("Stop1")!.Transform, line.Find("Stop2")!.Transform], belt.stops);
        // Lists keep the file's order, and 'Line' points back at the object that carries this very
        // belt.
        Assert.Equal([other.GetComponent<Belt>()!, belt], belt.chain);
        Assert.Equal(("Scenes/Menu", "Menu"), (belt.scene.ScenePath, belt.scene.SceneName));
        Assert.Same(Store.LoadTemplate("Templates/Crate"), belt.crate);
        Assert.False(other.GetComponent<Belt>()!.Enabled);

        // The first listener passes on the event's value, 2, and the second ignores it and gets
        // its constant, 5. Trace and log are joined so that an unexpected line in either one fails
        // the test.
        belt.onArrive.Invoke(2);
        Assert.Equal(["Other arrive 2", "Line arrive 5"], _t.Trace.Concat(_t.Log.Messages));
    }

    [Fact]
    public void ASceneOnABaseTakesItsObjectsAddsItsOwnAndOverridesFields()
    {
        _t.Engine.Scenes.LoadNow("Scenes/Variant");
        var roots = _t.Engine.Scenes.ActiveScene.RootObjects;
        // The base scene's roots keep their order and the variant's own object follows, so Extra
        // is at index 3.
        Assert.Equal(["Line", "Other", "Crate A", "Extra"], roots.Select(r => r.Name));
        var line = roots[0];
        var belt = line.GetComponent<Belt>()!;
        Assert.Equal((7f, 4, "main"), (belt.speed, belt.count, belt.label)); // overridden, and kept from the base
        // Main says 'Other' here. The override names an object that exists only in the variant, so
        // it has to be resolved against the merged scene.
        Assert.Same(roots[3].GetComponent<Belt>(), belt.next);
        Assert.Same(line.Find("Stop1")!.Transform, roots[3].GetComponent<Belt>()!.target);
        // The key reaches into a placed template: the count is 1 in Crate, 4 after Main's override
        // and 9 after this one.
        Assert.Equal(9, roots[2].Find("Lid")!.GetComponent<Belt>()!.count);
        Assert.Equal("Variant", _t.Engine.Scenes.ActiveScene.Name);
        // objects moved and switched off; what the override leaves alone stays as in the base
        Assert.Equal(new Vector3(4, 0, 6), line.Transform.LocalPosition);
        Assert.True(MathUtil.Angle(MathUtil.FromEulerDegrees(0, 180, 0), line.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), line.Transform.LocalScale);
        Assert.False(line.Find("Stop1")!.ActiveSelf);
        // Stop1 is switched off by the variant, Stop2 already by Main.
        Assert.False(line.Find("Stop2")!.ActiveSelf);
        Assert.Equal(new Vector3(3, 1, 1), roots[2].Find("Lid")!.Transform.LocalScale);

        var main = LoadMain(); // the base scene itself is unchanged
        Assert.Equal(1.5f, main.GetComponent<Belt>()!.speed);
    }

    [Fact]
    public void PlacedTemplateTakesItsOverridesAndPointsIntoItself()
    {
        LoadMain();
        var placed = _t.Engine.Scenes.ActiveScene.RootObjects[2];
        var lid = placed.Find("Lid")!;
        var crate = placed.GetComponent<Belt>()!;
        var lidBelt = lid.GetComponent<Belt>()!;

        // Name and position come from the placement, and the tag, which the placement leaves out,
        // comes from the template.
        Assert.Equal(("Crate A", "Luggage", new Vector3(5, 0, 0)), (placed.Name, placed.Tag, placed.Transform.Position));
        // The key 'Belt' means the template's root, whose speed goes from 2 to 9; 'Lid:Belt' means
        // the child, whose count goes from 1 to 4.
        Assert.Equal((9f, 4), (crate.speed, lidBelt.count));
        Assert.Same(lid.Transform, crate.target);
        Assert.Same(placed, crate.holder);
        Assert.Same(lidBelt, crate.next);
        // In a template file '.' is the template's root, not the object carrying the component, so
        // the lid's belt points at Crate A.
        Assert.Same(placed.Transform, lidBelt.target);
        // Other stands before Crate A in the file, so a path may point forward and into a placed
        // template.
        Assert.Same(lid.Transform, _t.Engine.Scenes.ActiveScene.RootObjects[1].GetComponent<Belt>()!.target);
        Assert.Equal(0.25f, placed.GetComponent<Tarmac.Ui.CanvasGroup>()!.alpha); // a component added to the placed copy only

        var template = Store.LoadTemplate("Templates/Crate");
        // Still the 2 and 1 of the file: overrides land on the placed copy, not on the shared
        // template.
        Assert.Equal((2f, 1), (template.Root.GetComponent<Belt>()!.speed, template.Root.Find("Lid")!.GetComponent<Belt>()!.count));
        Assert.Null(template.Root.GetComponent<Tarmac.Ui.CanvasGroup>());
    }

    [Fact]
    public void TemplateFileCopiesPointIntoEachCopyAndNestedTemplatesWork()
    {
        LoadMain();
        var template = Store.LoadTemplate("Templates/Crate.json");
        // The extension is optional, and both spellings lead to the same template instance.
        Assert.Same(template, Store.LoadTemplate("Templates/Crate"));
        var a = _t.Engine.CreateCopy(template, new Vector3(0, 0, 9), Quaternion.Identity);
        var b = _t.Engine.CreateCopy(template, new Vector3(0, 0, -9), Quaternion.Identity);
        Assert.Same(a.Find("Lid")!.Transform, a.GetComponent<Belt>()!.target);
        Assert.Same(b.Find("Lid")!.Transform, b.GetComponent<Belt>()!.target);
        // The lid's local (0, 1, 0) is added to the copy's (0, 0, -9), as the rotation is the
        // identity.
        Assert.Equal(new Vector3(0, 1, -9), b.Find("Lid")!.Transform.Position);

        var pallet = _t.Engine.CreateCopy(Store.LoadTemplate("Templates/Pallet"));
        var load = pallet.Find("Load")!;
        // Paths in a nested template start at its own root: 'Lid' and '.' are resolved from Load,
        // not from Pallet.
        Assert.Same(load.Find("Lid")!.Transform, load.GetComponent<Belt>()!.target);
        Assert.Same(load, load.GetComponent<Belt>()!.holder);
        Assert.True(load.GetComponent<Belt>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void AssetsCarryDictionariesReferencesAndSceneReferencesAndAreShared()
    {
        var belt = LoadMain().GetComponent<Belt>()!;
        var settings = belt.settings!;

        Assert.Equal("Default", settings.Name);
        Assert.Equal("Resources/Belts/Default", settings.AssetPath);
        Assert.Equal(new Dictionary<string, float> { ["slow"] = 1.5f, ["fast"] = 3f }, settings.speeds);
        // The JSON keys 'Slow' and 'Fast' are turned into enum keys by name.
        Assert.Equal(new Dictionary<Speed, int> { [Speed.Slow] = 2, [Speed.Fast] = 5 }, settings.counts);
        Assert.Equal(["a", "b"], settings.names);
        Assert.Equal("Scenes/Menu", settings.menu.ScenePath);
        Assert.Same(belt.crate, settings.crate);
        Assert.Equal(1f, settings.fallback!.speeds["slow"]);

        // LoadAll hands back the instance the scene already uses, so the counter stays at 2:
        // Default, and Backup as its fallback.
        Assert.Same(settings, Resources.LoadAll<BeltSettings>("Belts").Single(s => s.Name == "Default"));
        Assert.Equal(2, BeltSettings.Loaded); // each asset read and set up once
    }

    /// <summary>
    /// The last argument is the expected names in path order: Belts/Backup, Belts/Default,
    /// Misc/Colors. Asking for Asset also finds the types derived from it, slashes around the path
    /// don't matter, and a missing folder or a type without a match gives an empty result instead
    /// of an error.
    /// </summary>
    [Theory]
    [InlineData(typeof(BeltSettings), "Belts", "Backup Default")]
    [InlineData(typeof(BeltSettings), "", "Backup Default")]
    [InlineData(typeof(BeltSettings), "/Belts/", "Backup Default")]
    [InlineData(typeof(Asset), "", "Backup Default Colors")]
    [InlineData(typeof(Palette), "Misc", "Colors")]
    [InlineData(typeof(Palette), "Belts", "")]
    [InlineData(typeof(Asset), "Missing", "")]
    public void LoadAllFindsAssetsOfATypeUnderAPath(Type type, string path, string names)
    {
        Assert.Equal(names, string.Join(' ', _t.Engine.Resources.LoadAll(type, path).Select(a => a.Name)));
    }

    [Fact]
    public void LoadAllIncludesAssetsMadeInCodeAndRefusesPathsLeavingTheResourceFolders()
    {
        _t.Engine.Resources.Add("Belts/Extra", new BeltSettings { Name = "Extra" });
        // The asset made in code comes before those from files, although its name would sort last.
        Assert.Equal("Extra Backup Default", string.Join(' ', Resources.LoadAll<BeltSettings>("Belts").Select(a => a.Name)));
        // Add takes the path without 'Resources/', while AssetPath includes it.
        Assert.Equal("Resources/Belts/Extra", Resources.LoadAll<BeltSettings>("Belts")[0].AssetPath);
        Assert.Throws<ArgumentException>(() => Resources.LoadAll<Asset>("../Scenes"));
        // This path goes down one level and up two, so looking only at how a path begins would not
        // catch it.
        Assert.Throws<ArgumentException>(() => Resources.LoadAll<Asset>("Belts/../.."));
    }
}
