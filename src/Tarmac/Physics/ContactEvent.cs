namespace Tarmac.Physics;

/// <summary>A contact reported to both objects' components.</summary>
public sealed class ContactEvent
{
    public ContactEvent(SceneObject other, Collider? otherCollider, RigidBody? otherRigidBody = null)
    {
        SceneObject = other;
        Collider = otherCollider;
        RigidBody = otherRigidBody;
    }

    /// <summary>The other body's scene object.</summary>
    public SceneObject SceneObject { get; }
    /// <summary>The other side's collider that made the first touch.</summary>
    public Collider? Collider { get; }
    public RigidBody? RigidBody { get; }
    public Transform Transform => SceneObject.Transform;
}
