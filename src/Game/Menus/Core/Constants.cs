namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>Names and defaults of the persistent preference keys.</summary>
public static class Constants
{
    public static class Settings
    {
        public static readonly string Vibration = "Vibration";
        public static readonly string Sound = "Sound";

        /// <summary>Volumes of the master, effects and music buses, 0 to 1 as the settings sliders show them.</summary>
        public static readonly string MasterVolume = "MasterVolume";
        public static readonly string SfxVolume = "SfxVolume";
        public static readonly string MusicVolume = "MusicVolume";
        public static readonly float DefaultMasterVolume = 1f;
        public static readonly float DefaultSfxVolume = 0.85f;
        public static readonly float DefaultMusicVolume = 0.7f;

        /// <summary>The level counter shown to the player; 1 is the first level.</summary>
        public static readonly string LevelIndex = "LevelIndex";
        public static readonly int DefaultLevelIndex = 1;

        /// <summary>1 once the levels are played in random order.</summary>
        public static readonly string IsRandom = "isRandom";
        public static readonly int DefaultIsRandom = 0;

        /// <summary>The highest counter reached before a pick on the level map set it lower: every level up to it stays unlocked.</summary>
        public static readonly string FurthestLevel = "FurthestLevel";

        /// <summary>In random order, the build index of the level drawn or picked last: the main menu and a relaunch stay on it.</summary>
        public static readonly string RandomLevel = "RandomLevel";
    }

    public static class ScoreSettings
    {
        public static readonly string Score = "Score";

        /// <summary>Per level, "Stars_" and the scene's name: the best stars of a win, 1 to 3 (int).</summary>
        public static readonly string StarsPrefix = "Stars_";

        /// <summary>Per level, "BestTimeLeft_" and the scene's name: the most seconds left at a win (float).</summary>
        public static readonly string BestTimeLeftPrefix = "BestTimeLeft_";
    }
}
