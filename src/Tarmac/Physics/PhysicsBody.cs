using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Physics;

/// <summary>One body in the Jitter2 world: a rigid body with its colliders, or one static collider.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, int id, SceneObject owner, RigidBody? rb, JBody body)
    {
        World = world;
        Id = id;
        Owner = owner;
        Rb = rb;
        Body = body;
        Depth = DepthOf(owner.Transform);
    }

    public PhysicsWorld World { get; }
    public int Id { get; }
    public SceneObject Owner { get; }
    public RigidBody? Rb { get; }
    public JBody Body { get; }
    public readonly List<Collider> Colliders = new(1);
    public int Depth;
    public long Version = -1;
    public bool Removed;
    /// <summary>False for bodies that own their pose (a dead ragdoll's limbs): their transform follows, never leads.</summary>
    public bool FollowsTransform = true;

    /// <summary>
    /// A static collider's centre and extra turn, in its object's frame: the body sits there and holds the plain
    /// shape, so no transformed shape wraps it.
    /// </summary>
    public Vector3 PoseOffset;
    public Quaternion PoseTurn = Quaternion.Identity;

    public bool HasMoveTarget, HasRotationTarget, MovedThisStep;
    public Vector3 MoveTarget;
    public Quaternion RotationTarget;
    public Vector3 Force, Torque, TorqueAcceleration;

    public bool IsStatic => Rb is null;
    public bool IsKinematic => Rb is not null && Rb.IsKinematicValue;

    public static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    public override string ToString() => Owner.Path;
}
