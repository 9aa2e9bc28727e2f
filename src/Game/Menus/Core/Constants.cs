namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>Names and defaults of the persistent preference keys.</summary>
public static class Constants
{
    public static class Settings
    {
        public static readonly string Vibration = "Vibration";
        public static readonly string Sound = "Sound";

        /// <summary>The level counter shown to the player; 1 is the first level.</summary>
        public static readonly string LevelIndex = "LevelIndex";
        public static readonly int DefaultLevelIndex = 1;

        /// <summary>1 once the levels are played in random order.</summary>
        public static readonly string IsRandom = "isRandom";
        public static readonly int DefaultIsRandom = 0;
    }

    public static class ScoreSettings
    {
        public static readonly string Score = "Score";
    }
}
