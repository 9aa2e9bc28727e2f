using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;

namespace Quillfen.Game.Feedback;

/// <summary>Where the end screens find how the level they follow ended.</summary>
public static class LevelResults
{
    /// <summary>Makes the search's list now (an end screen's creation), not at the first end.</summary>
    public static void Prepare() => Engine.Current.Local<Found>();

    /// <summary>The result of the loaded level's gameplay state, if that level has ended; looked up when asked, not kept.</summary>
    public static LevelResult? Current()
    {
        var engine = Engine.Current;
        // into a list the engine keeps: opening an end screen allocates nothing
        var found = engine.Local<Found>().Gameplay;
        engine.FindAll(found, includeInactive: true);
        LevelResult? result = null;
        foreach (var gameplay in found)
        {
            if (gameplay.Result is { } r)
            {
                result = r;
                break;
            }
        }

        found.Clear();
        return result;
    }

    /// <summary>An engine's list for the search.</summary>
    private sealed class Found
    {
        public readonly List<GameplayController> Gameplay = new(2);
    }
}
