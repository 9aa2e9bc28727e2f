using Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;
using Tarmac;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>A state of a level: current exactly while its component is enabled. Starts disabled in the scene.</summary>
public abstract class GameState : StateComponent
{
    /// <summary>The scene's controller; a state tells it when it is done.</summary>
    [Stored] protected GameController? _controller;
}
