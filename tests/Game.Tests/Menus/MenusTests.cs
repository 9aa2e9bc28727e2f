/*
 * Checks what the menus do in play: their button handlers, the taps that start a level, the
 * analytics records, pausing, quitting, credits and the timed hints. Most tests begin with
 * PlayLevelThree, which leaves level 3 loaded, the stack at [GameMenu, MainMenu] and the recorded
 * events and log empty, so that later counts belong to the handler under test. They then call a
 * handler or feed the pointer, step frames or seconds, and compare the stack, time scale, build
 * index and records. A handler only requests a scene load, so the new index can be read only after
 * a frame has run.
 */
using Quillfen.Game.Events;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Menus;

public class MenusTests : IDisposable
{
    /// <summary>
    /// Both scenes place a manager, so a test can start in either. When the other is loaded later,
    /// its extra manager destroys itself and the first one keeps its menus and stack.
    /// </summary>
    private readonly MenuFixture _t = new MenuFixture().WithMenuTemplates().ManagerIn("L1").ManagerIn("L3");

    public void Dispose() => _t.Dispose();

    /// <summary>Playing level 3 (build index 3) with the in-game menu up and the records cleared.</summary>
    private void PlayLevelThree()
    {
        _t.Start("L3");
        _t.Frames(); // the label's start-up load (LEVEL 1: build index 1)
        // The label's load has moved the game to L1, so level 3 has to be requested again. These
        // loads go straight to the engine and leave the menu stack alone.
        _t.Engine.Scenes.LoadScene(3);
        _t.Frames();
        Menu<GameMenu>.Open();
        // Start-up and the loads may have left records and log lines; clearing them lets the tests
        // count from zero.
        _t.Events.Clear();
        _t.Log.Clear();
    }

    /// <summary>
    /// The reported index is the build index less one: L3 has build index 3 and is reported as
    /// Level_2 with index 2.
    /// </summary>
    [Theory]
    [InlineData("L1", "Level_0", 0)]
    [InlineData("L3", "Level_2", 2)]
    public void TheMainMenuReportsTheStartOfTheLevelUnderItWhenItsPlayBegins(string scene, string name, int index)
    {
        _t.Start(scene);
        _t.Frames(3);
        // Start-up may have moved on to L1 through the level label, so the level under test is
        // loaded again; index + 1 turns the reported index back into the build index.
        _t.Engine.Scenes.LoadScene(index + 1);
        _t.Frames(3);
        Assert.Empty(_t.Heard<AnalyticsLevelStartedEvent>()); // shown, not played: nothing yet

        MainMenu.ReportPlayStart();
        MainMenu.ReportPlayStart(); // the same level again: a restart

        // Only the last value differs between the two records: false for the first play of the
        // level, true for the repeat.
        Assert.Equal(
            [(Menu<MainMenu>.Instance, (object)new AnalyticsLevelStartedEvent(name, index, false)), (Menu<MainMenu>.Instance, new AnalyticsLevelStartedEvent(name, index, true))],
            _t.Events.Where(e => e.Record is AnalyticsLevelStartedEvent));
    }

    [Fact]
    public void EveryReleaseWhileTheMainMenuIsShownStartsPlay()
    {
        _t.Start("L1");
        _t.Frames();
        var pointer = _t.UsePointer();
        var main = Menu<MainMenu>.Instance!;

        for (var round = 1; round <= 2; round++)
        {
            // The queued release is polled in the next frame, where the shown main menu takes it
            // as the tap that starts play.
            pointer.Release();
            _t.Frames();

            Assert.False(main.SceneObject.ActiveSelf);
            // Returning to the main menu pushes further entries instead of clearing the stack, so
            // it grows from round to round and only its top two are compared.
            Assert.Equal(["GameMenu", "MainMenu"], _t.StackNames.Take(2));
            Assert.Equal(["GameMenu"], _t.ActiveMenus);
            Assert.Equal(round, _t.Events.Count(e => e.Record is FirstTapOfTheLevelHappenedEvent && ReferenceEquals(e.Sender, main)));

            LevelLoader.LoadMainMenuLevel(); // shows the main menu again and announces the load
            _t.Frames();
        }

        // no release, no tap; a release while the main menu is hidden is not its business
        _t.Frames(5);
        Menu<GameMenu>.Open();
        pointer.Release();
        _t.Frames();
        Assert.Equal(2, _t.Heard<FirstTapOfTheLevelHappenedEvent>().Count());
    }

    [Fact]
    public void AReleaseInTheFrameTheMainMenuIsShownIsNotATap()
    {
        _t.Start("L1");
        _t.Frames();
        var pointer = _t.UsePointer();
        // This first release starts play and so hides the main menu, which the button below has to
        // show again. Its own tap record is cleared afterwards.
        pointer.Release();
        _t.Frames();
        _t.Events.Clear();

        // a button whose handler opens the main menu: the UI stage runs before the frame updates
        var canvas = new SceneObject("Overlay");
        // The high sort order puts the overlay above the menus' canvases, and the stretched button
        // covers the point that is tapped.
        canvas.AddComponent<Canvas>().sortOrder = 100;
        var buttonObject = new SceneObject("Button");
        buttonObject.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        buttonObject.AddComponent<UiRect>().Stretch();
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>().onClick.AddListener(Menu<MainMenu>.Open);
        pointer.Tap(new System.Numerics.Vector2(270, 480));
        // The press takes one frame and the release the next. The click opens the main menu in
        // that second frame, while the release is still set, so a menu that didn't ignore it would
        // start play at once.
        _t.Frames(2);

        Assert.True(Menu<MainMenu>.Instance!.SceneObject.ActiveSelf);
        Assert.Empty(_t.Heard<FirstTapOfTheLevelHappenedEvent>());
    }

    /// <summary>
    /// PlayLevelThree leaves [GameMenu, MainMenu] and the named menu is opened on top. For
    /// WinScreen.OnNextLevelPressed that gives [WinScreen, GameMenu, MainMenu]; the handler closes
    /// WinScreen and the main menu is pushed, which gives [MainMenu, GameMenu, MainMenu] and build
    /// index 4.
    /// </summary>
    public static TheoryData<string, string, float, bool, int, string[], int, int, int> HandlerCases => new()
    {
        // menu opened first, handler, time scale after, load requested, build index after a frame, stack (top first),
        // started, completed and loaded records. The time scale is 0.5 before each handler.
        { "GameMenu", "OnPausePressed", 0f, false, 3, ["PauseMenu", "GameMenu", "MainMenu"], 0, 0, 0 },
        { "GameMenu", "OnRestartPressed", 1f, true, 3, ["MainMenu"], 0, 0, 0 },
        { "GameMenu", "OnNextLevelPressed", 0.5f, false, 3, ["GameMenu", "MainMenu"], 0, 0, 0 }, // asks first
        { "GameMenu", "DieOp", 0.5f, false, 3, ["DieScreen", "GameMenu", "MainMenu"], 0, 0, 0 },
        { "PauseMenu", "OnResumePressed", 1f, false, 3, ["GameMenu", "MainMenu"], 0, 0, 0 },
        { "PauseMenu", "OnRestartPressed", 1f, true, 3, ["GameMenu", "MainMenu"], 0, 0, 0 },
        { "PauseMenu", "OnMainMenuPressed", 1f, true, 1, ["MainMenu", "MainMenu", "PauseMenu", "GameMenu", "MainMenu"], 0, 0, 1 },
        { "WinScreen", "OnNextLevelPressed", 0.5f, true, 4, ["MainMenu", "GameMenu", "MainMenu"], 0, 1, 1 },
        { "WinScreen", "OnRestartPressed", 0.5f, true, 3, ["GameMenu", "MainMenu"], 0, 0, 0 },
        { "WinScreen", "OnMainMenuPressed", 0.5f, true, 1, ["MainMenu", "MainMenu", "WinScreen", "GameMenu", "MainMenu"], 0, 0, 1 },
        { "DieScreen", "OnRestartPressed", 1f, true, 3, ["MainMenu", "GameMenu", "MainMenu"], 0, 0, 0 }, // reported once played
        { "DieScreen", "OnMainMenuPressed", 1f, true, 1, ["MainMenu", "MainMenu", "DieScreen", "GameMenu", "MainMenu"], 0, 0, 1 },
        // this fixture has no settings screen: the button opens nothing (the real menus open theirs)
        { "MainMenu", "OnSettingsPressed", 0.5f, false, 3, ["MainMenu", "GameMenu", "MainMenu"], 0, 0, 0 },
        { "PauseMenu", "OnBackPressed", 1f, false, 3, ["GameMenu", "MainMenu"], 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(HandlerCases))]
    public void ButtonHandlers(string menuName, string handler, float timeScale, bool loads, int sceneAfter, string[] stack,
        int started, int completed, int loaded)
    {
        PlayLevelThree();
        var menu = _t.FindMenus().Single(m => m.SceneObject.Name == menuName);
        // GameMenu is already on top; opening it again would push a second entry and upset the
        // expected stacks.
        if (menuName != "GameMenu") _t.Manager.OpenMenu(menu);
        // A restart reloads build index 3, so the index alone can't tell it from no load. The
        // floor object of the old scene can: it is destroyed only if the scene was really
        // replaced.
        var floor = _t.Engine.Scenes.ActiveScene.RootObjects.First(o => o.Name == "L3 floor");
        // 0.5 is neither the paused 0 nor the running 1, so a row that expects 0.5 proves that the
        // handler left the time scale alone.
        _t.Engine.Time.TimeScale = 0.5f;

        // Handlers are found by name, so they must be public and take no arguments; a renamed one
        // fails here at run time, not when compiling.
        menu.GetType().GetMethod(handler)!.Invoke(menu, null);

        Assert.Equal(timeScale, _t.Engine.Time.TimeScale);
        Assert.Equal(loads, _t.Engine.Scenes.HasPendingLoad);
        Assert.Equal(stack, _t.StackNames);
        Assert.Equal([stack[0]], _t.ActiveMenus);
        Assert.Equal(started, _t.Heard<AnalyticsLevelStartedEvent>().Count());
        Assert.Equal(completed, _t.Heard<AnalyticsLevelCompletedEvent>().Count());
        // The records are counted before the frame runs, so a LevelLoadedEvent is expected while
        // the load is still pending.
        Assert.Equal(loaded, _t.Heard<LevelLoadedEvent>().Count());
        _t.Frames();
        Assert.Equal(sceneAfter, _t.ActiveIndex);
        Assert.Equal(loads, !floor.IsAlive());
        Assert.DoesNotContain(_t.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TheDieScreenReportsARestartOfTheLevelItReloadedOnceThatIsPlayed()
    {
        PlayLevelThree();
        Menu<GameMenu>.Instance!.DieOp();
        var die = Menu<DieScreen>.Instance!;

        die.OnRestartPressed();
        Assert.Empty(_t.Events);
        _t.Frames();
        MainMenu.ReportPlayStart();
        MainMenu.ReportPlayStart();

        // The die screen's report takes the place of the main menu's for one play start only: the
        // first record has the die screen as sender, the second the main menu. Both count as
        // restarts.
        Assert.Equal(
            [(die, (object)new AnalyticsLevelStartedEvent("Level_2", 2, true)), (Menu<MainMenu>.Instance, new AnalyticsLevelStartedEvent("Level_2", 2, true))],
            _t.Events);
    }

    [Fact]
    public void SkipAsksAndOnlyASecondPressWithinTwoSecondsSkips()
    {
        PlayLevelThree();
        var game = Menu<GameMenu>.Instance!;

        game.OnNextLevelPressed();
        Assert.True(game.SkipAsked);
        // 2.1 seconds is just past the two-second window, so the next press asks anew. The 1.5
        // seconds after that press fall inside the new window, and the third press skips from
        // index 3 to 4.
        _t.Engine.StepSeconds(2.1);
        Assert.False(game.SkipAsked);
        game.OnNextLevelPressed(); // too late: this asks again
        Assert.Equal(3, _t.ActiveIndex);
        Assert.Empty(_t.Heard<AnalyticsLevelCompletedEvent>());
        _t.Engine.StepSeconds(1.5);
        game.OnNextLevelPressed();
        _t.Frames();

        Assert.Equal(4, _t.ActiveIndex);
        Assert.Single(_t.Heard<AnalyticsLevelCompletedEvent>());
        // The skip takes GameMenu off [GameMenu, MainMenu] and the main menu is opened on top of
        // its own older entry.
        Assert.Equal(["MainMenu", "MainMenu"], _t.StackNames);
        Assert.False(game.SkipAsked);
    }

    [Fact]
    public void PauseThenResumeStopsAndRestartsGameTimeAndRestoresTheStack()
    {
        PlayLevelThree();
        var before = _t.StackNames;
        var game = Menu<GameMenu>.Instance!;

        game.OnPausePressed();
        var paused = _t.Engine.Time.Time;
        _t.Frames(30);
        // Frames still run while paused, but with a time scale of 0 game time does not advance at
        // all, so the values must be exactly equal.
        Assert.Equal(paused, _t.Engine.Time.Time);

        Menu<PauseMenu>.Instance!.OnResumePressed();
        _t.Frames(30);
        Assert.True(_t.Engine.Time.Time > paused + 0.4);
        Assert.Equal(before, _t.StackNames);
        Assert.Equal(["GameMenu"], _t.ActiveMenus);
    }

    [Theory]
    [InlineData("MainMenu", "OnBackPressed")] // no quit question in this fixture: it quits at once
    [InlineData("PauseMenu", "OnQuitPressed")]
    public void QuitHandlersEndTheRun(string menuName, string handler)
    {
        PlayLevelThree();
        var menu = _t.FindMenus().Single(m => m.SceneObject.Name == menuName);

        menu.GetType().GetMethod(handler)!.Invoke(menu, null);
        // The handler only asks to quit; the run ends in the next frame.
        Assert.True(_t.Engine.IsRunning);
        _t.Frames();

        Assert.False(_t.Engine.IsRunning);
    }

    [Fact]
    public void CreditsOpenWhenACreditsScreenRegisteredAndBackClosesThem()
    {
        PlayLevelThree();
        var main = Menu<MainMenu>.Instance!;
        main.OnCreditsPressed();
        Assert.Equal(["GameMenu", "MainMenu"], _t.StackNames); // none registered: nothing

        var credits = new SceneObject("Credits");
        // The screen is added while its object is still active, and HideWhenCreated then leaves
        // the object inactive. The open below shows that a hidden screen can still be found and
        // shown.
        credits.AddComponent<CreditsScreen>();
        credits.AddComponent<HideWhenCreated>();
        Assert.False(credits.ActiveSelf);
        Menu<MainMenu>.Open();

        main.OnCreditsPressed();
        Assert.Equal(["Credits", "MainMenu", "GameMenu", "MainMenu"], _t.StackNames);
        Assert.True(credits.ActiveSelf);

        Menu<CreditsScreen>.Instance!.OnBackPressed();
        Assert.Equal(["MainMenu"], _t.ActiveMenus);
    }

    [Fact]
    public void PlayAdvancesWaitsThePlayDelayAndOpensTheInGameMenu()
    {
        // a main menu that is shown but not on the stack, so that the loader's opening leaves it active
        _t.Templates["mainMenuPrefab"] = null;
        PlayLevelThree();
        var obj = new SceneObject("LooseMainMenu");
        obj.AddComponent<Canvas>();
        var main = obj.AddComponent<MainMenu>();
        // Play loads the next level, and without this the loose menu would go with the old scene
        // before its delay had passed.
        _t.Engine.Scenes.KeepAcrossLoads(obj);
        MenuFixture.SetField(main, "_playDelay", 1f);

        main.OnPlayPressed();
        Assert.Single(_t.Heard<AnalyticsLevelCompletedEvent>());
        Assert.Equal(["LooseMainMenu", "GameMenu"], _t.StackNames);
        // The delay is set to 1 second: after 0.9 the level has changed but GameMenu is not yet
        // opened, and 0.2 later, at 1.1, it is.
        _t.Engine.StepSeconds(0.9);
        Assert.Equal(4, _t.ActiveIndex);
        Assert.Equal(["LooseMainMenu", "GameMenu"], _t.StackNames);
        _t.Engine.StepSeconds(0.2);
        Assert.Equal(["GameMenu", "LooseMainMenu", "GameMenu"], _t.StackNames);
        Assert.Equal(["GameMenu"], _t.ActiveMenus);
    }

    [Fact]
    public void PlayFromTheStackedMainMenuEndsWhenTheLoaderReopensIt()
    {
        // the loader's opening of the main menu hides every stacked menu, the main menu too, which ends its sequence
        PlayLevelThree();
        Menu<MainMenu>.Open();

        Menu<MainMenu>.Instance!.OnPlayPressed();
        _t.Engine.StepSeconds(1.5);

        Assert.Equal(4, _t.ActiveIndex);
        // Play began from [MainMenu, GameMenu, MainMenu] and only one MainMenu was added. No
        // GameMenu on top means that the sequence stopped before its last step.
        Assert.Equal(["MainMenu", "MainMenu", "GameMenu", "MainMenu"], _t.StackNames);
        Assert.Equal(["MainMenu"], _t.ActiveMenus);
    }

    [Fact]
    public void TheHintsFadeOutOnceFourSecondsAfterTheFirstShowingEvenWhileTheMenuIsHidden()
    {
        PlayLevelThree();
        var game = Menu<GameMenu>.Instance!;
        var pink = game.SceneObject.Find("Pink")!.GetComponent<Text>()!;
        var blue = game.SceneObject.Find("Blue")!.GetComponent<Text>()!;

        // The time runs from the opening in PlayLevelThree. At 3.9 seconds both hints are still
        // full, at 5.0 they are part way through the fade and at 6.1 they are gone. The pause and
        // resume between take no frames, so they do not shift these times.
        _t.Engine.StepSeconds(3.9);
        Assert.Equal((1f, 1f), (pink.Alpha, blue.Alpha));
        game.OnPausePressed();
        Menu<PauseMenu>.Instance!.OnResumePressed();
        game.DieOp(); // the in-game menu is hidden now
        _t.Engine.StepSeconds(1.1);
        Assert.InRange(pink.Alpha, 0.05f, 0.95f);
        Assert.Equal(pink.Alpha, blue.Alpha);
        _t.Engine.StepSeconds(1.1);
        Assert.Equal((0f, 0f), (pink.Alpha, blue.Alpha));
        Assert.True(pink.IsAlive() && blue.IsAlive());

        // shown again later: no second fade
        pink.Alpha = 1f;
        Menu<GameMenu>.Open();
        // Seven seconds is longer than the whole first run of wait and fade, so a second fade
        // would have shown by then.
        _t.Engine.StepSeconds(7);
        Assert.Equal(1f, pink.Alpha);
    }
}
