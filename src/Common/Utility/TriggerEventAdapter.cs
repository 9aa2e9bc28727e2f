using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Orvane.Common.Utility;

/// <summary>Raises configurable events when another collider enters, stays in or leaves this object's trigger volume.</summary>
public sealed class TriggerEventAdapter : Component
{
    /// <summary>Listeners called when another collider enters the trigger.</summary>
    public StoredEvent<Collider>? onTriggerEnter = new();
    /// <summary>Listeners called each step while another collider stays in the trigger.</summary>
    public StoredEvent<Collider>? onTriggerStay = new();
    /// <summary>Listeners called when another collider leaves the trigger.</summary>
    public StoredEvent<Collider>? onTriggerExit = new();

    protected override void OnOverlapBegin(Collider other) => onTriggerEnter?.Invoke(other);
    protected override void OnOverlapStay(Collider other) => onTriggerStay?.Invoke(other);
    protected override void OnOverlapEnd(Collider other) => onTriggerExit?.Invoke(other);
}
