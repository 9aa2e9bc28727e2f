/*
 * Feeds the content loader files that break one rule each and compares the one-line error, next to
 * a few files at the edge of what is allowed. The constructor writes some good files, mounts the
 * folder and loads Scenes/Good, which stays active as the known state. A test then writes its own
 * files and passes the scene to Refused, which expects the load to throw and Good to be still
 * active. Assets go through Load instead, straight from the store. TemplateChain and FanOut
 * generate the deep and the wide template trees for the limit tests.
 */
using System.Diagnostics;

namespace Tarmac.Tests.Content;

/// <summary>
/// What content is refused beyond a broken value: keys given twice, unknown keys (with the nearest known one),
/// fields that break their rules, templates nested too deep or making too many objects, files that are not regular
/// files; and what is let through: "$schema", a missing asset where the code copes without it.
/// </summary>
public class ContentLimitTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly ContentFolder _c = new();
    private readonly ContentStore _store;

    public ContentLimitTests()
    {
        _c.With("Scenes/Good", "{ 'objects': [ { 'name': 'Old', 'components': [ { 'type': 'Quiet' } ] } ] }")
            .With("Templates/Crate", "{ 'name': 'Crate' }")
            .With("Scenes/RuledGood", "{ 'objects': [ { 'name': 'R', 'components': [ { 'type': 'Ruled', 'crates': ['Templates/Crate'] } ] } ] }");
        _store = _c.Mount(_t.Engine);
        _t.Engine.Scenes.LoadNow("Scenes/Good");
    }

    public void Dispose()
    {
        _t.Dispose();
        _c.Dispose();
    }

    private BeltSettings Load(string path) => (BeltSettings)_store.LoadAsset(path, typeof(BeltSettings));

    /// <summary>
    /// Returns the error's message after checking that it is a single line and that the failed load
    /// left the active scene alone. Good must be active before the call, so a test that has loaded
    /// another scene has to load Good again first.
    /// </summary>
    private string Refused(string path)
    {
        var ex = Assert.Throws<ContentException>(() => _t.Engine.Scenes.LoadNow(path));
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Equal("Good", _t.Engine.Scenes.ActiveScene.Name);
        return ex.Message;
    }

    /// <summary>
    /// The expected text is only a part of the message, so a case may leave out the file name or
    /// the end. A key close to a known one gets a suggestion; "lighting" is close to none and gets
    /// the list of scene keys. A Ruled without crates fails just like one with an empty list,
    /// because its field starts empty. The override to -5 shows that rules apply to the values
    /// after overrides, since the base alone is good.
    /// </summary>
    [Theory]
    [InlineData("{ 'objects': [], 'overides': {} }", "Scenes/Bad.json: unknown key \"overides\" (did you mean overrides?)")]
    [InlineData("{ 'objcts': [ { 'name': 'A' } ], 'base': 'Scenes/Good' }", "Scenes/Bad.json: unknown key \"objcts\" (did you mean objects?)")]
    [InlineData("{ 'objects': [], 'lighting': {} }", "Scenes/Bad.json: unknown key \"lighting\"; a scene has")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Quiet' } ], 'components': [] } ] }", "Scenes/Bad.json: A: key \"components\" given twice.")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'children': [ { 'name': 'B', 'components': [ { 'type': 'Belt', 'speed': 1, 'speed': 2 } ] } ] } ] }", "Scenes/Bad.json: A/B: Belt: key \"speed\" given twice.")]
    [InlineData("{ 'base': 'Scenes/Good', 'base': 'Scenes/Good' }", "Scenes/Bad.json: (root): key \"base\" given twice.")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Belt', 'sped': 1 } ] } ] }", "A: Belt: no stored field 'sped' (did you mean speed?)")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'componets': [] } ] }", "Scenes/Bad.json: A: unknown key \"componets\" (did you mean components?)")]
    [InlineData("{ 'base': 'Scenes/Good', 'overrides': { 'Old': { 'activ': false } } }", "overrides Old: unknown key \"activ\" (did you mean active?)")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Ruled', 'count': 0, 'crates': ['Templates/Crate'] } ] } ] }", "Scenes/Bad.json: A: Ruled.count: must be at least 1, got 0.")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'children': [ { 'name': 'B', 'components': [ { 'type': 'Ruled', 'crates': [] } ] } ] } ] }", "Scenes/Bad.json: A/B: Ruled.crates: needs at least one element, got none.")]
    [InlineData("{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Ruled' } ] } ] }", "Scenes/Bad.json: A: Ruled.crates: needs at least one element")]
    [InlineData("{ 'base': 'Scenes/RuledGood', 'overrides': { 'R:Ruled': { 'count': -5 } } }", "Scenes/Bad.json: R: Ruled.count: must be at least 1, got -5.")]
    public void RefusedWithOneLineNamingFileObjectAndKey(string text, string expected)
    {
        _c.With("Scenes/Bad", text);
        Assert.Contains(expected, Refused("Scenes/Bad"));
    }

    [Fact]
    public void TheSchemaKeyIsAcceptedAndIgnoredInScenesTemplatesAndAssets()
    {
        _c.With("Templates/Schemed", "{ '$schema': '../Schemas/template.schema.json', 'name': 'Schemed', 'components': [ { 'type': 'Quiet' } ] }")
            .With("Resources/Schemed", "{ '$schema': 'x', 'type': 'BeltSettings', 'margin': 1 }")
            .With("Scenes/Schemed", "{ '$schema': '../Schemas/scene.schema.json', 'base': 'Scenes/RuledGood', 'objects': [ { 'template': 'Templates/Schemed' } ] }");

        // The scene builds on RuledGood, whose object R comes before the scene's own Schemed in
        // the root order.
        _t.Engine.Scenes.LoadNow("Scenes/Schemed");

        Assert.Equal(["R", "Schemed"], _t.Engine.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(1, Load("Resources/Schemed").margin);
    }

    /// <summary>
    /// Both files name the same missing asset; the difference is the field. BeltSettings.spare has
    /// MayBeMissing, so it stays null and a warning is logged, while fallback has no such attribute
    /// and the load throws. The negative margin breaks AtLeast(0), which shows that field rules
    /// hold for assets as well as for components.
    /// </summary>
    [Fact]
    public void AMissingAssetIsAWarningWhereTheFieldMayBeMissingAndAnErrorElsewhere()
    {
        _c.With("Resources/Spare", "{ 'type': 'BeltSettings', 'spare': 'Resources/Gone' }")
            .With("Resources/Strict", "{ 'type': 'BeltSettings', 'fallback': 'Resources/Gone' }")
            .With("Resources/Negative", "{ 'type': 'BeltSettings', 'margin': -1 }");

        var spare = Load("Resources/Spare");

        Assert.Null(spare.spare);
        Assert.Contains(_t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Resources/Spare.json: spare: asset 'Resources/Gone' not found; left empty.");
        Assert.Contains("asset 'Resources/Gone' not found", Assert.Throws<ContentException>(() => Load("Resources/Strict")).Message);
        Assert.Equal("Resources/Negative.json: BeltSettings.margin: must be at least 0, got -1.", Assert.Throws<ContentException>(() => Load("Resources/Negative")).Message);
    }

    /// <summary>T0 places T1 places T2 ...: <paramref name="count"/> templates, the last one empty.</summary>
    private void TemplateChain(int count)
    {
        // Doubled braces give single ones in an interpolated string. For a count of 3, T0 places
        // T1, T1 places T2, and T2 has only a name.
        for (var i = 0; i < count; i++)
            _c.With($"Templates/Deep/T{i}", i + 1 < count ? $"{{ 'name': 'T{i}', 'children': [ {{ 'template': 'Templates/Deep/T{i + 1}' }} ] }}" : $"{{ 'name': 'T{i}' }}");
        _c.With("Scenes/Deep", "{ 'objects': [ { 'template': 'Templates/Deep/T0' } ] }");
    }

    [Fact]
    public void TemplatesNestUpToTheLimit()
    {
        TemplateChain(ContentLimits.MaxNesting);
        _t.Engine.Scenes.LoadNow("Scenes/Deep");
        // The root object is T0 itself, so the path below it starts at T1 and has MaxNesting - 1
        // names. Finding its end proves that the deepest template was built.
        Assert.NotNull(_t.Engine.Scenes.ActiveScene.RootObjects.Single().Find(string.Join('/', Enumerable.Range(1, ContentLimits.MaxNesting - 1).Select(i => $"T{i}"))));
    }

    [Theory]
    [InlineData(ContentLimits.MaxNesting + 1)]
    [InlineData(4500)] // deep enough to overflow the stack if each level were read
    public void TemplatesNestedDeeperThanTheLimitAreRefusedWithOneLine(int count)
    {
        TemplateChain(count);
        var line = Refused("Scenes/Deep");
        // Counting starts at T0, so T(MaxNesting - 1) is the last level allowed and the error
        // names it as the file that places one too many. The line is the same for both counts: the
        // refusal comes at the limit, however long the chain goes on.
        Assert.Equal($"Templates/Deep/T{ContentLimits.MaxNesting - 1}.json: T{ContentLimits.MaxNesting - 1}/(template): templates placed in templates nested deeper than {ContentLimits.MaxNesting} (at 'Templates/Deep/T{ContentLimits.MaxNesting}').", line);
    }

    [Fact]
    public void ScenesOnBasesNestedDeeperThanTheLimitAreRefused()
    {
        // B0 stands on B1 and so on up to B39, the only one with an objects list. The chain must
        // stay longer than MaxNesting for this test to mean anything.
        for (var i = 0; i < 40; i++) _c.With($"Scenes/B{i}", i < 39 ? $"{{ 'base': 'Scenes/B{i + 1}' }}" : "{ 'objects': [] }");
        Assert.Contains($"scenes on bases nested deeper than {ContentLimits.MaxNesting}", Refused("Scenes/B0"));
    }

    /// <summary>Leaf: 1 object; Hundred: 1 + 100 leaves; TenThousand: 1 + 100 x 101 = 10,101 objects.</summary>
    private void FanOut()
    {
        // Writes a template with n children that all place the same child template. The names c0,
        // c1 and so on let an error path tell which copy went over the limit.
        static string Of(string name, string child, int n) =>
            $"{{ 'name': '{name}', 'children': [ {string.Join(", ", Enumerable.Range(0, n).Select(i => $"{{ 'template': 'Templates/Fan/{child}', 'name': 'c{i}' }}"))} ] }}";
        // Million would make 1 + 100 x 10,101 = 1,010,101 objects out of four small files.
        _c.With("Templates/Fan/Leaf", "{ 'name': 'Leaf' }")
            .With("Templates/Fan/Hundred", Of("Hundred", "Leaf", 100))
            .With("Templates/Fan/TenThousand", Of("TenThousand", "Hundred", 100))
            .With("Templates/Fan/Million", Of("Million", "TenThousand", 100));
    }

    [Fact]
    public void ObjectsMadeByPlacedTemplatesCountAgainstTheLimit()
    {
        FanOut();
        // One TenThousand fits in a file and two, 20,202 objects, do not, so the limit has to lie
        // between these figures. OnBase reaches the same total with one copy from its base and one
        // of its own.
        _c.With("Scenes/One", "{ 'objects': [ { 'template': 'Templates/Fan/TenThousand' } ] }")
            .With("Scenes/Two", "{ 'objects': [ { 'template': 'Templates/Fan/TenThousand', 'name': 'A' }, { 'template': 'Templates/Fan/TenThousand', 'name': 'B' } ] }")
            .With("Scenes/OnBase", "{ 'base': 'Scenes/One', 'objects': [ { 'template': 'Templates/Fan/TenThousand', 'name': 'B' } ] }")
            .With("Scenes/Million", "{ 'objects': [ { 'template': 'Templates/Fan/Million' } ] }");

        _t.Engine.Scenes.LoadNow("Scenes/One");
        Assert.Equal(10_101, Template.CountObjects(_t.Engine.Scenes.ActiveScene.RootObjects.Single()));
        // Refused expects Good to be the active scene.
        _t.Engine.Scenes.LoadNow("Scenes/Good");

        Assert.Equal($"Scenes/Two.json: B: more than {ContentLimits.MaxObjectsPerFile} objects in one file, counting the objects of the templates it places.", Refused("Scenes/Two"));
        Assert.StartsWith("Scenes/OnBase.json: B: more than", Refused("Scenes/OnBase"));
        // The count is kept for the template's own file too: c0 brings Million to 10,102 objects
        // and c1 takes it over, so the error names the template and not the scene.
        Assert.StartsWith("Templates/Fan/Million.json: Million/c1: more than", Refused("Scenes/Million"));
    }

    /// <summary>
    /// The loads run on another thread so that a read which blocks or never ends fails the test
    /// after 20 seconds instead of hanging it. Refused makes its own checks there, and a failed one
    /// comes back through the await.
    /// </summary>
    [Fact]
    public async Task OnlyRegularFilesAreReadAsContent()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("FIFOs and device links are a Unix matter");
        var fifo = Path.Combine(_c.Root, "Scenes", "Fifo.json");
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        // The links are ordinary directory entries, but the error has to speak of the device they
        // lead to. Reading either device would never reach an end.
        File.CreateSymbolicLink(Path.Combine(_c.Root, "Scenes", "Zero.json"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(_c.Root, "Scenes", "Random.json"), "/dev/urandom");
        Directory.CreateDirectory(Path.Combine(_c.Root, "Scenes", "Folder.json"));

        // a FIFO with no writer would block its reader for ever: the refusal comes first
        var lines = await Task.Run(() => new[] { "Fifo", "Zero", "Random", "Folder" }.Select(n => Refused("Scenes/" + n)).ToArray(), TestContext.Current.CancellationToken)
            .WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.Equal("Scenes/Fifo.json: a FIFO, not a regular file; content is read from regular files only.", lines[0]);
        Assert.Equal("Scenes/Zero.json: a character device, not a regular file; content is read from regular files only.", lines[1]);
        Assert.StartsWith("Scenes/Random.json: a character device", lines[2]);
        Assert.Equal("Scene 'Scenes/Folder' not found.", lines[3]); // a folder is no file at all
    }

    [Fact]
    public void AFileOverTheSizeLimitIsRefusedBeforeItIsRead()
    {
        // The JSON text is 17 characters, one byte each, which gives the MaxFileBytes + 17 in the
        // message. Spaces after the value are valid JSON, so nothing but the size can be the
        // reason for the refusal.
        _c.With("Scenes/Huge", "{ 'objects': [] }" + new string(' ', (int)ContentLimits.MaxFileBytes));
        Assert.Equal($"Scenes/Huge.json: {ContentLimits.MaxFileBytes + 17} bytes, more than the {ContentLimits.MaxFileBytes} a content file may have.", Refused("Scenes/Huge"));
    }
}
