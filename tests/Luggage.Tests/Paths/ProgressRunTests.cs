using System.Globalization;
using System.Text.Json;
using Luggage.Tests.Window;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.UI;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;
using Tarmac.Ui;

namespace Luggage.Tests.Paths;

/// <summary>
/// What a player keeps, on the real content: the stars and the best time of each win (best kept, across runs and
/// processes), the level map's locks and picks, and the moment after the last level.
/// </summary>
public sealed class ProgressRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-progress-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    // the map, the locks and the moment after the last level are read on a build of the game's first six levels
    private string? _six;

    private string Six => _six ??= TestContent.WithLevels(_dir, 6);

    private (Dictionary<string, int> Ints, Dictionary<string, float> Floats) Saved()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        var ints = doc.RootElement.TryGetProperty("int", out var i) ? i.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32()) : new();
        var floats = doc.RootElement.TryGetProperty("float", out var f) ? f.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetSingle()) : new();
        return (ints, floats);
    }

    /// <summary>The main menu over the counter's level, the splash and the start-up load behind.</summary>
    private static void Launch(GameSession s)
    {
        Assert.True(s.Until(() => s.Engine.Time.UnscaledTime > 3.5 && s.Shown.SequenceEqual([nameof(MainMenu)]), 8), string.Join(", ", s.Shown));
        s.Frames(3);
    }

    /// <summary>Plays the level under the main menu and wins it with <paramref name="secondsLeft"/> on the clock (or as soon as it starts).</summary>
    private static void Win(GameSession s, int? secondsLeft = null)
    {
        s.TapScreen();
        Assert.True(s.InPlay);
        if (secondsLeft is { } left)
        {
            s.Gameplay!.countDownStartValue = left;
            s.Seconds(1.5); // a tick or two show it
        }

        s.FillScore();
        Assert.True(s.Until(() => s.Shown.Contains(nameof(WinScreen)), 4));
    }

    private static LevelMap OpenMap(GameSession s)
    {
        s.TapButton(s.MenuOf<MainMenu>(), "LevelsButton");
        Assert.Equal([nameof(LevelMap)], s.Shown);
        return s.MenuOf<LevelMap>();
    }

    /// <summary>
    /// Wins of level 1 in turn, each in a new run of the game on the same data folder, one of them by the real
    /// executable's bot in a process of its own: the stars and the seconds left kept are the best so far; a new run
    /// reads them back onto the map.
    /// </summary>
    [Fact]
    public void StarsAndTheBestTimeAreKeptBestOfAndReadBackByANewProcess()
    {
        // best times after a win at once are the level's countdown less the part of a second gone (-1)
        (int? SecondsLeft, int Stars, float BestAtLeast, float BestBelow)[] wins =
        [
            (20, 2, 18f, 20.01f), // 20 or 19 shown, part of a second gone
            (10, 2, 18f, 20.01f), // one star: kept two, and the better time
            (null, 3, -2f, 0.01f), // at once: three stars, the countdown less a part of a second left
            (45, 3, -2f, 0.01f), // three stars again, less time: the time stays
        ];
        foreach (var (secondsLeft, stars, atLeast, below) in wins)
        {
            using var s = new GameSession(dataDir: DataDir, content: Six);
            Launch(s);
            var countdown = s.Countdown;
            var least = atLeast < 0 ? countdown + atLeast : atLeast;
            var most = atLeast < 0 ? countdown + below : below;
            Assert.Equal("Level1", s.Scene);
            Win(s, secondsLeft);
            s.TapButton(s.MenuOf<WinScreen>(), "Panel/MainMenuButton");
            var (ints, floats) = Saved();
            Assert.Equal(stars, ints["Stars_Level1"]);
            Assert.InRange(floats["BestTimeLeft_Level1"], least, most);
            Assert.Equal(1, ints.GetValueOrDefault("LevelIndex", 1)); // MAIN MENU keeps the counter
        }

        var best = Saved().Floats["BestTimeLeft_Level1"];
        // the bot wins level 1 more slowly, and goes on
        var bot = GameProcess.Run(null, "--headless", "--autoplay", "--seconds", "60", "--seed", "2", "--data-dir", DataDir);
        Assert.Equal(0, bot.Code);
        var after = Saved();
        Assert.Equal(3, after.Ints["Stars_Level1"]);
        Assert.Equal(best, after.Floats["BestTimeLeft_Level1"]);
        Assert.True(after.Ints["LevelIndex"] >= 2, "the bot did not win level 1");
        Assert.InRange(after.Ints["Stars_Level2"] + 0, 0, 3);

        using var read = new GameSession(dataDir: DataDir, content: Six);
        Launch(read);
        var map = OpenMap(read);
        Assert.Equal(3, map.Tiles[0].StarsShown);
        var seconds = (int)MathF.Ceiling(best - 1e-3f);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2} left", seconds / 60, seconds % 60), TileText(map.Tiles[0], "Best"));
        Assert.Equal($"{after.Ints.Where(kv => kv.Key.StartsWith("Stars_", StringComparison.Ordinal)).Sum(kv => kv.Value)} / 18", MapText(map, "Total"));
        Assert.Empty(read.Errors);
    }

    public static TheoryData<string, int, bool, int[], int[]> LockCases => new()
    {
        // what is stored (the counter, random order, and "Stars_LevelN=k", "FurthestLevel=n" pairs), the levels unlocked
        { "", 1, false, [], [1] },
        { "", 3, false, [], [1, 2, 3] }, // reached by skipping: no stars, still open
        { "Stars_Level1=3 Stars_Level2=1 Stars_Level3=2", 3, false, [3, 1, 2], [1, 2, 3, 4] }, // level 3 won, MAIN MENU pressed
        { "FurthestLevel=5 Stars_Level1=1", 1, false, [1], [1, 2, 3, 4, 5] }, // level 1 picked after reaching level 5
        { "Stars_Level4=2", 2, false, [0, 0, 0, 2], [1, 2, 5] }, // a win opens the next level, whatever came before
        { "Stars_Level6=3", 9, true, [0, 0, 0, 0, 0, 3], [1, 2, 3, 4, 5, 6] }, // every level done
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void TheMapShowsEveryLevelLockedOrOpenWithItsStars(string stored, int counter, bool random, int[] stars, int[] unlocked)
    {
        var prefs = stored.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));
        using var s = new GameSession(dataDir: DataDir, levelIndex: counter, random: random, prefs: prefs, content: Six);
        Launch(s);
        var level = s.Scene;
        var map = OpenMap(s);

        Assert.Equal([1, 2, 3, 4, 5, 6], map.Tiles.Select(t => t.Level));
        Assert.Equal(unlocked, map.Tiles.Where(t => t.Unlocked).Select(t => t.Level));
        Assert.Equal(Enumerable.Range(0, 6).Select(i => map.Tiles[i].Unlocked && i < stars.Length ? stars[i] : 0), map.Tiles.Select(t => t.StarsShown));
        Assert.Equal([int.Parse(level["Level".Length..])], map.Tiles.Where(t => t.Current).Select(t => t.Level));
        Assert.Equal($"{stars.Sum()} / 18", MapText(map, "Total"));
        Assert.All(map.Tiles, t => Assert.Equal(!t.Unlocked, t.SceneObject.Find("Padlock")!.ActiveSelf));

        // a locked level says what opens it and stays shut; an open one is played under the main menu
        if (map.Tiles.FirstOrDefault(t => !t.Unlocked) is { } shut)
        {
            s.TapButton(map, $"List/Content/Level{shut.Level}");
            Assert.Equal([nameof(LevelMap)], s.Shown);
            Assert.Equal($"Win level {shut.Level - 1} to unlock level {shut.Level}", MapText(map, "Hint"));
            Assert.Equal(level, s.Scene);
        }

        var pick = unlocked[^1];
        s.TapButton(map, $"List/Content/Level{pick}");
        Assert.Equal($"Level{pick}", s.Scene);
        Assert.Equal([nameof(MainMenu)], s.Shown);
        Assert.Equal(random ? $"LEVEL {counter}" : $"LEVEL {pick}", s.LevelLabel);
        Assert.Empty(s.Errors);
    }

    /// <summary>A level started by name is labelled with its own number, whatever the stored counter holds.</summary>
    [Theory]
    [InlineData("Level12", null, "LEVEL 12")]
    [InlineData("Level12", 3, "LEVEL 12")]
    [InlineData("Level1", 7, "LEVEL 1")]
    [InlineData("Level20", 20, "LEVEL 20")]
    public void ALevelStartedByNameShowsItsOwnNumber(string scene, int? counter, string label)
    {
        using var s = new GameSession(dataDir: DataDir, levelIndex: counter, scene: scene);
        Launch(s);

        Assert.Equal((scene, label), (s.Scene, s.LevelLabel));
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// Picking an earlier level moves the counter back to it, but the furthest level reached stays open, also after
    /// a relaunch; NEXT LEVEL goes on from the level picked, and only the level played is reported.
    /// </summary>
    [Fact]
    public void PickingAnEarlierLevelNeverLosesTheFurthestProgress()
    {
        using (var s = new GameSession(dataDir: DataDir, levelIndex: 5, prefs: new Dictionary<string, int> { ["Stars_Level1"] = 2 }, content: Six))
        {
            Launch(s);
            Assert.Equal("Level5", s.Scene);
            var map = OpenMap(s);
            s.TapButton(map, "List/Content/Level1");
            Assert.Equal(("Level1", "LEVEL 1"), (s.Scene, s.LevelLabel));
            Assert.Equal((1, 5), (Saved().Ints["LevelIndex"], Saved().Ints["FurthestLevel"]));

            Win(s);
            s.TapButton(s.MenuOf<WinScreen>(), "Panel/NextLevelButton");
            Assert.Equal(("Level2", "LEVEL 2"), (s.Scene, s.LevelLabel));
            s.TapScreen();
            Assert.Equal(["Start Level_0", "Complete Level_0", "Complete Level_0", "Start Level_1"], s.GameAnalytics);
        }

        using var again = new GameSession(dataDir: DataDir, content: Six);
        Launch(again);
        Assert.Equal("Level2", again.Scene);
        var after = OpenMap(again);
        Assert.Equal([1, 2, 3, 4, 5], after.Tiles.Where(t => t.Unlocked).Select(t => t.Level));
        Assert.Equal(3, after.Tiles[0].StarsShown); // won at once this time
    }

    /// <summary>Three levels won in a row: their stars on the map, the fourth open and current, the rest shut.</summary>
    [Fact]
    public void AfterThreeWinsTheMapShowsTheirStarsAndTheNextLevel()
    {
        using var s = new GameSession(dataDir: DataDir, content: Six);
        Launch(s);
        // three, two and one star: the seconds left are taken from each level's own countdown
        foreach (var stars in (int[])[3, 2, 1])
        {
            var countdown = s.Countdown;
            var seconds = stars == 3 ? countdown : stars == 2 ? StarRating.ThreeStarSeconds(countdown) - 1 : StarRating.TwoStarSeconds(countdown) - 1;
            Win(s, seconds);
            s.TapButton(s.MenuOf<WinScreen>(), "Panel/NextLevelButton");
        }

        Assert.Equal(("Level4", "LEVEL 4"), (s.Scene, s.LevelLabel));
        var map = OpenMap(s);
        Assert.Equal([3, 2, 1, 0, 0, 0], map.Tiles.Select(t => t.StarsShown));
        Assert.Equal([1, 2, 3, 4], map.Tiles.Where(t => t.Unlocked).Select(t => t.Level));
        Assert.True(map.Tiles[3].Current);
        Assert.Equal("6 / 18", MapText(map, "Total"));
        Assert.All(Contrast.OfTexts(UiSystem.Of(s.Engine), map.SceneObject), c => Assert.True(c.Ratio >= 4.5, $"'{c.Text}': {c.Ratio:F2}"));
    }

    /// <summary>
    /// Leaving the last level the first time: a moment that says every level is done, with all the stars; then
    /// the main menu over a level drawn at random, which a relaunch keeps.
    /// </summary>
    [Fact]
    public void AfterTheLastLevelEveryLevelIsDoneThenTheLevelsComeAtRandom()
    {
        var stars = Enumerable.Range(1, 5).ToDictionary(i => $"Stars_Level{i}", i => i % 3 + 1);
        string level;
        using (var s = new GameSession(dataDir: DataDir, levelIndex: 6, prefs: stars, content: Six))
        {
            Launch(s);
            Win(s);
            s.TapButton(s.MenuOf<WinScreen>(), "Panel/NextLevelButton");

            Assert.Equal([nameof(AllLevelsDone)], s.Shown);
            var done = s.MenuOf<AllLevelsDone>();
            Assert.Equal($"{stars.Values.Sum() + 3} / 18", done.SceneObject.Find("Panel/Total")!.GetComponent<Text>()!.Content);
            Assert.All(Contrast.OfTexts(UiSystem.Of(s.Engine), done.SceneObject), c => Assert.True(c.Ratio >= 4.5, $"'{c.Text}': {c.Ratio:F2}"));
            var countdown = s.Countdown;
            s.Seconds(3);
            Assert.Equal([nameof(AllLevelsDone)], s.Shown);
            Assert.Equal(countdown, s.Countdown); // the level behind waits
            s.Seconds(2);
            Assert.Equal([nameof(MainMenu)], s.Shown);
            level = s.Scene;
            Assert.InRange(int.Parse(level["Level".Length..]), 2, 5);
            Assert.Equal("LEVEL 7", s.LevelLabel);
            Assert.Equal(1, Saved().Ints["isRandom"]);
            s.TapScreen();
            Assert.True(s.InPlay && s.PlayerCanMove);
            Assert.Equal($"Start Level_{int.Parse(level["Level".Length..]) - 1}", s.GameAnalytics[^1]);

            // the next win moves on at random, with no second moment
            s.FillScore();
            Assert.True(s.Until(() => s.Shown.Contains(nameof(WinScreen)), 4));
            s.TapButton(s.MenuOf<WinScreen>(), "Panel/NextLevelButton");
            Assert.Equal([nameof(MainMenu)], s.Shown);
            level = s.Scene;
        }

        using var again = new GameSession(dataDir: DataDir, content: Six);
        Launch(again);
        Assert.Equal((level, "LEVEL 8"), (again.Scene, again.LevelLabel));
        Assert.All(OpenMap(again).Tiles, t => Assert.True(t.Unlocked));
    }

    /// <summary>
    /// Twenty levels: the map reads them from the build list and scrolls; the d-pad goes down row by row with the
    /// list following the focus, the wheel and a drag scroll it, and a drag that starts on a tile picks nothing.
    /// </summary>
    [Fact]
    public void TwentyLevelsScrollByKeysWheelAndDrag()
    {
        var content = TestContent.WithLevels(_dir, 20);
        using var s = new GameSession(dataDir: DataDir, levelIndex: 1, random: false, prefs: new Dictionary<string, int> { ["FurthestLevel"] = 20 }, content: content);
        Launch(s);
        var map = OpenMap(s);
        var list = map.List!;
        var ui = UiSystem.Of(s.Engine);
        Assert.Equal(20, map.Tiles.Count);
        Assert.True(list.MaxOffset > list.Rect.Height / 2, $"{list.MaxOffset}"); // seven rows, four and a bit in view
        Assert.Equal(0f, list.Offset);

        s.Key(Key.PadDown); // from nothing: the first control, BACK
        Assert.Equal("BackButton", s.Focused);
        for (var row = 0; row < 7; row++)
        {
            s.Key(Key.PadDown);
            var focused = (Button)ui.Focused!;
            Assert.Equal($"Level{row * 3 + 1}", focused.SceneObject.Name);
            s.Seconds(0.5);
            var rect = UiSystem.FocusRect(focused)!.Value;
            Assert.True(rect.Y >= list.Rect.Y && rect.Bottom <= list.Rect.Bottom, $"row {row}: {rect} outside {list.Rect}");
        }

        Assert.Equal(list.MaxOffset, list.Offset, 1);
        s.Hand.Move(GameSession.Middle);
        for (var i = 0; i < 3; i++) s.Hand.Wheel(1f);
        s.Drain(30);
        Assert.Equal(list.MaxOffset - 3 * list.wheelStep, list.Offset, 1);

        // a drag up from a tile: the list moves with it (and a little on, flung) and the tile is not picked
        var offset = list.Offset;
        var from = s.ButtonPoint(map, "List/Content/Level13");
        s.Hand.Press(from);
        for (var i = 1; i <= 6; i++) s.Hand.Move(from - new System.Numerics.Vector2(0, 20 * i));
        s.Hand.Release();
        s.Drain(30);
        Assert.Equal([nameof(LevelMap)], s.Shown);
        Assert.InRange(list.Offset, offset + 200, list.MaxOffset);
        Assert.All(Contrast.OfTexts(ui, map.SceneObject), c => Assert.True(c.Ratio >= 4.5, $"'{c.Text}': {c.Ratio:F2}"));

        s.TapButton(map, "List/Content/Level19");
        Assert.Equal(("Level19", "LEVEL 19"), (s.Scene, s.LevelLabel));
        Assert.Empty(s.Errors);
    }

    private static string TileText(LevelTile tile, string path) => tile.SceneObject.Find(path)!.GetComponent<Text>()!.Content;

    private static string MapText(LevelMap map, string path) => map.SceneObject.Find(path)!.GetComponent<Text>()!.Content;
}
