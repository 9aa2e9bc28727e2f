namespace Tarmac.Physics;

/// <summary>
/// A contact reported to both objects' components. The world keeps these for the next touch and reuses them for
/// other pairs once theirs is gone: read it in the hook, do not keep it.
/// </summary>
public sealed class ContactEvent
{
    public ContactEvent(SceneObject other, Collider? otherCollider, RigidBody? otherRigidBody = null) =>
        Set(other, otherCollider, otherRigidBody);

    internal void Set(SceneObject other, Collider? otherCollider, RigidBody? otherRigidBody)
    {
        SceneObject = other;
        Collider = otherCollider;
        RigidBody = otherRigidBody;
    }

    /// <summary>The other body's scene object.</summary>
    public SceneObject SceneObject { get; private set; } = null!;
    /// <summary>The other side's collider that made the first touch.</summary>
    public Collider? Collider { get; private set; }
    public RigidBody? RigidBody { get; private set; }
    public Transform Transform => SceneObject.Transform;
}
