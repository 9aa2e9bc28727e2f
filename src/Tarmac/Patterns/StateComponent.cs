namespace Tarmac;

/// <summary>A component that is a state: current exactly while enabled. Its checks allow by default.</summary>
public abstract class StateComponent : Component
{
    public virtual bool CanEnter() => true;
    public virtual bool CanExit() => true;
}
