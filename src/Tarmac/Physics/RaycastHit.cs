using System.Numerics;

namespace Tarmac.Physics;

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, RigidBody? RigidBody, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body's transform when the collider belongs to one, else the collider's own.</summary>
    public Transform Transform => RigidBody is not null ? RigidBody.Transform : Collider.Transform;
}
