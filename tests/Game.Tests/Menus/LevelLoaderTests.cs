/*
 * Drives LevelLoader against scenes made in code and checks which scene ends up active, what is
 * stored, which menus open and which events go out. Apart from the level name check, the tests
 * start from Playing, call the loader, and look at the result in two stages: events, preferences,
 * menu stack and pending load at once, then the active scene after a frame has carried out the
 * load. Random picks are not returned by the loader, so Draws reads them back from the log.
 */
using System.Text.RegularExpressions;
using Quillfen.Game.Events;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Menus;

public partial class LevelLoaderTests
{
    /// <summary>
    /// Compared as a whole string in several tests, so a changed wording of the loader's warning
    /// fails them.
    /// </summary>
    private const string InvalidScene = "LEVELLOADER LoadLevel Error: invalid scene specified!";

    /// <summary>
    /// The loader writes one such line per draw, over two lines of text: the regex escape stands
    /// for the line break and the space after it belongs to the message. Group 1 is the index
    /// drawn, group 2 the scene active at that moment.
    /// </summary>
    [GeneratedRegex(@"^randomNumber: (\d+)\n activeSceneIndex: (\d+)$")]
    private static partial Regex RandomLine();

    /// <summary>A fixture playing <paramref name="scene"/>: the manager created in L1, its label's load done, records cleared.</summary>
    private static MenuFixture Playing(int count, int scene, int seed = 1, string? dataDir = null)
    {
        // The level label inside the GameMenu template requests a load of its own when L1 starts.
        // The frame finishes that request first, so that it can't compete with the scene asked for
        // here.
        var t = new MenuFixture(count, dataDir, seed).WithMenuTemplates().ManagerIn("L1");
        t.Start("L1");
        t.Frames();
        if (scene != t.ActiveIndex)
        {
            t.Engine.Scenes.LoadScene(scene);
            t.Frames();
        }

        // With GameMenu opened over the MainMenu the manager starts with, the stack is GameMenu,
        // MainMenu. Records are cleared only after this, so a test sees nothing of the set-up in
        // Events or Log.
        Menu<GameMenu>.Open();
        t.Events.Clear();
        t.Log.Clear();
        return t;
    }

    /// <summary>
    /// Messages that don't match are dropped, so an empty array means that no random draw was
    /// logged. The order is that of the log, which makes the last entry the accepted draw.
    /// </summary>
    private static (int K, int S)[] Draws(MenuFixture t) =>
        t.Log.Messages.Select(m => RandomLine().Match(m)).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value))).ToArray();

    [Fact]
    public void NextLevelFromTheFirstReportsAdvancesTheCounterOpensTheMainMenuAndLoadsTheSecond()
    {
        using var t = Playing(6, 1);
        var atLoadedEvent = new List<(string Top, bool Pending, int Active)>();
        // Captures the state while LevelLoadedEvent is being sent: MainMenu is already on top and
        // the load is pending, but scene 1 is still active. Listeners therefore run before the
        // scene changes.
        void Probe(object? sender, LevelLoadedEvent e) => atLoadedEvent.Add((t.StackNames[0], t.Engine.Scenes.HasPendingLoad, t.ActiveIndex));
        EventBus<LevelLoadedEvent>.AddListener(Probe);
        try
        {
            LevelLoader.LoadNextLevel();
        }
        finally
        {
            // The bus is reached through a static type, so a probe left registered could outlive
            // this test; the finally removes it even when the loader throws.
            EventBus<LevelLoadedEvent>.RemoveListener(Probe);
        }

        // Leaving build index 1 is reported as Level_0, while the stored counter goes from 1 to 2
        // and the label to LEVEL 2.
        Assert.Equal([(null, new AnalyticsLevelCompletedEvent("Level_0", 0, true, 0)), (null, (object)new LevelLoadedEvent())], t.Events);
        Assert.Equal([("MainMenu", true, 1)], atLoadedEvent);
        Assert.Equal(2, t.Engine.Prefs.GetInt("LevelIndex"));
        Assert.False(t.Engine.Prefs.HasKey("isRandom"));
        Assert.Equal("LEVEL 2", Menu<GameMenu>.Instance!.SceneObject.Find("LevelLabel")!.GetComponent<Text>()!.Content);
        // MainMenu is pushed again rather than moved, so it appears twice in the stack.
        Assert.Equal(["MainMenu", "GameMenu", "MainMenu"], t.StackNames);
        Assert.Empty(Draws(t));

        t.Frames();
        Assert.Equal(2, t.ActiveIndex);
    }

    [Fact]
    public void LeavingTheLastSceneSwitchesToRandomOrderBeforeReadingItAndNeverRedrawsTheLevelLeft()
    {
        using var t = Playing(6, 5);
        LevelLoader.LoadNextLevel();
        t.Frames();

        Assert.Equal(1, t.Engine.Prefs.GetInt("isRandom"));
        var draws = Draws(t);
        Assert.NotEmpty(draws);
        Assert.All(draws, d => Assert.Equal(5, d.S));
        // Index 5 was just left, so of the candidates 2 to 5 only 2 to 4 can come out of this
        // first draw.
        Assert.InRange(t.ActiveIndex, 2, 4);
        Assert.Equal(t.ActiveIndex, draws[^1].K);

        // random order stays on: the next advance draws again, from 2 .. count - 1, never the level just left
        for (var i = 0; i < 10; i++)
        {
            var left = t.ActiveIndex;
            t.Log.Clear();
            LevelLoader.LoadNextLevel();
            t.Frames();
            Assert.InRange(t.ActiveIndex, 2, 5);
            Assert.NotEqual(left, t.ActiveIndex);
            // Each draw before the accepted one must be a rejected repeat of the level left. The
            // range also needs at least one draw: on an empty array it throws, so an advance that
            // skipped the random order would fail here.
            Assert.All(Draws(t)[..^1], d => Assert.Equal(left, d.K));
        }

        // The counter starts at 1 and grows by one with each of the eleven advances, whatever
        // scene is drawn.
        Assert.Equal(12, t.Engine.Prefs.GetInt("LevelIndex"));
    }

    [Fact]
    public void ADrawOfTheActiveLevelIsLoggedAndDrawnAgain()
    {
        // A single seed may never hit the active level, so repeats are summed over twelve seeds
        // and the closing assertion makes sure the redraw really took place.
        var rejected = 0;
        for (var seed = 1; seed <= 12; seed++)
        {
            // four scenes: the candidates are 2 and 3, and the level left is 3
            using var t = Playing(4, 3, seed);
            LevelLoader.LoadNextLevel();
            t.Frames();

            var draws = Draws(t);
            Assert.All(draws[..^1], d => Assert.Equal((3, 3), d));
            Assert.Equal((2, 3), draws[^1]);
            Assert.Equal(2, t.ActiveIndex);
            rejected += draws.Length - 1;
        }

        Assert.True(rejected > 0, "no seed drew the active level; the case was not exercised");
    }

    /// <summary>
    /// Random candidates run from 2 to count - 1. With three scenes that is index 2 alone, which
    /// leaves nothing to draw when 2 is the level being left. The fallback goes on in build order
    /// and passes over the splash at 0: from 2 of 3 scenes it lands on 1, and from 1 it goes to 2.
    /// The random flag stays set all the same.
    /// </summary>
    [Theory]
    [InlineData(3, 2, false, 1)] // the successor wraps to 0: random order is switched on, with no second candidate
    [InlineData(3, 1, true, 2)]
    [InlineData(2, 1, false, 1)]
    public void WithFewerThanFourScenesRandomOrderFallsBackToTheNextLevelInBuildOrder(int count, int from, bool randomBefore, int expected)
    {
        using var t = Playing(count, from);
        if (randomBefore) t.Engine.Prefs.SetInt("isRandom", 1);

        LevelLoader.LoadNextLevel();
        t.Frames();

        Assert.Equal(expected, t.ActiveIndex);
        Assert.Equal(1, t.Engine.Prefs.GetInt("isRandom"));
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("LEVELLOADER LoadNextLevel: random order needs at least 4 scenes", StringComparison.Ordinal));
        Assert.Empty(Draws(t));
    }

    /// <summary>
    /// Four scenes are the smallest build in which random order works: from 3 the candidates are 2
    /// and 3, and 3 is refused. No fallback warning may appear.
    /// </summary>
    [Fact]
    public void WithFourScenesTheLastLevelWrapsToTheOnlyOtherCandidate()
    {
        using var t = Playing(4, 3);
        LevelLoader.LoadNextLevel();
        t.Frames();

        Assert.Equal(2, t.ActiveIndex);
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Valid indexes are 0 to 5 here, so 6 is the first one past the end. The unchanged stack shows
    /// that the check comes before MainMenu is opened.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void AnOutOfRangeIndexWarnsAndChangesNothing(int index)
    {
        using var t = Playing(6, 2);
        LevelLoader.LoadLevel(index);

        Assert.Equal([(LogLevel.Warning, InvalidScene)], t.Log.Lines);
        Assert.False(t.Engine.Scenes.HasPendingLoad);
        Assert.Empty(t.Events);
        Assert.Equal(["GameMenu", "MainMenu"], t.StackNames);
    }

    /// <summary>
    /// Pins the order of steps: the completion report and the counter come before the index is
    /// checked. A refused load thus leaves the counter at 2 and the report sent, and only
    /// LevelLoadedEvent is held back.
    /// </summary>
    [Fact]
    public void AFailedLoadAfterTheReportAndTheCounterDoesNotUndoThem()
    {
        // the build shrinks to one scene under level 1: the next level named is index 1, which is gone
        using var t = Playing(2, 1);
        t.Engine.Scenes.SetBuildList(["Splash"]);
        LevelLoader.LoadNextLevel();

        Assert.Contains(InvalidScene, t.Log.Messages);
        Assert.Equal(2, t.Engine.Prefs.GetInt("LevelIndex"));
        Assert.Equal([new AnalyticsLevelCompletedEvent("Level_0", 0, true, 0)], t.Heard<AnalyticsLevelCompletedEvent>());
        Assert.Empty(t.Heard<LevelLoadedEvent>());
    }

    /// <summary>
    /// L2 is the active scene at index 2, hence the one name that is accepted. Unlike a load by
    /// index, this path leaves the menu stack and the event bus alone.
    /// </summary>
    [Theory]
    [InlineData("L3", false)] // in the build, but not loaded
    [InlineData("Nowhere", false)]
    [InlineData("L2", true)]
    public void LoadingByNameOnlyReloadsALoadedSceneWithoutMenuOrEvent(string name, bool loads)
    {
        using var t = Playing(6, 2);
        LevelLoader.LoadLevel(name);

        Assert.Equal(loads, t.Engine.Scenes.HasPendingLoad);
        Assert.Equal(loads ? [] : [InvalidScene], t.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        Assert.Empty(t.Events);
        Assert.Equal(["GameMenu", "MainMenu"], t.StackNames);
    }

    [Fact]
    public void ReloadLevelLoadsTheActiveSceneAgain()
    {
        using var t = Playing(6, 4);
        // The active index is 4 before and after, so it can't prove a reload. An object of the old
        // scene instance can: it must be dead once the scene has been loaded again.
        var floor = t.Engine.Scenes.ActiveScene.RootObjects[0];

        LevelLoader.ReloadLevel();
        t.Frames();

        Assert.Equal(4, t.ActiveIndex);
        Assert.False(floor.IsAlive());
        Assert.Empty(t.Events);
    }

    /// <summary>
    /// Going back to the main menu level announces a loaded level but no completed one, so it must
    /// not reach the analytics as progress.
    /// </summary>
    [Fact]
    public void TheMainMenuLevelIsIndexOneLoadedWithTheMainMenuOpened()
    {
        using var t = Playing(6, 4);
        LevelLoader.LoadMainMenuLevel();
        t.Frames();

        Assert.Equal(1, t.ActiveIndex);
        Assert.Equal("MainMenu", t.StackNames[0]);
        Assert.Equal([new LevelLoadedEvent()], t.Heard<LevelLoadedEvent>());
        Assert.Empty(t.Heard<AnalyticsLevelCompletedEvent>());
    }

    /// <summary>
    /// The number is written as given, without clamping, so negative indexes keep their sign.
    /// </summary>
    [Theory]
    [InlineData(-1, "Level_-1")]
    [InlineData(0, "Level_0")]
    [InlineData(10, "Level_10")]
    [InlineData(int.MinValue, "Level_-2147483648")]
    public void LevelNames(int index, string name) => Assert.Equal(name, Utils.GetLevelName(index));
}
