/*
 * Plays whole levels of the game headless and checks what a player would see: the opening screen,
 * the bags on the belts, a win and a loss. Level1Run owns one host with its own data folder and
 * offers the controls: TapToPlay starts the level, StepTowards steers through the joystick, and
 * Seconds lets time pass. The tests step the engine frame by frame and read the scene's objects,
 * menus and texts in between. Nothing moves by itself: game time passes only while the engine is
 * stepped. Until TapToPlay has been called, the level's clock stands still and no bags come.
 */
using System.Numerics;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Ui;

namespace Luggage.Tests;

/// <summary>A real level (the first by default), headless, played by steering its joystick.</summary>
public sealed class Level1Run : IDisposable
{
    /// <summary>Beside the left belt, leaning on it: the bags brush past the character.</summary>
    public static readonly Vector3 LeftBeltSpot = new(-3.2f, 0, 2f);

    private readonly string _dataDir = Directory.CreateTempSubdirectory("luggage-level1-").FullName;
    /// <summary>
    /// True while the joystick is pressed, so that a walk of many frames is one press with many
    /// drags.
    /// </summary>
    private bool _held;

    /// <summary>
    /// Order matters: the level counter is stored in the data folder before the host is created on
    /// it, and the log sink is added before Start, so that Problems includes what goes wrong while
    /// the scene loads. The three frames at the end let the level settle before a test looks at it.
    /// </summary>
    public Level1Run(int seed = 3, string scene = "Level1")
    {
        MainLevelState.mainLevel = false; // a new run of the application
        // the game goes on from the stored level counter: a player who has reached this level
        Autoplay.LevelTrial.ReachedLevel(_dataDir, scene);
        Host = Host.Create(HostOptions.Parse(["--headless", "--data-dir", _dataDir, "--scene", scene, "--seed", seed.ToString()]));
        Engine.Log.AddSink(Log);
        Host.Start();
        Engine.Step(3);
    }

    public Host Host { get; }
    public Engine Engine => Host.Engine;
    public MemoryLogSink Log { get; } = new();

    /// <summary>
    /// Messages of warnings and errors alike: whatever isn't plain information counts as a problem.
    /// </summary>
    public IEnumerable<string> Problems => Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);

    /// <summary>
    /// Throws when there is no such root object. The properties below search again at each use,
    /// because the level can be loaded anew and an object kept from before would be a dead one.
    /// </summary>
    public SceneObject Root(string name) => Engine.RootObjects.First(o => o.Name == name);
    public SceneObject Player => Root("Player");
    public PlayerCollisionHandler Hands => Player.GetComponent<PlayerCollisionHandler>()!;
    public Joystick Stick => Engine.FindFirst<Joystick>()!;
    public GameplayController Gameplay => Root("Level").Find("Gameplay")!.GetComponent<GameplayController>()!;

    /// <summary>
    /// A menu's static instance may be missing, destroyed or merely hidden; it counts as shown only
    /// if none of these is so.
    /// </summary>
    public static bool Shown<TMenu>() where TMenu : Menu<TMenu> => Menu<TMenu>.Instance is { } m && m.IsAlive() && m.SceneObject.ActiveSelf;

    public void Seconds(double s) => Engine.Step((int)Math.Round(s * 60));

    /// <summary>A tap on the main menu: the level's first tap gives the character control.</summary>
    public void TapToPlay()
    {
        // Due 0.01 s from now, so it falls within the three frames (0.05 s) stepped next. It
        // replaces the input source the engine had.
        Engine.InputSource = new ScriptedInput().Tap(Engine.Time.UnscaledTime + 0.01, 270, 480);
        Engine.Step(3);
    }

    /// <summary>Holds the joystick towards <paramref name="target"/> (on the ground) for one frame; true when within <paramref name="near"/>.</summary>
    public bool StepTowards(Vector3 target, float near = 0.3f)
    {
        // Height is ignored, so a target on the ground counts as reached whatever the height of
        // the character's origin. The distance is taken before the frame is stepped: the result
        // tells where the character was, and it is pushed on even when it is there.
        var d = target - Player.Transform.Position;
        d.Y = 0;
        var there = d.Length() < near;

        if (!_held)
        {
            Stick.PointerDown(Vector2.Zero);
            _held = true;
        }

        d = Vector3.Normalize(d);
        // A unit direction times the handle's range is a full push. World Z turns into negative
        // drag Y: with the player at (0, 0, 1) and the target at (0, 0, 5), the direction is (0,
        // 0, 1) and the drag (0, -handleRange).
        Stick.PointerDrag(new Vector2(d.X, -d.Z) * Stick.handleRange);
        Engine.Step(1);
        return there;
    }

    /// <summary>
    /// Does nothing unless the stick is held; afterwards the next StepTowards presses it again.
    /// </summary>
    public void Release()
    {
        if (!_held) return;
        Stick.PointerUp(Vector2.Zero, over: true);
        _held = false;
    }

    /// <summary>
    /// From 0 to 2: the hands whose first child is tagged as a wanted bag. An empty hand, or one
    /// that holds an unwanted bag, adds nothing.
    /// </summary>
    public int CarriedWanted => new[] { Hands.leftHand!, Hands.rightHand! }.Count(h => h.ChildCount > 0 && h.GetChild(0).SceneObject.CompareTag("Luggage"));

    public IEnumerable<SceneObject> Bags(string parent) => Root("Luggage").Find(parent)!.Transform.Children.Select(c => c.SceneObject);

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}

public class Level1RunTests
{
    /// <summary>The clock's text for a number of seconds ("00:54").</summary>
    private static string Clock(int seconds) => $"{seconds / 60:D2}:{seconds % 60:D2}";

    [Fact]
    public void TheFirstLevelWaitsForTheFirstTapWithItsOpeningScreenAndItsClockStill()
    {
        using var run = new Level1Run();
        run.Seconds(5);

        // the in-game menu's label loaded the level again at start-up: the new scene waits all the same
        Assert.True(run.Root("Tutorial").ActiveSelf);
        Assert.True(Level1Run.Shown<MainMenu>());
        // Read after five seconds of waiting: the clock's text must still equal the full start
        // value.
        var countdown = run.Gameplay.countDownStartValue;
        Assert.Equal(Clock(countdown), run.Root("Hud").Find("Timer")!.GetComponent<Text>()!.Content);
        Assert.Empty(run.Bags("Wanted"));

        run.TapToPlay();
        Assert.False(run.Root("Tutorial").ActiveSelf);
        Assert.False(Level1Run.Shown<MainMenu>());
        Assert.True(run.Player.GetComponent<PlayerController>()!.CanControl);
        run.Seconds(1.5);
        // One and a half seconds after the tap the clock has ticked once and not twice, so "00:54"
        // would have become "00:53".
        Assert.Equal(Clock(countdown - 1), run.Root("Hud").Find("Timer")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void TheBeltsCarryTheSpawnedBagsTowardsThePlayerAndTheWipersTakeWhatIsMissed()
    {
        using var run = new Level1Run();
        run.TapToPlay();
        var seen = new HashSet<SceneObject>();
        var travelled = new Dictionary<SceneObject, (float First, float Last)>();
        // Twenty seconds, one frame at a time, so that a bag is seen even if it is gone before the
        // end.
        for (var i = 0; i < 20 * 60; i++)
        {
            run.Engine.Step(1);
            foreach (var bag in run.Bags("Wanted").Concat(run.Bags("Unwanted")))
            {
                seen.Add(bag);
                var z = bag.Transform.Position.Z;
                // Keeps the first Z and renews the last one in each frame. For a bag that was
                // removed, the last value is where it was when it was last seen.
                travelled[bag] = travelled.TryGetValue(bag, out var t) ? (t.First, z) : (z, z);
            }
        }

        var alive = seen.Count(b => b.IsAlive());
        Assert.True(seen.Count >= 20, $"{seen.Count} bags spawned");
        Assert.True(seen.Count - alive >= 8, $"only {seen.Count - alive} of {seen.Count} removed");
        // A removed bag must have been carried past Z 0 first; one that vanished further up the
        // belt fails here with its name and position.
        Assert.All(seen.Where(b => !b.IsAlive()), b => Assert.True(travelled[b].Last < 0f, $"{b.Name} removed at z {travelled[b].Last}"));
        Assert.Contains(seen, b => b.CompareTag("Luggage"));
        Assert.Contains(seen, b => b.CompareTag("UnWanted"));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void ABotThatWaitsAtTheBeltAndCarriesToTheTankFillsTheBarAndWins()
    {
        using var run = new Level1Run();
        var completed = new List<AnalyticsLevelCompletedEvent>();
        // Kept in a variable because the same delegate has to be handed to RemoveListener; the bus
        // is static and would otherwise go on calling it after this test.
        EventListener<AnalyticsLevelCompletedEvent> listener = (_, e) => completed.Add(e);
        EventBus<AnalyticsLevelCompletedEvent>.AddListener(listener);
        run.TapToPlay();
        var tank = run.Root("Tank").Transform.Position;
        var bar = run.Root("Hud").Find("Score/Back/Fill")!.GetComponent<Image>()!;
        var thrown = false;
        var fills = new List<float>();
        var waited = 0;
        // Ends with the win screen or at 95 s of game time, so a bot that gets stuck fails the
        // check below instead of looping forever.
        while (!Level1Run.Shown<WinScreen>() && run.Engine.Time.Time < 95)
        {
            thrown |= run.Engine.RootObjects.Any(b => b.CompareTag("Throwed"));
            // The bot sets off with two wanted bags, or with one after more than 360 frames (6 s)
            // at the belt, so a second bag that doesn't come can't hold it up.
            var full = run.CarriedWanted == 2 || (run.CarriedWanted == 1 && waited > 6 * 60);
            if (full)
            {
                waited = 0;
                while (run.CarriedWanted > 0 && run.Engine.Time.Time < 95) run.StepTowards(tank);
                // Notes the bar only when it has changed since the last trip, so the list shows
                // its steps, which must never go down.
                if (fills.Count == 0 || fills[^1] != bar.FillAmount) fills.Add(bar.FillAmount);
            }
            else
            {
                // Counts only frames spent at the belt, not the way there. The wide radius is
                // needed because the belt keeps the character from reaching the spot itself.
                if (run.StepTowards(Level1Run.LeftBeltSpot, near: 0.9f)) waited++;
            }
        }

        Assert.True(Level1Run.Shown<WinScreen>(), $"no win by {run.Engine.Time.Time:0.0} s; bar fills {string.Join(", ", fills)} at {run.Player.Transform.Position} control {run.Player.GetComponent<PlayerController>()!.CanControl} L {run.Hands.leftHandGrab} R {run.Hands.rightHandGrab}");
        EventBus<AnalyticsLevelCompletedEvent>.RemoveListener(listener);
        Assert.Equal([new AnalyticsLevelCompletedEvent("Level_0", 0, true, 0)], completed);
        Assert.True(thrown, "no unwanted bag was thrown");
        Assert.True(fills.SequenceEqual(fills.Order()), string.Join(", ", fills));
        Assert.True(run.Root("Level").Find("Finish")!.GetComponent<FinishController>()!.Enabled);
        Assert.False(Level1Run.Shown<DieScreen>());
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void WhenTheClockRunsOutTheCharacterCollapsesAndTheDieScreenOpensTwoSecondsLater()
    {
        using var run = new Level1Run();
        run.TapToPlay();
        var ragdoll = run.Player.GetComponent<ActiveRagdoll>()!;
        var timer = run.Root("Hud").Find("Timer")!.GetComponent<Text>()!;
        var started = run.Engine.Time.Time;
        var countdown = run.Gameplay.CountdownStart;

        while (ragdoll.State == RagdollState.Alive && run.Engine.Time.Time < started + 100) run.Engine.Step(1);
        var failedAt = run.Engine.Time.Time;
        Assert.Equal(RagdollState.Dead, ragdoll.State);
        // The loop above gives up after 100 s, so the state is checked first; the time of the
        // collapse may then lie from one second before to three seconds after the level's
        // countdown.
        Assert.InRange(failedAt - started, countdown - 1, countdown + 3);
        Assert.Equal("00:01", timer.Content);
        var head = run.Player.Find("Hips/Torso/Head")!.Transform;

        // Two looks on either side of two seconds: after 114 frames (1.9 s) the screen is still
        // closed, and 12 frames later (2.1 s) it must be open.
        run.Seconds(1.9);
        Assert.False(Level1Run.Shown<DieScreen>());
        Assert.True(head.Position.Y < 1.0f, $"the head is still at {head.Position.Y}");
        run.Seconds(0.2);
        Assert.True(Level1Run.Shown<DieScreen>());
        Assert.Empty(run.Problems);
    }
}
