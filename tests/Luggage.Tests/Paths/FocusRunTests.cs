using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Ui;

namespace Luggage.Tests.Paths;

/// <summary>
/// Every control of every screen, on the real content, from the keyboard and a gamepad alone: Tab visits them all
/// in reading order (rows top to bottom, left to right within a row), and the arrows and the d-pad reach each one.
/// During play the arrows steer, so the in-game buttons are reached by Tab and the d-pad.
/// </summary>
public class FocusRunTests
{
    public static TheoryData<string> Screens =>
    [
        "MainMenu", "SettingsMenu", "CreditsScreen", "LevelMap", "QuitDialog", "GameMenu", "PauseMenu",
        "pause SettingsMenu", "WinScreen", "DieScreen", "AllLevelsDone",
    ];

    [Theory]
    [MemberData(nameof(Screens))]
    public void TabAndTheArrowsReachEveryControlInReadingOrder(string screen)
    {
        // the moment after the last level of the build
        using var s = new GameSession(levelIndex: screen == "AllLevelsDone" ? Autoplay.BuildLevels.Names().Count : 1);
        var menu = Open(s, screen);
        var ui = UiSystem.Of(s.Engine);
        var controls = Controls(menu);
        Assert.NotEmpty(controls);

        // Tab from nothing: each control once, in reading order, then round to the first
        var visited = new List<Component>();
        for (var i = 0; i <= controls.Count; i++)
        {
            s.Key(Key.Tab);
            visited.Add(ui.Focused ?? throw new InvalidOperationException($"Tab {i + 1} focused nothing on {screen}"));
        }

        Assert.Equal(controls.OrderBy(Name), visited.Take(controls.Count).Distinct().OrderBy(Name));
        Assert.Same(visited[0], visited[^1]);
        for (var i = 1; i < controls.Count; i++)
        {
            Assert.True(ReadsBefore(visited[i - 1], visited[i]), $"{screen}: {Name(visited[i - 1])} comes after {Name(visited[i])}");
        }

        // the arrows (the d-pad during play) from each control reached: every control, with no pointer
        Key[] keys = screen == "GameMenu" ? [Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight] : [Key.Up, Key.Down, Key.Left, Key.Right];
        AssertReachable(s, controls, keys, screen);
        if (screen != "GameMenu") AssertReachable(s, controls, [Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight], screen);
        Assert.Empty(s.Errors);
    }

    private static void AssertReachable(GameSession s, IReadOnlyList<Component> controls, Key[] keys, string screen)
    {
        var ui = UiSystem.Of(s.Engine);
        var reached = new HashSet<Component> { controls[0] };
        var todo = new Queue<Component>(reached);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var key in keys)
            {
                ui.SetFocus(from);
                s.Key(key);
                if (ui.Focused is { } to && reached.Add(to)) todo.Enqueue(to);
            }
        }

        Assert.True(reached.Count == controls.Count,
            $"{screen}: {string.Join(' ', keys)} never reach {string.Join(", ", controls.Except(reached).Select(Name))}");
    }

    /// <summary>The buttons, sliders and switches of a menu that can be used now.</summary>
    private static List<Component> Controls(Menu menu)
    {
        var list = new List<Component>();
        list.AddRange(menu.SceneObject.GetComponentsInChildren<Button>().Where(b => b.Interactable));
        list.AddRange(menu.SceneObject.GetComponentsInChildren<Slider>().Where(b => b.Interactable));
        return list;
    }

    /// <summary>
    /// <paramref name="a"/> is read before <paramref name="b"/>: a row higher, or the same row and further left. A
    /// control in a scrolled list counts where it lies in the list, the list where its viewport is.
    /// </summary>
    private static bool ReadsBefore(Component a, Component b)
    {
        var (ra, rb) = (Place(a, b), Place(b, a));
        if (MathF.Abs(ra.Center.Y - rb.Center.Y) > MathF.Min(ra.Height, rb.Height) / 2) return ra.Center.Y < rb.Center.Y;
        return ra.Center.X < rb.Center.X;
    }

    private static Rect Place(Component c, Component other)
    {
        var view = UiSystem.ScrollOf(c);
        if (view is not null && !ReferenceEquals(view, UiSystem.ScrollOf(other))) return view.Rect;
        var r = UiSystem.FocusRect(c)!.Value;
        return view is null ? r : r with { Y = r.Y + view.Offset };
    }

    private static string Name(Component c) => c.SceneObject.Transform.Parent is { } p ? $"{p.SceneObject.Name}/{c.SceneObject.Name}" : c.SceneObject.Name;

    /// <summary>Brings the screen up as a player would and returns it.</summary>
    private static Menu Open(GameSession s, string screen)
    {
        Assert.True(s.Until(() => s.Engine.Time.UnscaledTime > 3.5 && s.Shown.SequenceEqual([nameof(MainMenu)]), 8));
        s.Frames(3);
        switch (screen)
        {
            case "MainMenu":
                break;
            case "SettingsMenu":
                s.TapButton(s.MenuOf<MainMenu>(), "SettingsButton");
                break;
            case "CreditsScreen":
                s.TapButton(s.MenuOf<MainMenu>(), "CreditsButton");
                break;
            case "LevelMap":
                s.TapButton(s.MenuOf<MainMenu>(), "LevelsButton");
                break;
            case "QuitDialog":
                s.Key(Key.Escape);
                break;
            default:
                s.TapScreen();
                Assert.True(s.InPlay);
                switch (screen)
                {
                    case "PauseMenu":
                        s.TapButton(s.MenuOf<GameMenu>(), "PauseButton");
                        break;
                    case "pause SettingsMenu":
                        s.TapButton(s.MenuOf<GameMenu>(), "PauseButton");
                        s.TapButton(s.MenuOf<PauseMenu>(), "Panel/SettingsButton");
                        screen = nameof(SettingsMenu);
                        break;
                    case "WinScreen":
                    case "AllLevelsDone":
                        s.FillScore();
                        Assert.True(s.Until(() => s.Shown.Contains(nameof(WinScreen)), 4));
                        if (screen == "AllLevelsDone") s.TapButton(s.MenuOf<WinScreen>(), "Panel/NextLevelButton");
                        break;
                    case "DieScreen":
                        s.RunOutOfTime();
                        Assert.True(s.Until(() => s.Shown.Contains(nameof(DieScreen)), 5));
                        break;
                }

                break;
        }

        Assert.Equal([screen], s.Shown);
        return s.Engine.FindAll<Menu>(includeInactive: true).Single(m => m.GetType().Name == screen && m.SceneObject.ActiveInHierarchy);
    }
}
