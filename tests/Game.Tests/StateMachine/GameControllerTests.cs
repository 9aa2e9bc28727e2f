/*
 * Drives a GameController through lists of TraceState objects and checks which states are entered
 * and left, in what order, and which analytics events go out. Each TraceState writes its entries
 * and exits to one trace per engine, and an entry carries the number of events sent so far, so a
 * single list shows the state order and its timing against LevelStarted and LevelFinished.
 * LoadLevel builds the scene, Frames starts the controller, and the test then calls
 * CurrentStateFinished or RestartCurrentState. The last test reads the same wiring from a scene
 * file.
 */
using Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;

namespace Quillfen.Game.Tests.StateMachine;

/// <summary>A state that traces its entry and exit, with the number of engine analytics events sent so far.</summary>
public sealed class TraceState : GameState
{
    /// <summary>The current engine's trace.</summary>
    public static List<string> Trace => Engine.Current.Local<Book>().Trace;

    /// <summary>How many entries finish at once inside the entry code (an opening state that is skipped).</summary>
    public int finishOnEnter;

    /// <summary>
    /// Hands the controller to the inherited _controller field, which the scene file test fills by
    /// name instead.
    /// </summary>
    public GameController? Controller
    {
        set => _controller = value;
    }

    protected override void OnActivate()
    {
        // "Opening.enter@1" therefore means that one event had been sent when Opening was entered.
        Trace.Add($"{SceneObject.Name}.enter@{Engine.Analytics.Sent.Count}");
        if (finishOnEnter > 0)
        {
            // Lowered before the call, because the controller moves on inside it; a list that came
            // round to this state within the same call would otherwise finish it again.
            finishOnEnter--;
            _controller!.CurrentStateFinished();
        }
    }

    protected override void OnDeactivate() => Trace.Add($"{SceneObject.Name}.exit");

    /// <summary>
    /// Holds the trace as engine-local data, so that it belongs to the current engine and not to a
    /// static field shared between tests.
    /// </summary>
    private sealed class Book
    {
        public readonly List<string> Trace = [];
    }
}

public class GameControllerTests : IDisposable
{
    /// <summary>
    /// Built by the field initialiser, before the constructor body reads the trace through
    /// Engine.Current.
    /// </summary>
    private readonly TestEngine _t = new();
    private GameController _controller = null!;
    private readonly List<TraceState> _states = [];

    public GameControllerTests()
    {
        TraceState.Trace.Clear();
        _t.AddRegistry();
    }

    public void Dispose() => _t.Dispose();

    private IReadOnlyList<(string Name, IReadOnlyDictionary<string, object?> Data)> Sent => _t.Engine.Analytics.Sent;

    /// <summary>
    /// The named argument picks the three-parameter overload; without it the null could not be told
    /// apart as the skipped name.
    /// </summary>
    private void LoadLevel(string scene, params string[] stateNames) => LoadLevel(scene, stateNames, skipped: null);

    private void LoadLevel(string scene, string[] stateNames, string? skipped)
    {
        _t.Load(scene, b =>
        {
            _controller = b.CreateObject("GameController").AddComponent<GameController>();
            foreach (var name in stateNames)
            {
                var state = b.CreateObject(name).AddComponent<TraceState>();
                // States start disabled so that loading does not enter them; the controller
                // enables the one that is current.
                state.Enabled = false;
                state.Controller = _controller;
                if (name == skipped) state.finishOnEnter = 1;
                _states.Add(state);
            }

            // Filled inside the load callback, so the list is complete before the controller looks
            // for its first state.
            StoredFields.Find(typeof(GameController), "_states")!.Set(_controller, _states.Cast<GameState>().ToList());
        });
    }

    [Fact]
    public void StartEntersTheFirstStateAfterLevelStartedAndFinishingWalksTheListWrappingAround()
    {
        LoadLevel("Level_Test", "Opening", "Gameplay", "Finishing");
        Assert.Equal(("LevelStarted", "Level_Test"), (Sent[0].Name, Sent[0].Data["Level Name"]));
        // LevelStarted goes out during the load, but the first state is entered only when frames
        // run.
        Assert.Empty(TraceState.Trace);

        _t.Frames();
        Assert.Equal(["Opening.enter@1"], TraceState.Trace);
        Assert.Equal([true, false, false], _states.Select(s => s.Enabled));

        _controller.CurrentStateFinished();
        _controller.CurrentStateFinished();
        // Two finishes lead from Opening to Finishing without a new event. The third wraps round
        // and sends LevelFinished before Opening is entered, hence "Opening.enter@2".
        Assert.Single(Sent);
        _controller.CurrentStateFinished();

        Assert.Equal(
            ["Opening.enter@1", "Opening.exit", "Gameplay.enter@1", "Gameplay.exit", "Finishing.enter@1", "Finishing.exit", "Opening.enter@2"],
            TraceState.Trace);
        Assert.Equal(["LevelStarted", "LevelFinished"], Sent.Select(s => s.Name));
        Assert.Equal("Level_Test", Sent[1].Data["Level Name"]);
        Assert.Equal([true, false, false], _states.Select(s => s.Enabled));
    }

    [Fact]
    public void WithOneStateFinishingReportsTheLevelAndLeavesTheStateRunning()
    {
        LoadLevel("Solo", "Only");
        _t.Frames();

        _controller.CurrentStateFinished();

        // The state after the only one is itself, so there is neither an exit nor a second entry,
        // though LevelFinished is still sent.
        Assert.Equal(["Only.enter@1"], TraceState.Trace);
        Assert.Equal(["LevelStarted", "LevelFinished"], Sent.Select(s => s.Name));
        Assert.True(_states[0].Enabled);
    }

    [Fact]
    public void WithoutStatesTheControllerLogsDisablesItselfAndReportsNothing()
    {
        LoadLevel("Empty");
        // Several frames, to show that the message is logged once and not on each frame.
        _t.Frames(3);

        Assert.Equal((LogLevel.Info, "[GAMECONTROLLER] States not found!"), Assert.Single(_t.Log.Lines));
        Assert.False(_controller.Enabled);
        Assert.Empty(Sent);
    }

    [Fact]
    public void RestartLeavesAndReentersTheCurrentStateWithoutMovingOn()
    {
        LoadLevel("Restart", "Opening", "Gameplay", "Finishing");
        _t.Frames();
        _controller.CurrentStateFinished();
        TraceState.Trace.Clear();

        _controller.RestartCurrentState();
        // Moves to Finishing, which shows that the restart left the controller's place in the list
        // at Gameplay.
        _controller.CurrentStateFinished();

        Assert.Equal(["Gameplay.exit", "Gameplay.enter@1", "Gameplay.exit", "Finishing.enter@1"], TraceState.Trace);
    }

    [Fact]
    public void AStateFinishingInsideItsEntryLeavesTheNextStateCurrentAndTheIndexOnIt()
    {
        LoadLevel("Skip", ["Opening", "Gameplay", "Finishing"], skipped: "Opening");
        _t.Frames();

        // Gameplay is entered while Opening's entry code is still running.
        Assert.Equal(["Opening.enter@1", "Opening.exit", "Gameplay.enter@1"], TraceState.Trace);
        Assert.Equal([false, true, false], _states.Select(s => s.Enabled));

        // Had the outer entry put its own place back on returning, this would enter Gameplay again
        // instead of Finishing.
        _controller.CurrentStateFinished();
        Assert.Equal("Finishing.enter@1", TraceState.Trace[^1]);
    }

    [Fact]
    public void ADestroyedStateIsNotTouchedWhenLeft()
    {
        LoadLevel("Destroyed", "Opening", "Gameplay");
        _t.Frames();
        _t.Engine.DestroyNow(_states[0]);
        // Cleared after the destroy, so an exit written by the destroy itself is not taken for one
        // caused by the controller.
        TraceState.Trace.Clear();

        _controller.CurrentStateFinished();

        Assert.Equal(["Gameplay.enter@1"], TraceState.Trace);
        Assert.True(_states[1].Enabled);
    }

    /// <summary>
    /// The scene tree holds A before B while _states lists B before A, so the trace shows which of
    /// the two orders is used.
    /// </summary>
    [Fact]
    public void StatesComeFromTheSceneFileInTheirListedOrder()
    {
        var dir = Directory.CreateTempSubdirectory("game-controller-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
            File.WriteAllText(Path.Combine(dir, "Scenes", "Level.json"), """
                {
                  "objects": [
                    { "name": "Controller", "components": [ { "type": "GameController", "_states": [ "States/B", "States/A" ] } ] },
                    { "name": "States", "children": [
                      { "name": "A", "components": [ { "type": "TraceState", "enabled": false, "_controller": "Controller" } ] },
                      { "name": "B", "components": [ { "type": "TraceState", "enabled": false, "_controller": "Controller" } ] }
                    ] }
                  ]
                }
                """);
            // Both assemblies are registered so that the type names in the JSON can be resolved:
            // GameController from the game, TraceState from the tests.
            _t.Engine.Content.Register(typeof(GameController).Assembly);
            _t.Engine.Content.Register(typeof(TraceState).Assembly);
            new ContentStore(_t.Engine, dir).Mount();
            _t.Engine.Scenes.LoadNow("Scenes/Level");
            _t.Frames();
            var controller = _t.Engine.FindFirst<GameController>()!;
            controller.CurrentStateFinished();
            controller.CurrentStateFinished();

            Assert.Equal(["B.enter@1", "B.exit", "A.enter@1", "A.exit", "B.enter@2"], TraceState.Trace);
            Assert.Equal("Level", Sent[0].Data["Level Name"]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
