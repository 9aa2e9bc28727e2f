using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;

namespace Quillfen.Game.Feedback;

/// <summary>Where the end screens find how the level they follow ended.</summary>
public static class LevelResults
{
    /// <summary>The result of the loaded level's gameplay state, if that level has ended; looked up when asked, not kept.</summary>
    public static LevelResult? Current()
    {
        foreach (var gameplay in Component.FindAll<GameplayController>(includeInactive: true))
        {
            if (gameplay.Result is { } result)
            {
                return result;
            }
        }

        return null;
    }
}
