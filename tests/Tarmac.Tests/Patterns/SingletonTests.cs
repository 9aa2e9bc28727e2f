/*
 * Pins down how SceneSingleton and PersistentSingleton find, create, cache and give up their
 * instance. Small subclasses write to the engine's Trace when created, and the tests compare that
 * trace, the log and object lifetimes after reading Instance. The scene kind looks for a component
 * when it has none cached; the persistent kind registers one and keeps it across scene loads.
 */
namespace Tarmac.Tests.Patterns;

public sealed class Hud : SceneSingleton<Hud>
{
    protected override void OnCreate() => TestEngine.Of(Engine).Trace.Add($"Hud.OnCreate on {SceneObject.Name}");
}

public sealed class Sdk : PersistentSingleton<Sdk>
{
    /// <summary>
    /// The base call decides registration, so it has to come first for IsRegisteredInstance to mean
    /// anything here. Lines after it also run on a duplicate, which then reads false.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        TestEngine.Of(Engine).Trace.Add($"Sdk.OnCreate on {SceneObject.Name}, registered={IsRegisteredInstance}");
    }
}

/// <summary>Skips the base creation step, so several can exist unregistered.</summary>
public sealed class Loose : PersistentSingleton<Loose>
{
    protected override void OnCreate() { }
}

public class SingletonTests : IDisposable
{
    private readonly TestEngine _t = new(rethrow: false);
    private List<string> Trace => _t.Trace;

    public SingletonTests() => Trace.Clear();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void SceneSingletonFindsCachesAndSearchesAgainOnceDestroyed()
    {
        var first = new SceneObject("First").AddComponent<Hud>();
        Assert.Same(first, Hud.Instance);
        var second = new SceneObject("Second").AddComponent<Hud>();
        // A search at this point would find two and log an error, so the empty log shows that the
        // cached one was used.
        Assert.Same(first, Hud.Instance); // cached: no search, no complaint
        Assert.Empty(_t.Log.Lines);

        Component.DestroyNow(first);
        Assert.Same(second, Hud.Instance);
    }

    [Fact]
    public void SceneSingletonCreatesOneWhenNoneExistsAndComplainsAboutSeveral()
    {
        var made = Hud.Instance!;
        Assert.Equal("Hud", made.SceneObject.Name);
        Assert.Equal(["Hud.OnCreate on Hud"], Trace);
        Assert.Same(made, Hud.Instance);
        // Destroys the whole object, so that the search below meets only A and B.
        Component.DestroyNow(made.SceneObject);

        new SceneObject("A").AddComponent<Hud>();
        // Switched off before the component is added. The error about several instances can appear
        // only if the search counts inactive objects too.
        var inactive = new SceneObject("B");
        inactive.SetActive(false);
        inactive.AddComponent<Hud>();
        var found = Hud.Instance;
        Assert.NotNull(found);
        var error = Assert.Single(_t.Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Hud", error.Message);
    }

    [Fact]
    public void PersistentSingletonRegistersTheFirstAndTheDuplicateDestroysOnlyItself()
    {
        var first = new SceneObject("First").AddComponent<Sdk>();
        var dupObj = new SceneObject("Dup");
        var dup = dupObj.AddComponent<Sdk>();

        Assert.Equal(["Sdk.OnCreate on First, registered=True", "Sdk.OnCreate on Dup, registered=False"], Trace);
        Assert.Same(first, Sdk.Instance);
        // The duplicate removes its component but leaves its object, which may carry other things;
        // that object goes only with the scene load below.
        Assert.False(dup.IsAlive());
        Assert.True(dupObj.IsAlive());
        var warning = Assert.Single(_t.Log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);

        _t.Engine.Scenes.Define("Next", _ => { });
        _t.Engine.Scenes.LoadNow("Next");
        Assert.True(first.IsAlive()); // kept across loads
        Assert.False(dupObj.IsAlive());
        Assert.Same(first, Sdk.Instance);
    }

    [Fact]
    public void PersistentSingletonCreatesOneWhenNoneIsRegistered()
    {
        var made = Sdk.Instance!;
        Assert.Equal(["Sdk.OnCreate on Sdk, registered=True"], Trace);
        Assert.Same(made, Sdk.Instance);
        _t.Engine.Scenes.Define("Next", _ => { });
        _t.Engine.Scenes.LoadNow("Next");
        Assert.True(made.IsAlive());
    }

    [Fact]
    public void PersistentSingletonRegistersAFoundOneAndComplainsAboutSeveral()
    {
        // Neither registers itself, so the first read of Instance has to search, log one error and
        // register what it found. Registering also makes it persistent, which is why it outlives
        // the load.
        new SceneObject("A").AddComponent<Loose>();
        new SceneObject("B").AddComponent<Loose>();
        var found = Loose.Instance!;
        Assert.Equal(LogLevel.Error, Assert.Single(_t.Log.Lines).Level);
        Assert.Same(found, Loose.Instance);
        Assert.Single(_t.Log.Lines); // registered: no second search
        _t.Engine.Scenes.Define("Next", _ => { });
        _t.Engine.Scenes.LoadNow("Next");
        Assert.True(found.IsAlive());
    }

    [Fact]
    public void BothReturnNoneWithAWarningOnceQuittingBegan()
    {
        var hud = new SceneObject("H").AddComponent<Hud>();
        var sdk = new SceneObject("S").AddComponent<Sdk>();
        Assert.Same(hud, Hud.Instance);
        Assert.Same(sdk, Sdk.Instance);
        // Takes effect without a frame in between. Both getters then return null although their
        // instances still exist, and each logs one warning.
        _t.Engine.Quit();
        Assert.Null(Hud.Instance);
        Assert.Null(Sdk.Instance);
        Assert.Equal(2, _t.Log.Lines.Count(l => l.Level == LogLevel.Warning));
        // The two are the hud and the sdk made above.
        Assert.Equal(2, Component.FindAll<Component>().Length); // nothing new was made
    }
}
