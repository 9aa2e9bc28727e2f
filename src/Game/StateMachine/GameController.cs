using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;

/// <summary>Steps through the level's states in order, wrapping around after the last one.</summary>
public sealed class GameController : Component
{
    [Stored, Hint("Order matters!")]
    private List<GameState> _states = [];

    private StateMachine<GameState>? _gameStateMachine;
    private int _stateIndex;

    protected override void OnCreate()
    {
        if (_states.Count == 0)
        {
            Log.Info("[GAMECONTROLLER] States not found!");
            Enabled = false;
            return;
        }

        _gameStateMachine = new StateMachine<GameState>();
        SendLevelEvent("LevelStarted");
    }

    protected override void OnStart()
    {
        if (_states.Count > 0)
        {
            ChangeState(_states[0]);
        }
    }

    /// <summary>Called by the current state when it is done: on to the next state, after the last back to the first.</summary>
    public void CurrentStateFinished()
    {
        if (_states.Count == 0)
        {
            Log.Info("[GAMECONTROLLER] States not found!");
            return;
        }

        _stateIndex = (_stateIndex + 1) % _states.Count;
        if (_stateIndex == 0)
        {
            SendLevelEvent("LevelFinished");
        }

        ChangeState(_states[_stateIndex]);
    }

    /// <summary>Leaves and enters the current state again; for scene bindings.</summary>
    public void RestartCurrentState()
    {
        if (_gameStateMachine?.CurrentState is { } current)
        {
            _gameStateMachine.ResetState(current);
        }
    }

    private void ChangeState(GameState state) => _gameStateMachine?.SetState(state);

    // the analytics take what they need at once, so one dictionary serves every event
    private readonly Dictionary<string, object?> _levelEvent = new(1);

    private void SendLevelEvent(string eventName)
    {
        _levelEvent["Level Name"] = Engine.Scenes.ActiveScene.Name;
        Analytics.CustomEvent(eventName, _levelEvent);
    }
}
