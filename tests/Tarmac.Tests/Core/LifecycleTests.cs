/*
 * Pins down the order in which the engine calls lifecycle hooks on load, activation, copying,
 * destruction and quitting. The helper components write each hook call into the trace of the
 * shared TestEngine, and a test compares that trace with an exact list. The usual path is to load
 * a scene, run frames to get past creation and start, clear the trace, make one change and
 * compare. Changes made in the middle of a frame go through the onFrame or onCreate callback of an
 * Actor.
 */
using System.Numerics;

namespace Tarmac.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly TestEngine _t = new();
    private List<string> Trace => _t.Trace;

    /// <summary>
    /// Starts each test from an empty trace, since the assertions compare the whole list.
    /// </summary>
    public LifecycleTests() => Trace.Clear();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Makes the fixed step far longer than the few frames a test runs, so OnFixedStep stays out of
    /// the exact traces.
    /// </summary>
    private void NoFixedSteps() => _t.Engine.Time.FixedDeltaTime = 1000f;

    [Fact]
    public void SceneLoadRunsCreationThenEnablePerComponentAndStartBeforeFirstUpdate()
    {
        _t.Load("S", b =>
        {
            var a = b.CreateObject("A");
            a.AddComponent<Tracer>();
            var child = b.CreateObject("B", a.Transform);
            child.AddComponent<Tracer>();
            var off = b.CreateObject("Off");
            off.AddComponent<Tracer>();
            // Creation hooks wait until the build callback has returned, so an object switched off
            // in here traces nothing at all.
            off.SetActive(false);
        });
        Assert.Equal(["A.OnCreate", "A.OnActivate", "B.OnCreate", "B.OnActivate"], Trace);
        Trace.Clear();
        // This frame holds one fixed step. Both starts come first, then each phase finishes for
        // both objects before the next begins.
        _t.Frames(1, 0.02);
        Assert.Equal(["A.OnStart", "B.OnStart", "A.OnFixedStep", "B.OnFixedStep", "A.OnFrame", "B.OnFrame", "A.OnLateFrame", "B.OnLateFrame"], Trace);
    }

    [Fact]
    public void DisabledComponentAwakesButStartsOnlyOnceEnabled()
    {
        NoFixedSteps();
        Quiet c = null!;
        _t.Load("S", b =>
        {
            c = b.CreateObject("C").AddComponent<Quiet>();
            // Disabling a component, unlike deactivating its object, still lets OnCreate run;
            // OnActivate and OnStart wait.
            c.Enabled = false;
        });
        _t.Frames(3);
        Assert.Equal(["C.OnCreate"], Trace);

        c.Enabled = true;
        c.Enabled = false; // enabled and disabled again before the next frame: still no start
        _t.Frames(2);
        Assert.Equal(["C.OnCreate", "C.OnActivate", "C.OnDeactivate"], Trace);

        Trace.Clear();
        c.Enabled = true;
        // OnActivate fires for each enabling, but the start still owed comes once in these three
        // frames.
        _t.Frames(3);
        Assert.Equal(["C.OnActivate", "C.OnStart"], Trace);
    }

    [Fact]
    public void ActiveTemplateCopyRunsCreationInsideInstantiateAndStartsNextFrame()
    {
        NoFixedSteps();
        var template = Template.Create("Crate", r =>
        {
            r.AddComponent<Tracer>();
            Template.AddChild(r, "Lid").AddComponent<Tracer>();
        });
        SceneObject? copy = null;
        _t.Load("S", b =>
        {
            var spawner = b.CreateObject("Spawner").AddComponent<Actor>();
            spawner.onFrame = _ =>
            {
                // The callback stays set, so this guard keeps the spawner to one copy.
                if (copy is not null) return;
                copy = Component.CreateCopy(template, new Vector3(1, 2, 3), Quaternion.Identity);
                // Marks the return of CreateCopy, which shows that OnCreate and OnActivate of the
                // copy ran inside the call.
                Trace.Add("returned");
            };
        });
        Assert.DoesNotContain(Trace, s => s.StartsWith("Crate") || s.StartsWith("Lid"));
        Trace.Clear();

        _t.Frames(1);
        // A copy made in mid-frame gets neither OnFrame nor OnLateFrame in that frame; its start
        // opens the next one.
        Assert.Equal(["Spawner.OnStart", "Spawner.OnFrame", "Crate.OnCreate", "Crate.OnActivate", "Lid.OnCreate", "Lid.OnActivate", "returned", "Spawner.OnLateFrame"], Trace);
        Assert.Equal(new Vector3(1, 2, 3), copy!.Transform.Position);
        Assert.Same(_t.Engine.Scenes.ActiveScene, copy.Scene);

        Trace.Clear();
        _t.Frames(1);
        Assert.Equal(["Crate.OnStart", "Lid.OnStart", "Spawner.OnFrame", "Crate.OnFrame", "Lid.OnFrame", "Spawner.OnLateFrame", "Crate.OnLateFrame", "Lid.OnLateFrame"], Trace);
        Assert.DoesNotContain(template.Root.Components, c => c.IsActiveAndEnabled);
    }

    [Fact]
    public void InactiveTemplateCopyOrCopyUnderInactiveParentWaitsForActivation()
    {
        var template = Template.Create("Crate", r => r.AddComponent<Quiet>());
        template.Root.SetActive(false);
        _t.Load("S", b => b.CreateObject("Shelf").SetActive(false));
        var shelf = _t.Engine.Scenes.ActiveScene.RootObjects[0];

        // The copy takes over the inactive state of the template root, so its hooks wait for
        // SetActive.
        var loose = _t.Engine.CreateCopy(template);
        var shelved = _t.Engine.CreateCopy(template, shelf.Transform);
        // The copy is active itself but its parent Shelf is not, so no hook may fire until Shelf
        // is activated.
        shelved.SetActive(true);
        Assert.Empty(Trace);

        loose.SetActive(true);
        Assert.Equal(["Crate.OnCreate", "Crate.OnActivate"], Trace);
        Trace.Clear();
        shelf.SetActive(true);
        Assert.Equal(["Crate.OnCreate", "Crate.OnActivate"], Trace);
    }

    // Root/Mid/Leaf and Root/Off (inactive itself); "-X" deactivates X, "+X" activates it, "X>Y" re-parents X under Y ("/" = scene root).
    [Theory]
    [InlineData("", "-Root", "Root.OnDeactivate Mid.OnDeactivate Leaf.OnDeactivate")]
    [InlineData("", "-Mid", "Mid.OnDeactivate Leaf.OnDeactivate")]
    [InlineData("-Mid", "-Root", "Root.OnDeactivate")]
    [InlineData("-Root", "-Mid", "")]
    [InlineData("", "+Root", "")]
    [InlineData("-Root", "+Root", "Root.OnActivate Mid.OnActivate Leaf.OnActivate")]
    [InlineData("-Mid -Root", "+Root", "Root.OnActivate")]
    [InlineData("-Mid", "+Mid", "Mid.OnActivate Leaf.OnActivate")]
    [InlineData("", "+Off", "Off.OnCreate Off.OnActivate")]
    [InlineData("+Off -Off", "+Off", "Off.OnActivate")]
    [InlineData("-Root", "+Off", "")]
    [InlineData("-Root +Off", "+Root", "Root.OnActivate Mid.OnActivate Leaf.OnActivate Off.OnCreate Off.OnActivate")]
    [InlineData("+Off -Off -Root", "+Off", "")]
    [InlineData("", "Leaf>Off", "Leaf.OnDeactivate")]
    [InlineData("-Root", "Leaf>/", "Leaf.OnActivate")]
    [InlineData("-Root", "Leaf>Off", "")]
    [InlineData("", "Off>/", "")]
    [InlineData("-Root", "Mid>/", "Mid.OnActivate Leaf.OnActivate")]
    public void NestedActivationFiresOnlyEffectiveChanges(string setup, string step, string expected)
    {
        _t.Load("S", b =>
        {
            var root = b.CreateObject("Root");
            var mid = b.CreateObject("Mid", root.Transform);
            var leaf = b.CreateObject("Leaf", mid.Transform);
            var off = b.CreateObject("Off", root.Transform);
            // Off is inactive throughout the load and so has had no OnCreate when a row begins.
            // Rows that make it effectively active for the first time expect OnCreate before
            // OnActivate.
            off.SetActive(false);
            foreach (var o in new[] { root, mid, leaf, off }) o.AddComponent<Quiet>();
        });
        var root = _t.Engine.Scenes.ActiveScene.RootObjects[0];
        // Leaf is not a direct child of Root, hence the second lookup under Mid. Names are
        // resolved at each step, so a row should not name an object that an earlier step moved
        // elsewhere.
        SceneObject Obj(string name) => name == "Root" ? root : root.Find(name) ?? root.Find("Mid/" + name)!;
        void Run(string steps)
        {
            foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (s[0] is '+' or '-') { Obj(s[1..]).SetActive(s[0] == '+'); continue; }
                var parts = s.Split('>');
                Obj(parts[0]).Transform.SetParent(parts[1] == "/" ? null : Obj(parts[1]).Transform);
            }
        }
        // Take "-Root +Off" and then "+Root": Off's own flag goes on while Root is off, so the
        // setup does not create it. Activating Root then reaches Off after Root, Mid and Leaf,
        // with OnCreate first.
        Run(setup);
        Trace.Clear();
        Run(step);
        Assert.Equal(expected, string.Join(' ', Trace));
    }

    /// <summary>
    /// Sets the stage for both whole-object destroy tests. Killer comes first, so its OnFrame acts
    /// before Victim has had its turn. VChild shows that the subtree goes along, and After that the
    /// walk continues. One frame runs before the trace is cleared, to get the OnStart calls out of
    /// the way.
    /// </summary>
    private (Actor killer, SceneObject victim) DestroyScene()
    {
        NoFixedSteps();
        Actor killer = null!;
        SceneObject victim = null!;
        _t.Load("S", b =>
        {
            killer = b.CreateObject("Killer").AddComponent<Actor>();
            victim = b.CreateObject("Victim");
            victim.AddComponent<Tracer>();
            b.CreateObject("VChild", victim.Transform).AddComponent<Tracer>();
            b.CreateObject("After").AddComponent<Tracer>();
        });
        _t.Frames(1);
        Trace.Clear();
        return (killer, victim);
    }

    [Fact]
    public void DestroyDuringUpdateIsDeferredToTheEndOfTheFrame()
    {
        var (killer, victim) = DestroyScene();
        killer.onFrame = _ =>
        {
            Component.Destroy(victim);
            Trace.Add($"alive={victim.IsAlive()}");
            killer.onFrame = null;
        };
        _t.Frames(1);
        // The victim still runs out the frame. Then the whole subtree is deactivated before any of
        // it gets OnRemove.
        Assert.Equal([
            "Killer.OnFrame", "alive=True", "Victim.OnFrame", "VChild.OnFrame", "After.OnFrame",
            "Killer.OnLateFrame", "Victim.OnLateFrame", "VChild.OnLateFrame", "After.OnLateFrame",
            "Victim.OnDeactivate", "VChild.OnDeactivate", "Victim.OnRemove", "VChild.OnRemove",
        ], Trace);
        Assert.False(victim.IsAlive());
        Assert.False(victim.Find("VChild").IsAlive());
        Assert.DoesNotContain(victim, _t.Engine.Scenes.ActiveScene.RootObjects);

        Trace.Clear();
        _t.Frames(2);
        Assert.DoesNotContain(Trace, s => s.StartsWith("Victim") || s.StartsWith("VChild"));
    }

    [Fact]
    public void DestroyNowRunsTheHooksInsideTheCallAndSkipsLaterUpdates()
    {
        var (killer, victim) = DestroyScene();
        killer.onFrame = _ =>
        {
            Component.DestroyNow(victim);
            Trace.Add($"alive={victim.IsAlive()}");
            killer.onFrame = null;
        };
        _t.Frames(1);
        // The four hooks now come before alive=False, and so inside the call. After keeps its turn
        // although objects ahead of it vanished during the walk.
        Assert.Equal([
            "Killer.OnFrame", "Victim.OnDeactivate", "VChild.OnDeactivate", "Victim.OnRemove", "VChild.OnRemove", "alive=False",
            "After.OnFrame", "Killer.OnLateFrame", "After.OnLateFrame",
        ], Trace);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObjectAndItsOtherComponents()
    {
        NoFixedSteps();
        SceneObject obj = null!;
        _t.Load("S", b =>
        {
            obj = b.CreateObject("O");
            // The label stands in for the object name in the trace, where two components on O
            // could not be told apart.
            obj.AddComponent<Quiet>().label = "Q";
            obj.AddComponent<Tracer>().label = "T";
        });
        _t.Frames(1);
        Trace.Clear();
        var q = obj.GetComponent<Quiet>();
        Component.Destroy(q);
        // Destroy is deferred, so the component can be found until the frame ends.
        Assert.Same(q, obj.GetComponent<Quiet>());
        _t.Frames(1);
        Assert.Equal(["T.OnFrame", "T.OnLateFrame", "Q.OnDeactivate", "Q.OnRemove"], Trace);
        Assert.Null(obj.GetComponent<Quiet>());
        Assert.True(obj.IsAlive());
    }

    [Fact]
    public void ComponentEnabledDuringUpdateGetsItsFirstUpdateNextFrame()
    {
        NoFixedSteps();
        Actor enabler = null!;
        Tracer started = null!, fresh = null!;
        _t.Load("S", b =>
        {
            enabler = b.CreateObject("A").AddComponent<Actor>();
            started = b.CreateObject("B").AddComponent<Tracer>();
            fresh = b.CreateObject("C").AddComponent<Tracer>();
            fresh.Enabled = false;
        });
        _t.Frames(1);
        // B has had its start and is merely disabled now, while C has never started.
        started.Enabled = false;
        Trace.Clear();
        enabler.onFrame = _ =>
        {
            started.Enabled = true;
            fresh.Enabled = true;
            enabler.onFrame = null;
        };
        _t.Frames(1);
        // Both miss the OnFrame walk already under way. B joins OnLateFrame of the same frame, but
        // C needs its OnStart first, and that comes with the next frame.
        Assert.Equal(["A.OnFrame", "B.OnActivate", "C.OnActivate", "A.OnLateFrame", "B.OnLateFrame"], Trace);
        Trace.Clear();
        _t.Frames(1);
        Assert.Equal(["C.OnStart", "A.OnFrame", "B.OnFrame", "C.OnFrame", "A.OnLateFrame", "B.OnLateFrame", "C.OnLateFrame"], Trace);
    }

    [Fact]
    public void ChangesMadeInsideCreationFireEachHookOnce()
    {
        _t.Load("S", b =>
        {
            var self = b.CreateObject("SelfOff").AddComponent<Actor>();
            // The callback can be set after AddComponent because OnCreate runs only once the build
            // callback has returned.
            self.onCreate = a => a.Enabled = false;
            var doomed = b.CreateObject("Doomed").AddComponent<Actor>();
            doomed.onCreate = a => Component.DestroyNow(a);
            var adder = b.CreateObject("Adder").AddComponent<Actor>();
            adder.onCreate = a => a.SceneObject.AddComponent<Added>();
            var parent = b.CreateObject("Parent").AddComponent<Actor>();
            parent.onCreate = a =>
            {
                var kid = new SceneObject("Kid");
                kid.AddComponent<Quiet>();
                kid.Transform.SetParent(a.Transform);
            };
        });
        // Disabling or destroying in OnCreate suppresses OnActivate, and OnDeactivate too, since
        // nothing was activated. What is made inside OnCreate finishes its own creation before the
        // maker's OnActivate, and moving Kid under Parent fires nothing more.
        Assert.Equal([
            "SelfOff.OnCreate",
            "Doomed.OnCreate", "Doomed.OnRemove",
            "Adder.OnCreate", "Added.OnCreate", "Added.OnActivate", "Adder.OnActivate",
            "Parent.OnCreate", "Kid.OnCreate", "Kid.OnActivate", "Parent.OnActivate",
        ], Trace);
    }

    [Fact]
    public void QuitRunsTheQuitStepOnEveryLiveComponentThenStopsTheLoop()
    {
        NoFixedSteps();
        Actor a = null!;
        _t.Load("S", b =>
        {
            a = b.CreateObject("A").AddComponent<Actor>();
            // Disabled has had OnCreate and so gets OnQuit; NeverActive below has not, and gets
            // none.
            b.CreateObject("Disabled").AddComponent<Quiet>().Enabled = false;
            var off = b.CreateObject("NeverActive");
            off.AddComponent<Quiet>();
            off.SetActive(false);
            b.CreateObject("Gone").AddComponent<Quiet>();
        });
        var kept = new SceneObject("Kept");
        kept.AddComponent<Quiet>();
        _t.Engine.Scenes.KeepAcrossLoads(kept);
        Component.DestroyNow(_t.Engine.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Gone"));
        _t.Frames(1);
        Trace.Clear();

        a.onFrame = _ => Application.Quit();
        // Three frames are asked for but one runs: the frame that calls Quit goes on to
        // OnLateFrame, then OnQuit follows and the loop stops.
        _t.Frames(3);
        Assert.Equal(["A.OnFrame", "A.OnLateFrame", "A.OnQuit", "Disabled.OnQuit", "Kept.OnQuit"], Trace);
        Assert.False(_t.Engine.IsRunning);
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// The component list shrinks while creation walks it. A walk by index that did not allow for
    /// this would pass over the component right behind the removed one, hence a Tracer after each
    /// SelfDestroying.
    /// </summary>
    [Fact]
    public void AComponentDestroyingItselfInItsCreationStepDoesNotSkipTheNextOne()
    {
        _t.Load("S", b =>
        {
            var a = b.CreateObject("A");
            a.AddComponent<SelfDestroying>();
            a.AddComponent<Tracer>().label = "first";
            a.AddComponent<SelfDestroying>();
            a.AddComponent<Tracer>().label = "second";
        });

        Assert.Equal(["first.OnCreate", "first.OnActivate", "second.OnCreate", "second.OnActivate"], _t.Trace);
    }

    private sealed class SelfDestroying : Component
    {
        protected override void OnCreate() => Engine.DestroyNow(this);
    }
}

/// <summary>
/// Writes a fixed name instead of that of its object, so a trace can tell it from the Actor on the
/// same object. TestEngine.Of leads from the component's engine to the trace.
/// </summary>
public sealed class Added : Component
{
    protected override void OnCreate() => TestEngine.Of(Engine).Trace.Add("Added.OnCreate");
    protected override void OnActivate() => TestEngine.Of(Engine).Trace.Add("Added.OnActivate");
}
