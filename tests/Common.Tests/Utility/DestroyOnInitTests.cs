/*
 * Checks when an object carrying DestroyOnInit disappears, for its different moments and for
 * deferred and immediate destruction. LoadCrate writes a scene with the wanted settings and loads
 * it; the tests then step frames, ask whether the crate is alive and compare the logged warnings
 * with the exact expected lines. HookCounter sits beside the component, giving access to the crate
 * after its destruction and counting the updates it lived through.
 */
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.Utility;

/// <summary>Remembers the last one created and counts its frame updates, to see whether its object outlived a moment.</summary>
public sealed class HookCounter : Component
{
    /// <summary>
    /// Static so that a crate which destroys itself during loading can still be reached. The test
    /// constructor resets it, or a crate from an earlier test could be mistaken for the current
    /// one.
    /// </summary>
    public static HookCounter? Last { get; set; }

    [NotStored] public int Updates;

    protected override void OnCreate() => Last = this;
    protected override void OnFrame() => Updates++;
}

public sealed class DestroyOnInitTests : IDisposable
{
    private readonly TestEngine _t = new();

    public DestroyOnInitTests() => HookCounter.Last = null;

    public void Dispose() => _t.Dispose();

    private SceneObject LoadCrate(string time, bool immediate, bool active = true)
    {
        // With two dollar signs single braces are plain JSON text and only doubled braces insert a
        // value. The booleans are spelled out because C# would format them as True and False,
        // which JSON does not accept.
        _t.WriteContent("Scenes/Test", $$"""
            {
              "objects": [
                {
                  "name": "Crate", "active": {{(active ? "true" : "false")}},
                  "components": [
                    { "type": "HookCounter" },
                    { "type": "DestroyOnInit", "time": "{{time}}", "immediate": {{(immediate ? "true" : "false")}} }
                  ],
                  "children": [ { "name": "Lid" } ]
                }
              ]
            }
            """);
        _t.LoadContent("Scenes/Test");
        // An active crate may already be destroyed here, so it is taken from the counter's static
        // reference. An inactive one is looked up by name among the scene's roots instead.
        return active ? HookCounter.Last!.SceneObject : _t.Root("Crate");
    }

    private string[] Warnings() => _t.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    private const string Deferred = "DestroyOnInit: calling Destroy on Crate gameObject.";
    private const string Immediate = "DestroyOnInit: calling DestroyImmediate on Crate gameObject.";

    [Fact]
    public void AwakeDeferredWarnsOnceAndTheObjectIsGoneFromTheNextFrame()
    {
        var crate = LoadCrate("Awake", immediate: false);
        var lid = crate.Transform.GetChild(0).SceneObject;
        Assert.Equal(new[] { Deferred }, Warnings());
        // The warning is logged during loading while the object still lives, which is what sets
        // the deferred call apart from the immediate one.
        Assert.True(crate.IsAlive());

        _t.Frames(3);
        Assert.False(crate.IsAlive());
        Assert.False(lid.IsAlive());
        // The same single line after three frames shows that the call was not repeated before the
        // object went away.
        Assert.Equal(new[] { Deferred }, Warnings());
    }

    [Fact]
    public void AwakeImmediateDestroysTheObjectAtOnce()
    {
        var crate = LoadCrate("Awake", immediate: true);
        Assert.Equal(new[] { Immediate }, Warnings());
        Assert.False(crate.IsAlive());
        // The components die with their object, although the references to them can still be
        // listed.
        Assert.All(crate.Components, c => Assert.False(c.IsAlive()));
        _t.Frames(2);
        Assert.Equal(new[] { Immediate }, Warnings());
    }

    [Theory]
    [InlineData(false, Deferred)]
    [InlineData(true, Immediate)]
    public void StartDestroysBeforeTheFirstUpdate(bool immediate, string line)
    {
        var crate = LoadCrate("Start", immediate);
        Assert.Empty(Warnings());
        Assert.True(crate.IsAlive());

        _t.Frames(3);
        Assert.Equal(new[] { line }, Warnings());
        Assert.False(crate.IsAlive());
        var counter = crate.Components.OfType<HookCounter>().Single();
        // Start runs ahead of the first update. Immediate destruction therefore leaves the count
        // at 0, while the deferred kind lets that frame's update run once before the object goes.
        Assert.Equal(immediate ? 0 : 1, counter.Updates);
    }

    [Fact]
    public void OnEnableWaitsForTheFirstActivation()
    {
        var crate = LoadCrate("OnEnable", immediate: false, active: false);
        _t.Frames(2);
        Assert.Empty(Warnings());
        Assert.True(crate.IsAlive());

        crate.SetActive(true);
        // No frame has run since the activation, so the call must come from within SetActive
        // itself.
        Assert.Equal(new[] { Deferred }, Warnings());
        _t.Frames(1);
        Assert.False(crate.IsAlive());
        Assert.Equal(new[] { Deferred }, Warnings());
    }

    [Fact]
    public void EveryCopyOfATemplateDestroysItselfAndTheTemplateStays()
    {
        // The content names no time, and the copies are already dead when CreateCopy returns, so
        // the default moment falls within creation.
        _t.WriteContent("Templates/Puff", """
            { "name": "Puff", "components": [ { "type": "DestroyOnInit", "immediate": true } ] }
            """);
        _t.WriteContent("Scenes/Empty", """{ "objects": [] }""");
        _t.LoadContent("Scenes/Empty");
        var template = _t.LoadTemplate("Templates/Puff");
        var first = _t.Engine.CreateCopy(template);
        var second = _t.Engine.CreateCopy(template);

        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.True(template.IsAlive());
        // Exactly two warnings for two copies also means that loading the template did not trigger
        // the component. The prefix match leaves open what follows Puff in a copy's name.
        Assert.Equal(2, Warnings().Count(l => l.StartsWith("DestroyOnInit: calling DestroyImmediate on Puff", StringComparison.Ordinal)));
    }
}
