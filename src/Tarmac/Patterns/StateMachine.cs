namespace Tarmac;

/// <summary>A finite-state machine whose states are components: entering enables, leaving disables.</summary>
public sealed class StateMachine<TState> where TState : StateComponent
{
    public TState? CurrentState { get; private set; }

    /// <summary>Nothing when <paramref name="state"/> is already current (true); otherwise <see cref="ResetState"/>.</summary>
    public bool SetState(TState state) => ReferenceEquals(state, CurrentState) || ResetState(state);

    /// <summary>Leaves the current state (if any) and enters <paramref name="state"/>, also when it is the current one.</summary>
    public bool ResetState(TState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (CurrentState is not null && CurrentState.IsAlive() && !CurrentState.CanExit()) return false;
        if (!state.CanEnter()) return false;
        var previous = CurrentState;
        CurrentState = state;
        if (previous.IsAlive()) previous.Enabled = false;
        if (state.IsAlive()) state.Enabled = true;
        return true;
    }
}
