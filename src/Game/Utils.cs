using System.Globalization;

namespace Quillfen.Game;

public static class Utils
{
    // Per-process registry: the names made so far, kept, so a level record allocates no name; engines on other
    // threads racing here at worst make a name twice
    private static string?[] _levelNames = new string?[32];

    /// <summary>The level name of analytics records: "Level_{0}" with the index in decimal.</summary>
    public static string GetLevelName(int levelIndex)
    {
        var names = _levelNames;
        if (levelIndex >= 0 && levelIndex < names.Length && names[levelIndex] is { } made)
        {
            return made;
        }

        var name = string.Format(CultureInfo.InvariantCulture, "Level_{0}", levelIndex);
        if (levelIndex >= 0 && levelIndex < 1024)
        {
            if (levelIndex >= names.Length)
            {
                Array.Resize(ref names, Math.Max(levelIndex + 1, names.Length * 2));
            }

            names[levelIndex] = name;
            _levelNames = names;
        }

        return name;
    }
}
