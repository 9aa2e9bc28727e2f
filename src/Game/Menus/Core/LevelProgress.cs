using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// What the player keeps of each level, in the preferences: the best stars of a win ("Stars_" and the scene's name,
/// 1 to 3) and the most seconds left at a win ("BestTimeLeft_" and the name), both written at the win and only when
/// better; and which levels of the build the level map lets the player pick.
/// </summary>
/// <remarks>
/// A level is unlocked when it is the first, when the level before it was won, when the counter has reached it
/// (also by skipping), or once every level is done (random order). Picking a level on the map sets the counter to
/// it and keeps the counter it replaced in "FurthestLevel", so a pick never locks anything again.
/// </remarks>
public static class LevelProgress
{
    /// <summary>The levels of the build: build indices 1 .. count - 1.</summary>
    public static int LevelCount => Math.Max(0, Engine.Current.Scenes.ScenesInBuild - 1);

    /// <summary>The scene name of build index <paramref name="buildIndex"/>, as the records are keyed.</summary>
    public static string SceneName(int buildIndex) => SceneManager.NameOfPath(Engine.Current.Scenes.BuildList[buildIndex]);

    public static int Stars(string sceneName) =>
        Math.Clamp(Prefs.GetInt(Keys(sceneName).Stars, 0), 0, 3);

    /// <summary>The most seconds left at a win of the level, or null before its first win.</summary>
    public static float? BestTimeLeft(string sceneName)
    {
        var key = Keys(sceneName).BestTimeLeft;
        return Prefs.HasKey(key) ? Prefs.GetFloat(key, 0f) : null;
    }

    /// <summary>A level's record keys, made once per level and run: a win looks them up, it does not build them.</summary>
    private sealed class RecordKeys
    {
        public readonly Dictionary<string, (string Stars, string BestTimeLeft)> ByScene = new(StringComparer.Ordinal);
    }

    private static (string Stars, string BestTimeLeft) Keys(string sceneName)
    {
        var keys = Engine.Current.Local<RecordKeys>().ByScene;
        if (!keys.TryGetValue(sceneName, out var k))
        {
            k = (Constants.ScoreSettings.StarsPrefix + sceneName, Constants.ScoreSettings.BestTimeLeftPrefix + sceneName);
            keys[sceneName] = k;
        }
        return k;
    }

    /// <summary>A win of <paramref name="sceneName"/>: keeps the better of the stored and these stars and seconds left.</summary>
    public static void RecordWin(string sceneName, int stars, float secondsLeft)
    {
        stars = Math.Clamp(stars, 1, 3);
        if (stars > Stars(sceneName))
        {
            Prefs.SetInt(Keys(sceneName).Stars, stars);
        }

        secondsLeft = float.IsFinite(secondsLeft) ? Math.Max(0f, secondsLeft) : 0f;
        if (BestTimeLeft(sceneName) is not { } best || secondsLeft > best)
        {
            Prefs.SetFloat(Keys(sceneName).BestTimeLeft, secondsLeft);
        }
    }

    /// <summary>True once every level was left at least once in build order: the levels now come at random.</summary>
    public static bool AllDone => Prefs.GetInt(Constants.Settings.IsRandom, Constants.Settings.DefaultIsRandom) == 1;

    /// <summary>The highest level the counter has reached, a pick on the map counting what it replaced.</summary>
    public static int Furthest => Math.Max(
        Prefs.GetInt(Constants.Settings.FurthestLevel, 0),
        Prefs.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex));

    public static bool IsUnlocked(int buildIndex)
    {
        if (buildIndex < 1 || buildIndex > LevelCount)
        {
            return false;
        }

        return buildIndex == 1 || AllDone || buildIndex <= Furthest || Stars(SceneName(buildIndex - 1)) > 0;
    }

    /// <summary>The stars of every level of the build added up.</summary>
    public static int TotalStars()
    {
        var total = 0;
        for (var i = 1; i <= LevelCount; i++)
        {
            total += Stars(SceneName(i));
        }

        return total;
    }

    public static int MaxStars => 3 * LevelCount;
}
