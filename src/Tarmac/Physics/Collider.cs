using System.Numerics;

namespace Tarmac.Physics;

/// <summary>Base of the colliders; the physics system fills in the shapes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>A contact reported to both objects' components.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, Collider? otherCollider)
    {
        SceneObject = other;
        Collider = otherCollider;
    }

    /// <summary>The other body's scene object.</summary>
    public SceneObject SceneObject { get; }
    public Collider? Collider { get; }
    public Transform Transform => SceneObject.Transform;
}

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Component? RigidBody, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
}
