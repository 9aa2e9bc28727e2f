using System.Globalization;

namespace Quillfen.Game;

public static class Utils
{
    // Per-process registry: the names of the first levels, made at once (a level's load asks for them),
    // so no level record allocates its name; engines on other threads racing here at worst make the table twice
    private const int NamesMade = 64;
    private static string[]? _levelNames;

    /// <summary>Makes the level names now (a level's load), if not made yet.</summary>
    public static void PrepareLevelNames() => _levelNames ??= MakeNames();

    /// <summary>The level name of analytics records: "Level_{0}" with the index in decimal.</summary>
    public static string GetLevelName(int levelIndex)
    {
        var names = _levelNames ??= MakeNames();
        return levelIndex >= 0 && levelIndex < names.Length ? names[levelIndex] : Format(levelIndex);
    }

    private static string[] MakeNames()
    {
        var names = new string[NamesMade];
        for (var i = 0; i < names.Length; i++) names[i] = Format(i);
        return names;
    }

    private static string Format(int levelIndex) => string.Format(CultureInfo.InvariantCulture, "Level_{0}", levelIndex);
}
