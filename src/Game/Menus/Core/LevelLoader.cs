using System.Globalization;
using Quillfen.Game.Events;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// Loads, reloads and advances levels: in build order from index 1, then, once the last scene was left, at random
/// among indices 2 .. count - 1. The progress lives in the preferences "LevelIndex" and "isRandom" (and, in random
/// order, "RandomLevel": the level drawn last). The level the counter picks (<see cref="CounterLevel"/>) is the one
/// under the main menu at start-up and after MAIN MENU, so the label and the layout agree.
/// </summary>
public static class LevelLoader
{
    internal const string InvalidSceneWarning = "LEVELLOADER LoadLevel Error: invalid scene specified!";

    /// <summary>Random order needs two candidates besides index 0 and 1.</summary>
    internal const int MinScenesForRandomOrder = 4;

    private static readonly int _mainMenuIndex = Constants.Settings.DefaultLevelIndex;

    private static SceneManager Scenes => Engine.Current.Scenes;

    /// <summary>Loads a currently loaded scene again by its name; no menu, no event.</summary>
    public static void LoadLevel(string levelName)
    {
        var scene = Scenes.GetSceneByName(levelName);
        if (!scene.IsValid || !SceneRequests.TryRequest(scene))
        {
            Log.Warning(InvalidSceneWarning);
        }
    }

    /// <summary>Opens the main menu, requests the scene and announces the level load.</summary>
    public static void LoadLevel(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= Scenes.ScenesInBuild)
        {
            Log.Warning(InvalidSceneWarning);
            return;
        }

        Menu<MainMenu>.Open();
        Scenes.LoadScene(levelIndex);
        EventBus<LevelLoadedEvent>.Emit(null, new LevelLoadedEvent());
    }

    public static void ReloadLevel() => LoadLevel(Scenes.ActiveScene.Name);

    /// <summary>
    /// The build index the stored progress picks, as at start-up: the counter modulo the scene count, or, where that
    /// is 0 (the splash), the first level, in random order the level drawn last or a new draw from 1 .. count - 1.
    /// Negative (and so refused by the loader) for a counter below zero; 0 for a build without levels.
    /// </summary>
    public static int CounterLevel()
    {
        var count = Scenes.ScenesInBuild;
        var value = Prefs.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex);
        var random = Prefs.GetInt(Constants.Settings.IsRandom, Constants.Settings.DefaultIsRandom) == 1;
        // drawn whether it is used or not, as it always was: runs from the same seed stay the same
        var r = random && count > 1 ? SharedRandom.Range(1, count) : 0;
        if (random && Prefs.GetInt(Constants.Settings.RandomLevel, 0) is var stored && stored >= 1 && stored < count)
        {
            return stored;
        }

        var m = count > 0 ? value % count : 0;
        if (m != 0)
        {
            return m;
        }

        if (r != 0)
        {
            Prefs.SetInt(Constants.Settings.RandomLevel, r);
            return r;
        }

        // index 0 is the splash, not a level
        return count > 1 ? _mainMenuIndex : 0;
    }

    /// <summary>
    /// Plays a level picked on the level map, if it is unlocked: in build order the counter becomes the level picked
    /// (NEXT LEVEL goes on from it) and the counter it replaced is kept as the furthest reached; in random order the
    /// counter stays and the level becomes the one the main menu and a relaunch stay on. Loads it under the main menu.
    /// </summary>
    public static void PlayLevel(int buildIndex)
    {
        if (!LevelProgress.IsUnlocked(buildIndex))
        {
            Log.Warning(InvalidSceneWarning);
            return;
        }

        if (LevelProgress.AllDone)
        {
            Prefs.SetInt(Constants.Settings.RandomLevel, buildIndex);
        }
        else
        {
            var furthest = LevelProgress.Furthest;
            if (furthest > Prefs.GetInt(Constants.Settings.FurthestLevel, 0))
            {
                Prefs.SetInt(Constants.Settings.FurthestLevel, furthest);
            }

            Prefs.SetInt(Constants.Settings.LevelIndex, buildIndex);
        }

        LevelIndexScripts.TextYazdir(Prefs.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex));
        LoadLevel(buildIndex);
    }

    /// <summary>Reports the level as won, advances the counter, chooses the next level and loads it.</summary>
    public static void LoadNextLevel()
    {
        NotifyLevelCompleted(true);

        var count = Scenes.ScenesInBuild;
        var active = Scenes.ActiveScene.BuildIndex;
        var next = count > 0 ? (active + 1) % count : 0;
        var wasRandom = LevelProgress.AllDone;
        if (next == Constants.Settings.DefaultLevelIndex - 1)
        {
            Prefs.SetInt(Constants.Settings.IsRandom, 1);
        }

        var n = Prefs.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex);
        // the counter only grows: at the largest 32-bit value it stays there instead of wrapping below zero
        var advanced = n == int.MaxValue ? n : n + 1;
        Prefs.SetInt(Constants.Settings.LevelIndex, advanced);
        var r = Prefs.GetInt(Constants.Settings.IsRandom, Constants.Settings.DefaultIsRandom);
        LevelIndexScripts.TextYazdir(advanced);

        if (r == 1)
        {
            next = count >= MinScenesForRandomOrder ? DrawRandomLevel(count) : SequentialFallback(next);
            Prefs.SetInt(Constants.Settings.RandomLevel, next);
        }

        LoadLevel(next);
        if (r == 1 && !wasRandom)
        {
            // the last level of the build was just left for the first time
            Menu<AllLevelsDone>.Open();
        }
    }

    /// <summary>Back to the main menu over the level the counter picks: the player stays where they are.</summary>
    public static void LoadMainMenuLevel() => LoadLevel(CounterLevel());

    /// <summary>A level from 2 .. count - 1 other than the active one; every draw is logged.</summary>
    private static int DrawRandomLevel(int count)
    {
        int k;
        int s;
        do
        {
            k = SharedRandom.Range(2, count);
            s = Scenes.ActiveScene.BuildIndex;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "randomNumber: {0}\n activeSceneIndex: {1}", k, s));
        }
        while (k == s);

        return k;
    }

    /// <summary>Too few scenes to draw from: the next level in build order, index 0 (not a level) skipped.</summary>
    private static int SequentialFallback(int next)
    {
        Log.Warning(string.Format(
            CultureInfo.InvariantCulture,
            "LEVELLOADER LoadNextLevel: random order needs at least {0} scenes in the build, there are {1}; loading the next level in build order.",
            MinScenesForRandomOrder,
            Scenes.ScenesInBuild));
        return next == 0 ? _mainMenuIndex : next;
    }

    private static void NotifyLevelCompleted(bool isSuccess)
    {
        var b = Scenes.ActiveScene.BuildIndex;
        var record = new AnalyticsLevelCompletedEvent(Utils.GetLevelName(b - 1), b - 1, isSuccess, 0);
        EventBus<AnalyticsLevelCompletedEvent>.Emit(null, record);
    }
}
