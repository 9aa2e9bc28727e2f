using System.Globalization;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Utils
{
    /// <summary>"Level_{0}" with the index in decimal.</summary>
    public static string GetLevelName(int levelIndex) =>
        string.Format(CultureInfo.InvariantCulture, "Level_{0}", levelIndex);
}
