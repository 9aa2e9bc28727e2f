namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>How a level ended.</summary>
public enum LevelOutcome
{
    Won,
    TimeUp,
    OutOfHealth,
    /// <summary>Failed by something other than the clock or the health.</summary>
    Lost,
}
