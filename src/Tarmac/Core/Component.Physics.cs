/*
 * Pairs every physics callback with an internal forwarder. The callbacks are protected and do
 * nothing until a derived type overrides them; engine code outside the class cannot call them
 * directly, so it goes through the CallOn methods, whose virtual call reaches the most derived
 * override.
 */
namespace Tarmac;

/// <summary>Physics callbacks, delivered after each fixed step to every component of the objects involved.</summary>
public abstract partial class Component
{
    protected virtual void OnContactBegin(Physics.ContactEvent collision) { }
    internal void CallOnContactBegin(Physics.ContactEvent collision) => OnContactBegin(collision);
    protected virtual void OnContactEnd(Physics.ContactEvent collision) { }
    internal void CallOnContactEnd(Physics.ContactEvent collision) => OnContactEnd(collision);
    protected virtual void OnOverlapBegin(Physics.Collider other) { }
    internal void CallOnOverlapBegin(Physics.Collider other) => OnOverlapBegin(other);
    protected virtual void OnOverlapStay(Physics.Collider other) { }
    internal void CallOnOverlapStay(Physics.Collider other) => OnOverlapStay(other);
    protected virtual void OnOverlapEnd(Physics.Collider other) { }
    internal void CallOnOverlapEnd(Physics.Collider other) => OnOverlapEnd(other);
}
