/*
 * Covers how scenes are defined, prepared, checked, loaded and replaced, and what becomes of the
 * objects in them. Define registers a build callback under a name; LoadScene asks for a swap at
 * the end of the frame, while LoadNow swaps inside the call. Most tests start from LoadFirst,
 * which brings up scene One and runs an action in the next frame, and then compare the shared
 * trace or count how often a callback was run. The start-up hook near the end reports through the
 * engine, as it has no test instance.
 */
namespace Tarmac.Tests.Core;

public class SceneLoadTests : IDisposable
{
    private readonly TestEngine _t = new();
    private List<string> Trace => _t.Trace;

    /// <summary>
    /// The long fixed step keeps OnFixedStep out of the traces, which are compared in full.
    /// </summary>
    public SceneLoadTests()
    {
        Trace.Clear();
        _t.Engine.Time.FixedDeltaTime = 1000f;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Runs one frame so that the OnStart calls are over before the trace is cleared. The action
    /// then runs in A's next OnFrame and in that one only, because the wrapper unhooks itself
    /// first.
    /// </summary>
    private Actor LoadFirst(Action<Actor> onFrame)
    {
        Actor a = null!;
        _t.Load("One", b =>
        {
            a = b.CreateObject("A").AddComponent<Actor>();
            var bObj = b.CreateObject("B");
            bObj.AddComponent<Quiet>();
            b.CreateObject("BC", bObj.Transform).AddComponent<Quiet>();
        });
        _t.Frames(1);
        Trace.Clear();
        a.onFrame = x =>
        {
            x.onFrame = null;
            onFrame(x);
        };
        return a;
    }

    [Fact]
    public void APreparedSceneWaitsInertAndItsOwnLoadSwapsInTheSameObjects()
    {
        var builds = 0;
        _t.Engine.Scenes.Define("Two", b =>
        {
            builds++;
            var n = b.CreateObject("N");
            n.AddComponent<Tracer>();
            n.AddComponent<Marker>();
        });
        LoadFirst(_ => { });
        // Builds the scene during the call without making it active, so PreparedScene can be read
        // right away.
        _t.Engine.Scenes.Prepare("Two");
        var prepared = _t.Engine.Scenes.PreparedScene;
        _t.Engine.Scenes.Prepare("Two"); // once is enough
        _t.Frames(3);
        Assert.Equal(1, builds);
        Assert.Same(prepared, _t.Engine.Scenes.PreparedScene);
        Assert.Equal("Two", prepared?.Name);
        Assert.DoesNotContain(Trace, l => l.StartsWith("N.", StringComparison.Ordinal)); // no hook ran yet
        Assert.Null(_t.Engine.FindFirst<Marker>()); // nor is it found in the loaded scenes

        _t.Engine.Scenes.LoadScene("Two");
        _t.Frames(2);
        // Still 1, because the load took over the prepared scene instead of running the callback
        // again.
        Assert.Equal(1, builds);
        Assert.Equal("Two", _t.Engine.Scenes.ActiveScene.Name);
        Assert.Same(prepared, _t.Engine.Scenes.ActiveScene);
        Assert.Null(_t.Engine.Scenes.PreparedScene); // taken by its load
        // Two frames have run, so frame entries follow; only creation and start matter here.
        Assert.Equal(["N.OnCreate", "N.OnActivate", "N.OnStart"], Trace.Where(l => l.StartsWith("N.", StringComparison.Ordinal)).Take(3));
        Assert.NotNull(_t.Engine.FindFirst<Marker>());
    }

    /// <summary>
    /// Has no other user, so FindFirst can match nothing but the object of scene Two.
    /// </summary>
    private sealed class Marker : Component;

    [Fact]
    public void ACheckBuildsASceneWithoutRunningOrKeepingItUnlessAskedToKeepItForItsLoad()
    {
        var builds = 0;
        _t.Engine.Scenes.Define("Two", b =>
        {
            builds++;
            b.CreateObject("N").AddComponent<Tracer>();
            b.CreateObject("T").Tag = "Checked";
        });
        _t.Engine.Scenes.Define("Broken", b =>
        {
            b.CreateObject("X");
            throw new ContentException("Broken.json: X: broken.");
        });
        LoadFirst(_ => { });

        _t.Engine.Scenes.Check("Two");
        // Check runs the callback inside the call, so a broken scene throws straight to the caller
        // with its message.
        Assert.Equal("Broken.json: X: broken.", Assert.Throws<ContentException>(() => _t.Engine.Scenes.Check("Broken")).Message);
        _t.Frames(2);
        Assert.Equal(1, builds);
        Assert.Equal("One", _t.Engine.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(Trace, l => l.StartsWith("N.", StringComparison.Ordinal) || l.StartsWith("X.", StringComparison.Ordinal));
        Assert.Empty(_t.Engine.Tagged("Checked"));

        // This is the second build, after the discarded one above. LoadNow takes it over, so the
        // count stops at 2.
        _t.Engine.Scenes.Check("Two", keep: true);
        _t.Engine.Scenes.LoadNow("Two");
        Assert.Equal(2, builds); // the kept build is the one loaded
        Assert.Equal("Two", _t.Engine.Scenes.ActiveScene.Name);
        Assert.Single(_t.Engine.Tagged("Checked"));
    }

    [Fact]
    public void ALoadOfAnotherSceneDropsThePreparedOne()
    {
        var builds = 0;
        _t.Engine.Scenes.Define("Two", b =>
        {
            builds++;
            b.CreateObject("N");
        });
        _t.Engine.Scenes.Define("Three", b => b.CreateObject("M"));
        LoadFirst(_ => { });
        _t.Engine.Scenes.Prepare("Two");
        var prepared = _t.Engine.Scenes.ActiveScene;
        // Loading Three discards the prepared Two. The later load of Two must build again, so the
        // count ends at 2: one for Prepare and one for the load.
        _t.Engine.Scenes.LoadScene("Three");
        _t.Frames(1);
        Assert.Equal("Three", _t.Engine.Scenes.ActiveScene.Name);
        Assert.Null(_t.Engine.Scenes.PreparedScene);

        // a later load of the dropped scene builds it anew
        _t.Engine.Scenes.LoadScene("Two");
        _t.Frames(1);
        Assert.Equal(2, builds);
        Assert.Equal("N", Assert.Single(_t.Engine.Scenes.ActiveScene.RootObjects).Name);
        Assert.NotSame(prepared, _t.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void LoadRequestedDuringUpdateDestroysTheOldObjectsAtEndOfFrameBeforeCreatingTheNewOnes()
    {
        _t.Engine.Scenes.Define("Two", b => b.CreateObject("N").AddComponent<Tracer>());
        var old = _t.Engine.Scenes.ActiveScene;
        LoadFirst(_ =>
        {
            _t.Engine.Scenes.LoadScene("Two");
            Trace.Add($"pending={_t.Engine.Scenes.HasPendingLoad}");
        });
        _t.Frames(1);
        // Each root goes down with its subtree, OnDeactivate for all of it before OnRemove, and
        // the old objects are gone before N gets OnCreate.
        Assert.Equal([
            "A.OnFrame", "pending=True", "A.OnLateFrame",
            "A.OnDeactivate", "A.OnRemove",
            "B.OnDeactivate", "BC.OnDeactivate", "B.OnRemove", "BC.OnRemove",
            "N.OnCreate", "N.OnActivate",
        ], Trace);
        Assert.Equal("Two", _t.Engine.Scenes.ActiveScene.Name);
        Assert.False(old.IsLoaded);
        Assert.Empty(old.RootObjects);

        Trace.Clear();
        _t.Frames(1);
        Assert.Equal(["N.OnStart", "N.OnFrame", "N.OnLateFrame"], Trace);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveAndKeepRunning()
    {
        _t.Engine.Scenes.Define("Two", b => b.CreateObject("N").AddComponent<Quiet>());
        // Made before LoadFirst, so K passes through two loads, that of One and that of Two.
        var kept = new SceneObject("K");
        kept.AddComponent<Tracer>();
        var child = new SceneObject("KC");
        child.AddComponent<Quiet>();
        child.Transform.SetParent(kept.Transform);
        _t.Engine.Scenes.KeepAcrossLoads(child); // marks the root
        LoadFirst(_ => _t.Engine.Scenes.LoadScene("Two"));
        _t.Frames(2);

        Assert.DoesNotContain(Trace, s => s is "K.OnDeactivate" or "K.OnRemove" or "KC.OnDeactivate" or "KC.OnRemove");
        Assert.Equal(2, Trace.Count(s => s == "K.OnFrame"));
        Assert.True(kept.IsAlive() && child.IsAlive());
        // Kept objects live in a scene other than the active one, yet they still run, and FindAll
        // lists the child exactly once.
        Assert.NotSame(_t.Engine.Scenes.ActiveScene, kept.Scene);
        Assert.Same(kept.Scene, child.Scene);
        Assert.Same(child.GetComponent<Quiet>(), Component.FindAll<Quiet>().Single(q => q.SceneObject == child));
    }

    [Fact]
    public void SceneThatFailsToLoadLeavesTheOldSceneRunningAndRunsNoHookOfTheNewOne()
    {
        _t.Engine.Scenes.Define("Broken", b =>
        {
            // The object is added before the throw, so the failure leaves a half-built scene that
            // must not show up anywhere.
            b.CreateObject("New").AddComponent<Tracer>();
            throw new ContentException("Scenes/Broken.json: New: Tracer.label: expected a string, got number.");
        });
        LoadFirst(_ => _t.Engine.Scenes.LoadScene("Broken"));
        var old = _t.Engine.Scenes.ActiveScene;
        _t.Frames(2);

        Assert.DoesNotContain(Trace, s => s.StartsWith("New") || s.Contains("OnDeactivate") || s.Contains("OnRemove"));
        Assert.Equal(2, Trace.Count(s => s == "A.OnFrame"));
        Assert.Same(old, _t.Engine.Scenes.ActiveScene);
        Assert.Equal(["A", "B"], old.RootObjects.Select(o => o.Name));
        Assert.DoesNotContain(Component.FindAll<Tracer>(includeInactive: true), c => c.Name == "New");
        // The load ran at the end of a frame, away from the code that asked for it, so the failure
        // arrives as a single log line without a stack.
        var error = Assert.Single(_t.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Scenes/Broken.json: New: Tracer.label", error.Message);
        Assert.DoesNotContain('\n', error.Message);

        // LoadNow works inside the call and so throws to its caller, but the old scene stays just
        // the same.
        Assert.Throws<ContentException>(() => _t.Engine.Scenes.LoadNow("Broken"));
        Assert.Same(old, _t.Engine.Scenes.ActiveScene);
    }

    /// <summary>
    /// The columns are the request, the expected name and the expected build index. Index 1 is the
    /// second list entry, L1; Extra is defined but not listed, which gives -1.
    /// </summary>
    public static TheoryData<object, string, int> Requests => new()
    {
        { 1, "L1", 1 },
        { "L2", "L2", 2 },
        { "Scenes/Splash", "Splash", 0 },
        { "Extra", "Extra", -1 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void LoadsByBuildIndexNameOrPath(object request, string name, int index)
    {
        var scenes = _t.Engine.Scenes;
        scenes.SetBuildList(["Scenes/Splash", "Scenes/L1", "Scenes/L2"]);
        // A scene is named after the last part of its path, so Scenes/L1 gets an object called "In
        // L1".
        foreach (var p in scenes.BuildList.Append("Extra")) scenes.Define(p, b => b.CreateObject("In " + b.Scene.Name));
        scenes.LoadNow("Scenes/Splash");
        Assert.Equal(3, scenes.ScenesInBuild);

        if (request is int i) scenes.LoadScene(i);
        else scenes.LoadScene((string)request);
        Assert.Equal("Splash", scenes.ActiveScene.Name); // requested now, done at the end of the frame
        _t.Frames(1);

        Assert.Equal(name, scenes.ActiveScene.Name);
        Assert.Equal(index, scenes.ActiveScene.BuildIndex);
        Assert.Equal("In " + name, Assert.Single(scenes.ActiveScene.RootObjects).Name);
        Assert.True(scenes.GetSceneByName(name).IsValid);
        // Asks for a scene that is not loaded: Splash once another scene has replaced it, or L1
        // when Splash itself was requested.
        Assert.False(scenes.GetSceneByName("Splash" == name ? "L1" : "Splash").IsValid);
    }

    [Fact]
    public void BadLoadRequestsFailAtTheCall()
    {
        var scenes = _t.Engine.Scenes;
        scenes.SetBuildList(["Scenes/Splash"]);
        // With one entry in the list, 0 is the only valid index. None of the three refused calls
        // may leave a load pending.
        Assert.Throws<ArgumentOutOfRangeException>(() => scenes.LoadScene(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => scenes.LoadScene(-1));
        Assert.Throws<ArgumentException>(() => scenes.LoadScene("Nowhere"));
        Assert.False(scenes.HasPendingLoad);
    }

    /// <summary>
    /// Being static, it keeps its run count in per-engine storage and writes the root objects it
    /// finds to the trace of the current engine.
    /// </summary>
    [StartupHook]
    private static void RecordStartup()
    {
        Engine.Current.Local<Runs>().Count++;
        var roots = Engine.Current.Scenes.ActiveScene.RootObjects;
        TestEngine.Of(Engine.Current).Trace.Add($"Hook sees {string.Join(",", roots.Select(r => r.Name))}");
    }

    [Fact]
    public void StartupHookRunsOnceAfterTheFirstSceneIsBuiltAndBeforeItsCreationCode()
    {
        _t.Engine.AddStartupHooks(typeof(SceneLoadTests).Assembly);
        _t.Load("One", b => b.CreateObject("A").AddComponent<Quiet>());
        _t.Load("Two", b => b.CreateObject("B").AddComponent<Quiet>());
        // The hook already finds A among the roots although A.OnCreate has not run, and the second
        // load does not call it again.
        Assert.Equal(["Hook sees A", "A.OnCreate", "A.OnActivate", "A.OnDeactivate", "A.OnRemove", "B.OnCreate", "B.OnActivate"], Trace);
        Assert.Equal(1, _t.Engine.Local<Runs>().Count);
    }

    /// <summary>How often an engine ran the start-up hook.</summary>
    private sealed class Runs
    {
        public int Count;
    }
}
