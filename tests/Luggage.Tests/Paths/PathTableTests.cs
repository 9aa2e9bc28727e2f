using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;

namespace Luggage.Tests.Paths;

/// <summary>
/// Every way into a level, on the real content from the splash on: which menu shows, the countdown still until
/// the first tap, control after it, and the records in the three analytics outboxes.
/// </summary>
public class PathTableTests
{
    /// <summary>How a row reaches its level, and what shows when it gets there: "MainMenu" (one tap to play) or "GameMenu" (playing at once).</summary>
    public static TheoryData<string> Rows =>
    [
        "first launch",
        "next level",
        "skip",
        "retry",
        "try again",
        "pause restart",
        "pause main menu",
        "pause settings then back",
        "die main menu",
        "a stray tap on skip",
        "level map pick",
        "quit question then no",
        "quit question then a tap beside it",
        "play again",
        "win main menu",
        "settings then back",
        "credits then back",
        "release in the frame the main menu appears",
        "click and key in the frame the main menu appears",
        "delivery after a failure",
        "enter on the main menu",
        "space on the main menu",
        "gamepad a on the main menu",
        "keyboard only through the die screen",
        "gamepad only through the win screen",
    ];

    [Theory]
    [MemberData(nameof(Rows))]
    public void EveryPathReachesAPlayableLevel(string row)
    {
        using var s = new GameSession();
        var (scene, menu, records) = Walk(s, row);

        Assert.Equal(scene, s.Scene);
        Assert.Equal([menu], s.Shown);
        if (menu == nameof(MainMenu)) AssertWaitsForOneTap(s);
        else AssertPlaysAtOnce(s);
        Assert.Equal(records, s.GameAnalytics);
        Assert.Equal(records, GameSession.AsGameAnalytics(s.Facebook));
        AssertEngineRecords(s);
        Assert.Empty(s.Errors);
    }

    /// <summary>(counter, random, build index reached; 0: any level at random), from the build list's length.</summary>
    public static TheoryData<int, bool, int> Relaunches
    {
        get
        {
            var count = Autoplay.BuildLevels.Scenes().Count;
            return new TheoryData<int, bool, int>
            {
                { 1, false, 1 },
                { 3, false, 3 },
                { count - 1, false, count - 1 }, // the last level
                { count, false, 1 }, // build index 0 is the splash: the first level instead
                { 2 * count, false, 1 },
                { 1, true, 1 },
                { 3, true, 3 },
                { count - 1, true, count - 1 },
                { count, true, 0 }, // a level drawn at random
                { 2 * count, true, 0 },
            };
        }
    }

    /// <summary>
    /// A new run of the game with the stored counter and random-order flag: the level the counter selects, never
    /// the splash again, under the main menu, one tap to play; nothing reported until the level is played, then one
    /// start record for it (never one for the first level when another is played).
    /// </summary>
    [Theory]
    [MemberData(nameof(Relaunches))]
    public void ARelaunchContinuesAtTheStoredLevel(int counter, bool random, int level)
    {
        using var s = new GameSession(levelIndex: counter, random: random);
        Launch(s);
        var reached = s.Engine.Scenes.ActiveScene.BuildIndex;
        if (level != 0) Assert.Equal(level, reached);
        else Assert.InRange(reached, 1, s.Engine.Scenes.ScenesInBuild - 1);
        var name = s.Scene;
        Assert.Equal([nameof(MainMenu)], s.Shown);
        Assert.Equal($"LEVEL {counter}", s.LevelLabel);
        s.Seconds(4); // the splash never comes back
        Assert.Equal(name, s.Scene);
        Assert.Empty(s.GameAnalytics); // shown, not played: nothing reported yet
        Assert.Empty(s.Facebook);

        AssertWaitsForOneTap(s);
        string[] records = [$"Start Level_{reached - 1}"];
        Assert.Equal(records, s.GameAnalytics);
        Assert.Equal(records, GameSession.AsGameAnalytics(s.Facebook));
        Assert.Equal([$"LevelStarted Level_{reached - 1} restart:False"], s.Facebook);
        AssertEngineRecords(s);
        Assert.Empty(s.Errors);
    }

    /// <summary>MAIN MENU from each screen with one at the first level, the third and the last of the build.</summary>
    public static TheoryData<string, int> MainMenuRows
    {
        get
        {
            var last = Autoplay.BuildLevels.Scenes().Count - 1;
            var rows = new TheoryData<string, int>();
            foreach (var from in (string[])["pause", "win", "die"])
                foreach (var counter in new[] { 1, 3, last }.Distinct().Where(c => c <= last))
                    rows.Add(from, counter);
            return rows;
        }
    }

    /// <summary>
    /// MAIN MENU from the pause menu, the win screen and the die screen keeps the player where the counter is: that
    /// level's layout and clock under the main menu, its label, the same after TRY AGAIN and after a relaunch; the
    /// level played again is reported as a restart.
    /// </summary>
    [Theory]
    [MemberData(nameof(MainMenuRows))]
    public void MainMenuKeepsThePlayerAtTheCountersLevel(string from, int counter)
    {
        var level = Autoplay.BuildLevels.Names()[counter - 1];
        var name = $"Level_{counter - 1}";
        var dir = Directory.CreateTempSubdirectory("luggage-main-menu-").FullName;
        try
        {
            using (var s = new GameSession(levelIndex: counter, dataDir: dir))
            {
                Launch(s);
                Assert.Equal(level, s.Scene);
                var clock = s.Timer;
                s.TapScreen();
                s.Seconds(1);
                string outcome;
                switch (from)
                {
                    case "pause":
                        s.TapButton(s.MenuOf<GameMenu>(), "PauseButton");
                        s.TapButton(s.MenuOf<PauseMenu>(), "Panel/MainMenuButton");
                        outcome = "";
                        break;
                    case "win":
                        s.FillScore();
                        Assert.True(s.Until(() => s.Shown.Contains(nameof(WinScreen)), 4));
                        s.TapButton(s.MenuOf<WinScreen>(), "Panel/MainMenuButton");
                        outcome = $"Complete {name}";
                        break;
                    default:
                        s.RunOutOfTime();
                        Assert.True(s.Until(() => s.Shown.Contains(nameof(DieScreen)), 5));
                        s.TapButton(s.MenuOf<DieScreen>(), "Panel/MainMenuButton");
                        outcome = $"Fail {name}";
                        break;
                }

                Assert.Equal(level, s.Scene);
                Assert.Equal([nameof(MainMenu)], s.Shown);
                Assert.Equal($"LEVEL {counter}", s.LevelLabel);
                Assert.Equal(clock, s.Timer); // the level's own layout and clock, from the start
                AssertWaitsForOneTap(s);
                string[] records = outcome.Length > 0 ? [$"Start {name}", outcome, $"Start {name}"] : [$"Start {name}", $"Start {name}"];
                Assert.Equal(records, s.GameAnalytics);
                Assert.Equal($"LevelStarted {name} restart:True", s.Facebook[^1]);

                // lost again and tried again: still the same level
                s.RunOutOfTime();
                Assert.True(s.Until(() => s.Shown.Contains(nameof(DieScreen)), 5));
                s.TapButton(s.MenuOf<DieScreen>(), "Panel/RestartButton");
                Assert.Equal((level, $"LEVEL {counter}"), (s.Scene, s.LevelLabel));
                Assert.Empty(s.Errors);
            }

            // and the next run of the game
            using var again = new GameSession(dataDir: dir);
            again.Seconds(5);
            Assert.Equal((level, $"LEVEL {counter}"), (again.Scene, again.LevelLabel));
            Assert.Equal([nameof(MainMenu)], again.Shown);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
    /// <summary>Escape (and a gamepad's B or Back) on each screen: the screen's back; during play, the pause.</summary>
    [Theory]
    [InlineData("main menu", Key.Escape, "QuitDialog")]
    [InlineData("main menu", Key.PadBack, "QuitDialog")]
    [InlineData("quit question", Key.Escape, "quits")]
    [InlineData("quit question", Key.PadBack, "quits")]
    [InlineData("level map", Key.Escape, "MainMenu")]
    [InlineData("playing", Key.Escape, "PauseMenu")]
    [InlineData("playing", Key.PadB, "PauseMenu")]
    [InlineData("paused", Key.Escape, "GameMenu")]
    [InlineData("paused", Key.PadB, "GameMenu")]
    [InlineData("settings", Key.Escape, "MainMenu")]
    [InlineData("credits", Key.PadB, "MainMenu")]
    [InlineData("won", Key.Escape, "WinScreen")]
    [InlineData("lost", Key.Escape, "DieScreen")]
    public void EscapeOnEachScreen(string screen, Key key, string outcome)
    {
        using var s = new GameSession();
        switch (screen)
        {
            case "main menu": Launch(s); break;
            case "quit question":
                Launch(s);
                s.Key(Key.Escape);
                Assert.Equal(["QuitDialog"], s.Shown);
                break;
            case "level map":
                Launch(s);
                s.TapButton(s.MenuOf<MainMenu>(), "LevelsButton");
                break;
            case "playing": PlayLevelOne(s); break;
            case "paused":
                PlayLevelOne(s);
                s.Key(Key.Escape);
                Assert.Equal(["PauseMenu"], s.Shown);
                break;
            case "settings":
                Launch(s);
                s.TapButton(s.MenuOf<MainMenu>(), "SettingsButton");
                break;
            case "credits":
                Launch(s);
                s.TapButton(s.MenuOf<MainMenu>(), "CreditsButton");
                break;
            case "won": WinLevelOne(s); break;
            case "lost": LoseLevelOne(s); break;
        }

        var countdown = s.Countdown;
        s.Key(key);
        if (outcome == "quits")
        {
            Assert.False(s.Engine.IsRunning);
            return;
        }

        Assert.True(s.Engine.IsRunning);
        Assert.Equal([outcome], s.Shown);
        switch (screen)
        {
            case "playing":
                // paused: nothing moves until resumed
                Assert.Equal(0f, s.Engine.Time.TimeScale);
                s.Seconds(3);
                Assert.Equal(countdown, s.Countdown);
                break;
            case "paused":
                AssertPlaysAtOnce(s);
                break;
            case "settings" or "credits" or "level map" or "main menu":
                AssertWaitsForOneTap(s.Shown.Contains(nameof(QuitDialog)) ? Answer(s) : s);
                break;
            case "won" or "lost":
                s.Seconds(3);
                Assert.Equal([outcome], s.Shown);
                break;
        }

        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// Plays the row's path; returns the scene reached, the menu that shows there, and the analytics records
    /// (GameAnalytics' words) once the level reached is being played.
    /// </summary>
    private static (string Scene, string Menu, string[] Records) Walk(GameSession s, string row)
    {
        string[] first = ["Start Level_0"];
        switch (row)
        {
            case "first launch":
                Launch(s);
                return ("Level1", "MainMenu", first);
            case "next level":
                WinLevelOne(s);
                s.TapButton(s.MenuOf<WinScreen>(), "Panel/NextLevelButton");
                return ("Level2", "MainMenu", [.. first, "Complete Level_0", "Complete Level_0", "Start Level_1"]);
            case "skip":
                PlayLevelOne(s);
                Skip(s);
                return ("Level2", "MainMenu", [.. first, "Complete Level_0", "Start Level_1"]);
            case "a stray tap on skip":
                // one tap only asks; two seconds later SKIP is itself again and the level plays on
                PlayLevelOne(s);
                s.TapButton(s.MenuOf<GameMenu>(), "NextLevelButton");
                Assert.Equal("SKIP?", SkipLabel(s));
                s.Seconds(2.2);
                Assert.Equal("SKIP →", SkipLabel(s));
                Assert.False(s.MenuOf<GameMenu>().SkipAsked);
                return ("Level1", "GameMenu", first);
            case "retry":
                PlayLevelOne(s);
                s.TapButton(s.MenuOf<GameMenu>(), "RestartButton");
                return ("Level1", "MainMenu", [.. first, "Start Level_0"]);
            case "try again":
                LoseLevelOne(s);
                s.TapButton(s.MenuOf<DieScreen>(), "Panel/RestartButton");
                return ("Level1", "MainMenu", [.. first, "Fail Level_0", "Start Level_0"]);
            case "pause restart":
                PlayLevelOne(s);
                s.TapButton(s.MenuOf<GameMenu>(), "PauseButton");
                s.TapButton(s.MenuOf<PauseMenu>(), "Panel/RestartButton");
                return ("Level1", "GameMenu", [.. first, "Start Level_0"]);
            case "pause main menu":
                // the main menu stays on the level the counter is at: level 2, reported again as a restart
                PlayLevelOne(s);
                Skip(s);
                s.TapScreen();
                Assert.True(s.InPlay);
                s.TapButton(s.MenuOf<GameMenu>(), "PauseButton");
                s.TapButton(s.MenuOf<PauseMenu>(), "Panel/MainMenuButton");
                Assert.Equal("LEVEL 2", s.LevelLabel);
                return ("Level2", "MainMenu", [.. first, "Complete Level_0", "Start Level_1", "Start Level_1"]);
            case "pause settings then back":
                // the volume during play: the time stays stopped behind the settings, back returns to the pause menu
                PlayLevelOne(s);
                s.TapButton(s.MenuOf<GameMenu>(), "PauseButton");
                var countdown = s.Countdown;
                s.TapButton(s.MenuOf<PauseMenu>(), "Panel/SettingsButton");
                Assert.Equal(["SettingsMenu"], s.Shown);
                s.Seconds(3);
                Assert.Equal((0f, countdown), (s.Engine.Time.TimeScale, s.Countdown));
                s.TapButton(s.MenuOf<SettingsMenu>(), "Panel/BackButton");
                Assert.Equal(["PauseMenu"], s.Shown);
                Assert.Equal(0f, s.Engine.Time.TimeScale);
                s.TapButton(s.MenuOf<PauseMenu>(), "Panel/ResumeButton");
                return ("Level1", "GameMenu", first);
            case "die main menu":
                LoseLevelOne(s);
                s.TapButton(s.MenuOf<DieScreen>(), "Panel/MainMenuButton");
                return ("Level1", "MainMenu", [.. first, "Fail Level_0", "Start Level_0"]);
            case "level map pick":
                // the map from the main menu, the first level picked: played under the main menu, one tap away
                Launch(s);
                s.TapButton(s.MenuOf<MainMenu>(), "LevelsButton");
                Assert.Equal(["LevelMap"], s.Shown);
                s.TapButton(s.MenuOf<LevelMap>(), "List/Content/Level1");
                return ("Level1", "MainMenu", first);
            case "quit question then no":
                Launch(s);
                s.Key(Key.Escape);
                Assert.Equal(["QuitDialog"], s.Shown);
                s.TapButton(s.MenuOf<QuitDialog>(), "Panel/NoButton");
                return ("Level1", "MainMenu", first);
            case "quit question then a tap beside it":
                Launch(s);
                s.Key(Key.PadBack);
                Assert.Equal(["QuitDialog"], s.Shown);
                s.Hand.Tap(new(270, 60));
                s.Drain();
                return ("Level1", "MainMenu", first);
            case "play again":
                WinLevelOne(s);
                s.TapButton(s.MenuOf<WinScreen>(), "Panel/RestartButton");
                return ("Level1", "GameMenu", [.. first, "Complete Level_0", "Start Level_0"]);
            case "win main menu":
                WinLevelOne(s);
                s.TapButton(s.MenuOf<WinScreen>(), "Panel/MainMenuButton");
                return ("Level1", "MainMenu", [.. first, "Complete Level_0", "Start Level_0"]);
            case "settings then back":
                Launch(s);
                StillAcross(s, () =>
                {
                    s.TapButton(s.MenuOf<MainMenu>(), "SettingsButton");
                    Assert.Equal(["SettingsMenu"], s.Shown);
                    s.Seconds(3);
                    s.TapScreen(); // on the dimmed level behind: nothing starts
                    Assert.Equal(["SettingsMenu"], s.Shown);
                    s.TapButton(s.MenuOf<SettingsMenu>(), "Panel/BackButton");
                });
                return ("Level1", "MainMenu", first);
            case "credits then back":
                Launch(s);
                StillAcross(s, () =>
                {
                    s.TapButton(s.MenuOf<MainMenu>(), "CreditsButton");
                    Assert.Equal(["CreditsScreen"], s.Shown);
                    s.Seconds(3);
                    s.TapButton(s.MenuOf<CreditsScreen>(), "Panel/BackButton");
                });
                return ("Level1", "MainMenu", first);
            case "release in the frame the main menu appears":
                // the click's press and release in one frame, the release opening the main menu: the button's, not a tap on it
                LoseLevelOne(s);
                s.Hand.Click(s.ButtonPoint(s.MenuOf<DieScreen>(), "Panel/RestartButton"));
                s.Drain();
                return ("Level1", "MainMenu", [.. first, "Fail Level_0", "Start Level_0"]);
            case "click and key in the frame the main menu appears":
                // Enter presses the focused button and opens the main menu while a release lands beside the buttons:
                // it came before the menu could be seen, and the menu waits for its own tap
                LoseLevelOne(s);
                s.Key(Key.Tab);
                s.Hand.ClickWithKey(new(30, 30), Key.Enter);
                s.Drain();
                return ("Level1", "MainMenu", [.. first, "Fail Level_0", "Start Level_0"]);
            case "delivery after a failure":
                // bags reaching the tank after the clock ran out: the level stays lost, no win, no second outcome
                LoseLevelOne(s);
                s.FillScore();
                s.Frames(10);
                Assert.Equal(["DieScreen"], s.Shown);
                Assert.DoesNotContain(s.Log.Lines, l => l.Message == "Win");
                Assert.True(s.ScoreBarShown);
                Assert.NotEqual(0f, s.Player!.speed); // the finishing state never ran
                s.TapButton(s.MenuOf<DieScreen>(), "Panel/RestartButton");
                return ("Level1", "MainMenu", [.. first, "Fail Level_0", "Start Level_0"]);
            case "enter on the main menu":
            case "space on the main menu":
            case "gamepad a on the main menu":
                Launch(s);
                s.Key(row[0] switch { 'e' => Key.Enter, 's' => Key.Space, _ => Key.PadA });
                Assert.Equal(["GameMenu"], s.Shown);
                return ("Level1", "GameMenu", first);
            case "keyboard only through the die screen":
                // Tab to the die screen's one button and Enter: restarted under the main menu
                LoseLevelOne(s);
                s.Key(Key.Tab);
                Assert.Equal("RestartButton", s.Focused);
                s.Key(Key.Enter);
                return ("Level1", "MainMenu", [.. first, "Fail Level_0", "Start Level_0"]);
            case "gamepad only through the win screen":
                // the d-pad down from the first button (next level) to the second (play again) and A
                WinLevelOne(s);
                s.Key(Key.PadDown);
                Assert.Equal("NextLevelButton", s.Focused);
                s.Key(Key.PadDown);
                Assert.Equal("RestartButton", s.Focused);
                s.Key(Key.PadA);
                return ("Level1", "GameMenu", [.. first, "Complete Level_0", "Start Level_0"]);
            default:
                throw new ArgumentOutOfRangeException(nameof(row), row, null);
        }
    }

    /// <summary>Escape twice on the main menu: the question, then the game ends, with nothing reported as played.</summary>
    [Fact]
    public void EscapeTwiceOnTheMainMenuQuits()
    {
        using var s = new GameSession();
        Launch(s);
        s.Key(Key.Escape);
        Assert.True(s.Engine.IsRunning);
        Assert.Equal(["QuitDialog"], s.Shown);
        StillAcross(s, () => s.Seconds(3));
        s.Key(Key.Escape);
        Assert.False(s.Engine.IsRunning);
        Assert.Empty(s.GameAnalytics);
        Assert.Empty(s.Errors);
    }

    /// <summary>YES on the question ends the game too.</summary>
    [Fact]
    public void YesOnTheQuitQuestionQuits()
    {
        using var s = new GameSession();
        Launch(s);
        s.Key(Key.Escape);
        s.TapButton(s.MenuOf<QuitDialog>(), "Panel/YesButton");
        Assert.False(s.Engine.IsRunning);
    }

    /// <summary>Answers the quit question with NO (by the keys: Tab to the first button, NO, and Enter).</summary>
    private static GameSession Answer(GameSession s)
    {
        s.Key(Key.Tab);
        Assert.Equal("NoButton", s.Focused);
        s.Key(Key.Enter);
        Assert.Equal([nameof(MainMenu)], s.Shown);
        return s;
    }

    /// <summary>SKIP twice: the first tap asks, the second skips.</summary>
    private static void Skip(GameSession s)
    {
        s.TapButton(s.MenuOf<GameMenu>(), "NextLevelButton");
        Assert.Equal("SKIP?", SkipLabel(s));
        s.TapButton(s.MenuOf<GameMenu>(), "NextLevelButton");
    }

    private static string SkipLabel(GameSession s) =>
        s.MenuOf<GameMenu>().SceneObject.Find("NextLevelButton/Label")!.GetComponent<Tarmac.Ui.Text>()!.Content;

    /// <summary>The main menu over the first level, a few seconds after the splash.</summary>
    private static void Launch(GameSession s)
    {
        Assert.True(s.Until(() => s.Scene == "Level1" && s.Shown.SequenceEqual(["MainMenu"]), 6), string.Join(", ", s.Shown));
        s.Frames(5);
        // the splash's level, and the stored counter's level when that is another: no level loaded twice
        var engine = s.EngineAnalytics;
        Assert.Equal(s.Scene == "Level1" ? ["LevelStarted Level1"] : ["LevelStarted Level1", $"LevelStarted {s.Scene}"], engine);
    }

    private static void PlayLevelOne(GameSession s)
    {
        Launch(s);
        s.TapScreen();
        Assert.True(s.InPlay && s.PlayerCanMove);
        s.Seconds(1);
    }

    private static void WinLevelOne(GameSession s)
    {
        PlayLevelOne(s);
        s.FillScore();
        Assert.True(s.Until(() => s.Shown.Contains(nameof(WinScreen)), 4));
    }

    private static void LoseLevelOne(GameSession s)
    {
        PlayLevelOne(s);
        s.RunOutOfTime();
        Assert.True(s.Until(() => s.Shown.Contains(nameof(DieScreen)), 5));
    }

    /// <summary>What <paramref name="act"/> does leaves the level waiting: the countdown does not move, nothing spawns, no control.</summary>
    private static void StillAcross(GameSession s, Action act)
    {
        var (countdown, timer) = (s.Countdown, s.Timer);
        act();
        Assert.Equal((countdown, timer), (s.Countdown, s.Timer));
        Assert.Equal(0, s.Bags);
        Assert.False(s.PlayerCanMove);
    }

    /// <summary>The level waits behind the main menu for as long as the player likes, then plays from one tap.</summary>
    private static void AssertWaitsForOneTap(GameSession s)
    {
        StillAcross(s, () => s.Seconds(8));
        // the clock shows the level's own start value
        Assert.Equal(s.Countdown, Minutes(s.Timer));
        var before = s.Countdown;

        s.TapScreen();
        Assert.Equal(["GameMenu"], s.Shown);
        Assert.True(s.PlayerCanMove);
        Assert.True(s.InPlay);
        s.Seconds(2.5);
        Assert.InRange(before - s.Countdown, 2, 4);
    }

    private static void AssertPlaysAtOnce(GameSession s)
    {
        Assert.True(s.PlayerCanMove);
        Assert.True(s.InPlay);
        var before = s.Countdown;
        s.Seconds(2.5);
        Assert.InRange(before - s.Countdown, 2, 4);
        Assert.True(s.PlayerCanMove);
    }

    /// <summary>
    /// The engine's own records: a start for every level scene loaded, a finish only when a won level's state list
    /// wrapped round, and the level reached the last one started.
    /// </summary>
    private static void AssertEngineRecords(GameSession s)
    {
        var records = s.EngineAnalytics;
        Assert.Equal($"LevelStarted {s.Scene}", records.Last(r => r.StartsWith("LevelStarted", StringComparison.Ordinal)));
        var levels = Autoplay.BuildLevels.Names();
        Assert.All(records, r => Assert.Matches(@"^Level(Started|Finished) ", r));
        Assert.All(records, r => Assert.Contains(r[(r.IndexOf(' ') + 1)..], levels));
    }

    private static int Minutes(string timer) => int.Parse(timer[..2]) * 60 + int.Parse(timer[3..]);
}
