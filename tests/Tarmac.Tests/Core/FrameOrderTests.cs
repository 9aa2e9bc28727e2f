using System.Collections;
using System.Numerics;
using Tarmac.Physics;
using Tarmac.Ui;

namespace Tarmac.Tests.Core;

/// <summary>The whole frame as one trace: every stage of the frame contract, in its place, in one frame.</summary>
public class FrameOrderTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Writes the stages of the frame its object takes part in into the test engine's trace.</summary>
    public sealed class Stage : Component
    {
        [NotStored] public bool loadNext;
        private List<string> Trace => TestEngine.Of(Engine).Trace;

        protected override void OnStart() => Trace.Add("start");
        protected override void OnFixedStep() => Trace.Add("fixed step");
        protected override void OnContactBegin(ContactEvent contact) => Trace.Add($"contact begin with {contact.SceneObject.Name}");

        protected override void OnFrame()
        {
            Trace.Add("frame");
            if (!loadNext) return;
            loadNext = false;
            Destroy(Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Doomed"));
            Engine.Scenes.LoadScene("Second");
        }

        protected override void OnLateFrame() => Trace.Add("late frame");
        protected override void OnDeactivate() => Trace.Add("Crate.OnDeactivate");
        protected override void OnRemove() => Trace.Add("Crate.OnRemove");

        private void Scheduled() => Trace.Add("scheduled run");

        public IEnumerator TwoParts()
        {
            Trace.Add("sequence, first part");
            yield return null;
            Trace.Add("sequence, second part");
        }
    }

    private sealed class RenderProbe(List<string> trace) : EngineSystem
    {
        protected internal override void Render() => trace.Add("render");
    }

    [Fact]
    public void OneFrameRunsEveryStageInTheContractsOrder()
    {
        var trace = _t.Trace;
        Stage stage = null!;
        _t.Engine.Scenes.Define("Second", b => b.CreateObject("Newcomer").AddComponent<Quiet>());
        _t.Load("First", b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            // the crate starts a little into the ground: they touch in the first physics step
            var crate = b.CreateObject("Crate");
            crate.Transform.Position = new Vector3(0, 0.45f, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<RigidBody>();
            stage = crate.AddComponent<Stage>();
            b.CreateObject("Doomed").AddComponent<Quiet>();
            var canvas = Tests.Ui.UiFixture.Canvas(b);
            var button = b.CreateObject("Button", canvas.Transform);
            var rect = button.AddComponent<UiRect>();
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.sizeDelta = new Vector2(200, 200);
            button.AddComponent<Image>();
            button.AddComponent<Button>().onClick.AddListener(() => trace.Add("button click"));
        });
        _t.Engine.AddSystem(new RenderProbe(trace));
        _t.Engine.Time.FixedDeltaTime = 0.02f;

        // between frames: a run is scheduled, a tween and a sequence start, a click waits in the input
        stage.RunLater("Scheduled", 0.01f);
        var tweened = 0f;
        Tweens.To(() => tweened, v => { tweened = v; trace.Add("tween"); }, 1f, 10f, stage);
        trace.Clear();
        stage.StartSequence(stage.TwoParts());
        Assert.Equal(["sequence, first part"], trace); // a sequence runs its first part when started
        trace.Clear();
        _t.Engine.InputSource = new ScriptedInput().Click(0, 50, 50);
        stage.loadNext = true;

        _t.Frames(1, 0.02);

        Assert.Equal(
        [
            "start",
            "Doomed.OnStart",
            "fixed step",
            "contact begin with Ground",
            "button click",
            "frame",
            "scheduled run",
            "sequence, second part",
            "tween",
            "late frame",
            "render",
            "Doomed.OnDeactivate",
            "Doomed.OnRemove",
            "Crate.OnDeactivate",
            "Crate.OnRemove",
            "Newcomer.OnCreate",
            "Newcomer.OnActivate",
        ], trace);

        // the next frame belongs to the new scene: its start, then no more of the old scene's runs, sequences or tweens
        trace.Clear();
        _t.Frames(1, 0.02);
        Assert.Equal(["Newcomer.OnStart", "render"], trace);
    }
}
