/*
 * Each case starts a game session, waits until the main menu is the only menu shown, then reaches
 * its screen by taps, the Escape key or a run-out clock. The contrast of the texts under the
 * chosen part of that screen is then measured.
 */
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Ui;

namespace Luggage.Tests.Paths;

/// <summary>The texts of the level map, the quit question and the new buttons stand out from what is behind them by 4.5:1 or more.</summary>
public class ReadableTextRunTests
{
    /// <summary>
    /// An empty part measures the whole menu; otherwise it is a path below the menu's object.
    /// MainMenu needs no case in the switch, since the wait already ends there.
    /// </summary>
    [Theory]
    [InlineData("LevelMap", "")]
    [InlineData("QuitDialog", "")]
    [InlineData("MainMenu", "LevelsButton")]
    [InlineData("PauseMenu", "Panel/SettingsButton")]
    [InlineData("DieScreen", "Panel/MainMenuButton")]
    [InlineData("GameMenu", "NextLevelButton")] // asking: "SKIP?"
    public void TextsHaveAContrastOfAtLeastFourAndAHalf(string screen, string part)
    {
        using var s = new GameSession(levelIndex: 2, prefs: new Dictionary<string, int> { ["Stars_Level1"] = 2 });
        Assert.True(s.Until(() => s.Engine.Time.UnscaledTime > 3.5 && s.Shown.SequenceEqual([nameof(MainMenu)]), 8));
        s.Frames(3);
        switch (screen)
        {
            case "LevelMap": s.TapButton(s.MenuOf<MainMenu>(), "LevelsButton"); break;
            case "QuitDialog": s.Key(Key.Escape); break;
            case "PauseMenu":
                s.TapScreen();
                s.TapButton(s.MenuOf<GameMenu>(), "PauseButton");
                break;
            case "DieScreen":
                s.TapScreen();
                s.RunOutOfTime();
                Assert.True(s.Until(() => s.Shown.Contains(nameof(DieScreen)), 5));
                break;
            case "GameMenu":
                s.TapScreen();
                s.TapButton(s.MenuOf<GameMenu>(), "NextLevelButton");
                break;
        }

        // Inactive menus are searched too, so the active check picks the one showing; Single fails
        // if the steps above did not reach the screen.
        var menu = s.Engine.FindAll<Menu>(includeInactive: true).Single(m => m.GetType().Name == screen && m.SceneObject.ActiveInHierarchy);
        var root = part.Length == 0 ? menu.SceneObject : menu.SceneObject.Find(part)!;
        var texts = Contrast.OfTexts(UiSystem.Of(s.Engine), root).ToList();
        // Assert.All passes on an empty list, so a part without texts would otherwise go
        // unnoticed.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(t.Ratio >= 4.5, $"'{t.Text}' on {screen}: {t.Ratio:F2} to 1"));
    }
}
