using System.Numerics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Ui;

namespace Luggage.Tests.Paths;

/// <summary>
/// A long seeded run of random input on the real content: taps and fast clicks on every shown button and anywhere
/// on the screen, drags on the joystick, keys tapped, held and tapped between frames, now and then a filled score
/// bar or a clock run out to reach the end screens; a quit starts the game again on the same data folder. The game
/// must never leave the player in a level without control for more than 5 s of game time while no menu shows, the
/// countdown must never run while the player cannot move or a menu covers the level, and every completion record must follow its level's start.
/// </summary>
public class RandomInputRunTests(ITestOutputHelper output)
{
    private const int FrameBudget = 100_000;
    private const double MostSecondsWithoutControl = 5;

    private static readonly Key[] Keys =
    [
        Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D,
        Key.PadA, Key.PadB, Key.PadBack, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight, Key.P, Key.R, Key.N, Key.M,
    ];

    [Fact]
    public void ThePlayerIsNeverLeftWithoutControlWhileNoMenuShows()
    {
        var rng = new Random(20261223);
        var dataDir = Directory.CreateTempSubdirectory("luggage-random-").FullName;
        var frames = 0;
        var launches = 0;
        var worst = 0.0;
        var pressed = new HashSet<string>();
        var screens = new HashSet<string>();
        try
        {
            while (frames < FrameBudget)
            {
                launches++;
                using var s = new GameSession(seed: launches, dataDir: dataDir);
                var withoutControl = 0.0;
                var recordsBefore = s.GameAnalytics.Length;
                while (frames < FrameBudget && s.Engine.IsRunning)
                {
                    if (s.Hand.Pending == 0) Queue(s, rng, pressed);
                    s.Frames();
                    frames++;

                    var shown = s.Shown;
                    screens.UnionWith(shown);
                    var inLevel = s.Engine.Scenes.ActiveScene.BuildIndex >= 1 && s.Gameplay is not null;
                    var menu = shown.Any(m => m != nameof(GameMenu));
                    var canMove = inLevel && s.PlayerCanMove;
                    withoutControl = inLevel && !menu && !canMove ? withoutControl + s.Engine.Time.FrameDelta : 0;
                    worst = Math.Max(worst, withoutControl);
                    Assert.True(withoutControl <= MostSecondsWithoutControl,
                        $"frame {frames}: {withoutControl:F1} s without control in {s.Scene}, menus [{string.Join(", ", shown)}], opening waits {s.Opening?.WaitingForFirstTap}");
                    Assert.False(s.InPlay && (!canMove || menu) && s.Engine.Time.TimeScale > 0,
                        $"frame {frames}: the countdown runs in {s.Scene} while the player cannot play, control {canMove}, menus [{string.Join(", ", shown)}]");
                }

                Assert.Empty(s.Errors);
                AssertEveryCompletionFollowsItsStart(s.GameAnalytics[recordsBefore..]);
                Assert.Equal(s.GameAnalytics, GameSession.AsGameAnalytics(s.Facebook));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }

        Assert.True(frames >= FrameBudget);
        // the run went everywhere: every screen shown, every button of every screen pressed, the game quit and relaunched
        string[] everyScreen = ["MainMenu", "GameMenu", "PauseMenu", "WinScreen", "DieScreen", "SettingsMenu", "CreditsScreen", "LevelMap", "QuitDialog"];
        Assert.True(screens.IsSupersetOf(everyScreen), "never shown: " + string.Join(", ", everyScreen.Except(screens)));
        var everyButton = new HashSet<string>
        {
            "MainMenu/SettingsButton", "MainMenu/CreditsButton", "GameMenu/PauseButton", "GameMenu/RestartButton",
            "GameMenu/NextLevelButton", "PauseMenu/ResumeButton", "PauseMenu/RestartButton", "PauseMenu/MainMenuButton",
            "PauseMenu/QuitButton", "WinScreen/NextLevelButton", "WinScreen/RestartButton", "WinScreen/MainMenuButton",
            "DieScreen/RestartButton", "SettingsMenu/BackButton", "CreditsScreen/BackButton",
            "MainMenu/LevelsButton", "PauseMenu/SettingsButton", "DieScreen/MainMenuButton", "LevelMap/BackButton", "LevelMap/Level1",
            "QuitDialog/NoButton", "QuitDialog/YesButton",
        };
        Assert.True(everyButton.IsSubsetOf(pressed), "never pressed: " + string.Join(", ", everyButton.Except(pressed)));
        Assert.True(launches > 1, "the run never quit and relaunched");
        output.WriteLine($"{frames} frames, {launches} launches, longest without control while no menu showed: {worst:F2} s, {pressed.Count} buttons pressed");
    }

    /// <summary>Each completion (or failure) record belongs to the level whose start was recorded last.</summary>
    private static void AssertEveryCompletionFollowsItsStart(string[] records)
    {
        string? started = null;
        foreach (var r in records)
        {
            var (kind, level) = (r[..r.IndexOf(' ')], r[(r.IndexOf(' ') + 1)..]);
            if (kind == "Start") started = level;
            else Assert.True(started == level, $"'{r}' without a start of {level} before it: {string.Join(", ", records)}");
        }
    }

    /// <summary>Queues the next random gesture.</summary>
    private static void Queue(GameSession s, Random rng, HashSet<string> pressed)
    {
        var roll = rng.NextDouble();
        // on a screen other than the in-game menu its buttons are what a player reaches for
        if (s.Shown.Any(m => m != nameof(GameMenu)) && rng.Next(3) == 0) roll = 0;
        if (roll < 0.30 && ShownButton(s, rng, pressed) is var (menu, button, onButton))
        {
            pressed.Add($"{menu}/{button}");
            if (rng.Next(2) == 0) s.Hand.Tap(onButton);
            else s.Hand.Click(onButton);
        }
        else if (roll < 0.42)
        {
            var at = RandomPoint(rng);
            if (rng.Next(2) == 0) s.Hand.Tap(at);
            else s.Hand.Click(at);
        }
        else if (roll < 0.60)
        {
            // a drag on the joystick: press, a few moves, release
            var at = RandomPoint(rng);
            s.Hand.Press(at);
            for (var i = rng.Next(1, 90); i > 0; i--)
            {
                at += new Vector2(rng.Next(-30, 31), rng.Next(-30, 31));
                s.Hand.Move(at);
            }
            s.Hand.Release();
        }
        else if (roll < 0.78)
        {
            var key = Keys[rng.Next(Keys.Length)];
            switch (rng.Next(3))
            {
                case 0: s.Hand.Key(key); break;
                case 1: s.Hand.KeyTap(key); break;
                default:
                    s.Hand.KeyDown(key);
                    for (var i = rng.Next(1, 120); i > 0; i--) s.Hand.Idle();
                    s.Hand.KeyUp(key);
                    break;
            }
        }
        else if (roll < 0.82 && s.InPlay)
        {
            // reach the end screens more often than random steering would
            if (rng.Next(2) == 0) s.FillScore();
            else s.RunOutOfTime();
        }
        else
        {
            for (var i = rng.Next(1, 150); i > 0; i--) s.Hand.Idle();
        }
    }

    private static Vector2 RandomPoint(Random rng) => new(rng.Next(0, 540), rng.Next(0, 960));

    /// <summary>A button of a shown menu, with the point a tap on it lands on; half the time one not pressed yet, if there is one.</summary>
    private static (string Menu, string Button, Vector2 At)? ShownButton(GameSession s, Random rng, HashSet<string> pressed)
    {
        var ui = UiSystem.Of(s.Engine);
        var buttons = s.Engine.FindAll<Menu>(includeInactive: true)
            .Where(m => m.IsAlive() && m.SceneObject.ActiveInHierarchy)
            .SelectMany(m => ui.Focusables(m.SceneObject).OfType<Button>().Select(b => (m, b)))
            .ToList();
        if (buttons.Count == 0) return null;
        var fresh = buttons.Where(mb => !pressed.Contains($"{mb.m.GetType().Name}/{mb.b.SceneObject.Name}")).ToList();
        if (fresh.Count > 0 && rng.Next(2) == 0) buttons = fresh;
        var (menu, button) = buttons[rng.Next(buttons.Count)];
        var g = button.TargetGraphic!;
        return (menu.GetType().Name, button.SceneObject.Name, g.Rect.Center * g.LaidOutBy!.Scale);
    }
}
