using System.Globalization;

namespace Quillfen.Game;

public static class Utils
{
    /// <summary>The level name of analytics records: "Level_{0}" with the index in decimal.</summary>
    public static string GetLevelName(int levelIndex) =>
        string.Format(CultureInfo.InvariantCulture, "Level_{0}", levelIndex);
}
