using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Menus;

/// <summary>The level label's start-up choice of the level, and the progress kept in the data folder.</summary>
public class LevelProgressTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so no two tests share
    /// this folder.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("luggage-progress-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>Loads a scene outside the build holding only a level label, as start-up would create it.</summary>
    private static Text StartLabel(MenuFixture t)
    {
        // Filled in by the scene's build callback, which LoadNow runs before it returns. With a
        // load that waited for the next frame, the result would still be null here.
        Text? text = null;
        t.Engine.Scenes.Define("Boot/Label", b =>
        {
            var label = b.CreateObject("Label");
            text = label.AddComponent<Text>();
            label.AddComponent<LevelIndexScripts>();
        });
        t.Engine.Scenes.LoadNow("Boot/Label");
        return text!;
    }

    /// <summary>
    /// The scene is the counter modulo the build's six scenes: 7 gives 1 even with the random flag
    /// set, as the flag matters only when the remainder is 0. Counters 6 and 12 give 0, which
    /// becomes level 1, or any level from 1 to 5 when the flag is 1.
    /// </summary>
    public static TheoryData<int?, int?, string, int, int> StartCases => new()
    {
        // stored LevelIndex, stored isRandom, label, lowest and highest build index loaded (count 6)
        { null, null, "LEVEL 1", 1, 1 },
        { 3, 0, "LEVEL 3", 3, 3 },
        { 7, 1, "LEVEL 7", 1, 1 },
        // index 0 is the splash, not a level: the first level instead
        { 6, 0, "LEVEL 6", 1, 1 },
        { 12, 5, "LEVEL 12", 1, 1 }, // only 1 counts as random order
        { 6, 1, "LEVEL 6", 1, 5 },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void TheLabelShowsTheCounterAndLoadsTheSceneItSelects(int? levelIndex, int? isRandom, string label, int lowest, int highest)
    {
        // Collects the levels reached over eight seeds, so that a fixed choice shows as one entry
        // and a random one as several.
        var loaded = new HashSet<int>();
        for (var seed = 1; seed <= 8; seed++)
        {
            using var t = new MenuFixture(6, seed: seed);
            if (levelIndex is { } n) t.Engine.Prefs.SetInt("LevelIndex", n);
            if (isRandom is { } r) t.Engine.Prefs.SetInt("isRandom", r);

            var text = StartLabel(t);

            Assert.Equal(label, text.Content);
            Assert.True(t.Engine.Scenes.HasPendingLoad);
            Assert.Empty(t.Events); // a plain request: no event, no menu
            t.Frames();
            loaded.Add(t.ActiveIndex);
            // Start-up only reads the flag; it must not create the key when none was stored.
            Assert.Equal(isRandom is not null, t.Engine.Prefs.HasKey("isRandom"));
        }

        Assert.InRange(loaded.Min(), lowest, highest);
        Assert.InRange(loaded.Max(), lowest, highest);
        if (lowest < highest) Assert.True(loaded.Count > 1, "the random start should not always pick the same level");
    }

    /// <summary>
    /// A negative counter keeps its sign under the remainder in C# (-2 % 6 is -2), so it ends as an
    /// invalid index and a warning instead of wrapping round to level 4. The text is still written.
    /// </summary>
    [Fact]
    public void ACounterBelowZeroShowsAndWarnsInsteadOfLoading()
    {
        using var t = new MenuFixture(6);
        t.Engine.Prefs.SetInt("LevelIndex", -2);

        var text = StartLabel(t);

        Assert.Equal("LEVEL -2", text.Content);
        Assert.False(t.Engine.Scenes.HasPendingLoad);
        Assert.Contains("LEVELLOADER LoadLevel Error: invalid scene specified!", t.Log.Messages);
    }

    /// <summary>
    /// Both stored values start on level 1: the remainder by 6 is 0 for the lower one and 1 for the
    /// top one. The advance then adds one or stays at the top, and the static Value must agree with
    /// the stored preference.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)] // the top: it stays there, never wraps below zero
    public void TheCounterNeverWrapsBelowZero(int stored, int after)
    {
        using var t = new MenuFixture(6);
        t.Engine.Prefs.SetInt("LevelIndex", stored);
        StartLabel(t);
        t.Frames();

        LevelLoader.LoadNextLevel();
        t.Frames();

        Assert.Equal(after, t.Engine.Prefs.GetInt("LevelIndex"));
        Assert.Equal(after, LevelIndexScripts.Value);
        Assert.InRange(t.ActiveIndex, 0, 5);
    }

    [Fact]
    public void ALabelWhoseTextIsGoneIsSkippedButTheCounterIsStillRead()
    {
        using var t = new MenuFixture(6);
        var text = StartLabel(t);
        t.Engine.DestroyNow(text);
        t.Engine.Prefs.SetInt("LevelIndex", 9);

        LevelIndexScripts.TextYazdir(4);

        Assert.Equal(9, LevelIndexScripts.Value);
        Assert.Equal("LEVEL 1", text.Content);
    }

    /// <summary>
    /// The counter goes 1, 2, 3 in the first engine. The second starts on 3 mod 4 = 3, and its
    /// advance wraps to 0, which stores the random flag and counter 4 for the third. Each using
    /// block ends its engine before the next one opens the same folder.
    /// </summary>
    [Fact]
    public void TheCounterAndTheRandomFlagSurviveANewEngineOnTheSameDataFolder()
    {
        using (var first = new MenuFixture(4, _dataDir))
        {
            StartLabel(first);
            first.Frames();
            LevelLoader.LoadNextLevel(); // 1 -> 2
            first.Frames();
            LevelLoader.LoadNextLevel(); // 2 -> 3
            first.Frames();
        }

        Assert.True(File.Exists(Path.Combine(_dataDir, "prefs.json")));
        using (var second = new MenuFixture(4, _dataDir))
        {
            Assert.Equal("LEVEL 3", StartLabel(second).Content);
            second.Frames();
            Assert.Equal(3, second.ActiveIndex);
            Assert.Equal(0, second.Engine.Prefs.GetInt("isRandom"));
            LevelLoader.LoadNextLevel(); // leaving the last scene: random order from now on
            second.Frames();
        }

        using var third = new MenuFixture(4, _dataDir);
        Assert.Equal("LEVEL 4", StartLabel(third).Content);
        third.Frames();
        Assert.Equal(1, third.Engine.Prefs.GetInt("isRandom"));
        // A random start may pick level 1, whereas random draws during play begin at 2.
        Assert.InRange(third.ActiveIndex, 1, 3); // 4 mod 4 = 0: a random level
    }

    public static TheoryData<int, int, int?, int> MainMenuLevelCases => new()
    {
        // counter, isRandom, stored random level, build index the main menu shows (count 6)
        { 3, 0, null, 3 },
        { 3, 0, 5, 3 }, // in build order the counter alone decides
        { 6, 0, null, 1 }, // a multiple of the count: the first level, never the splash
        { 8, 1, 4, 4 }, // in random order, the level drawn last
        { 8, 1, 9, 2 }, // a stored level the build no longer has: the counter's
        { 8, 1, null, 2 },
    };

    [Theory]
    [MemberData(nameof(MainMenuLevelCases))]
    public void MainMenuShowsTheLevelTheCounterPicks(int counter, int random, int? stored, int expected)
    {
        using var t = new MenuFixture(6);
        t.Engine.Prefs.SetInt("LevelIndex", counter);
        t.Engine.Prefs.SetInt("isRandom", random);
        if (stored is { } k) t.Engine.Prefs.SetInt("RandomLevel", k);
        t.Start("L1");

        Assert.Equal(expected, LevelLoader.CounterLevel());
        LevelLoader.LoadMainMenuLevel();
        t.Frames();
        Assert.Equal(expected, t.ActiveIndex);
    }

    [Fact]
    public void AWinKeepsTheBestStarsAndTheBestTimeEachOnItsOwn()
    {
        using var t = new MenuFixture(6, _dataDir);
        (int Stars, float Left)[] wins = [(2, 30f), (1, 50f), (3, 10f), (9, float.NaN), (0, -4f)];
        (int, float)[] kept = [(2, 30f), (2, 50f), (3, 50f), (3, 50f), (3, 50f)];
        for (var i = 0; i < wins.Length; i++)
        {
            LevelProgress.RecordWin("L2", wins[i].Stars, wins[i].Left);
            Assert.Equal(kept[i], (LevelProgress.Stars("L2"), LevelProgress.BestTimeLeft("L2")!.Value));
        }

        Assert.Null(LevelProgress.BestTimeLeft("L3"));
        Assert.Equal(3, LevelProgress.TotalStars());
        Assert.Equal(15, LevelProgress.MaxStars);
    }

    [Fact]
    public void APickOfALockedLevelWarnsAndChangesNothing()
    {
        using var t = new MenuFixture(6);
        t.Engine.Prefs.SetInt("LevelIndex", 2);
        t.Start("L2");

        LevelLoader.PlayLevel(4);

        Assert.Contains("LEVELLOADER LoadLevel Error: invalid scene specified!", t.Log.Messages);
        Assert.False(t.Engine.Scenes.HasPendingLoad);
        Assert.Equal(2, t.Engine.Prefs.GetInt("LevelIndex"));

        LevelProgress.RecordWin("L3", 1, 5f); // a win of level 3 opens level 4
        LevelLoader.PlayLevel(4);
        t.Frames();
        Assert.Equal((4, 4, 2), (t.ActiveIndex, t.Engine.Prefs.GetInt("LevelIndex"), t.Engine.Prefs.GetInt("FurthestLevel")));
    }

    [Fact]
    public void InRandomOrderEachDrawIsKeptForTheMainMenuAndTheMomentComesOnlyAtTheFirstWrap()
    {
        using var t = new MenuFixture(6);
        t.Start("L4");
        var done = new SceneObject("Done");
        done.AddComponent<AllLevelsDone>();
        done.AddComponent<HideWhenCreated>();
        t.Engine.Scenes.KeepAcrossLoads(done);
        var manager = new SceneObject("Manager").AddComponent<MenuManager>();
        Menu<MainMenu>.Open(); // none: nothing

        LevelLoader.LoadNextLevel(); // 4 -> 5, the last level, still in build order
        t.Frames();
        Assert.Equal(0, t.Engine.Prefs.GetInt("RandomLevel"));
        Assert.False(done.ActiveSelf);

        LevelLoader.LoadNextLevel(); // leaving the last level: random order, the moment
        Assert.True(done.ActiveSelf);
        t.Frames();
        var drawn = t.ActiveIndex;
        Assert.InRange(drawn, 2, 4);
        Assert.Equal(drawn, t.Engine.Prefs.GetInt("RandomLevel"));
        Assert.Equal(drawn, LevelLoader.CounterLevel());

        manager.CloseMenu();
        Assert.False(done.ActiveSelf);
        t.Engine.Scenes.LoadScene(5);
        t.Frames();
        LevelLoader.LoadNextLevel(); // the last level again, in random order: no second moment
        Assert.False(done.ActiveSelf);
    }
}
