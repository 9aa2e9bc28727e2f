using System.Numerics;

namespace Tarmac.Physics;

public enum RagdollJointKind { BallSocket, Hinge }

/// <summary>
/// How one limb of a ragdoll hangs on another. Sits on the limb's object next to its <see cref="RigidBody"/> and
/// collider. Anchor and axis are in the limb's local space; a ball socket limits the swing of the axis to a cone
/// and the twist about it, a hinge turns about the axis between two angles.
/// </summary>
public sealed class RagdollJoint : Component
{
    /// <summary>The limb this one hangs on; empty for the root limb (the pelvis).</summary>
    public RigidBody? connectedBody;
    public RagdollJointKind kind = RagdollJointKind.BallSocket;
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Ball socket: largest swing of the axis away from its rest direction, degrees.</summary>
    public float swingLimit = 45f;
    /// <summary>Ball socket: twist about the axis allowed either way, degrees.</summary>
    public float twistLimit = 20f;
    /// <summary>Hinge: turn about the axis allowed from the rest pose, degrees.</summary>
    public float minAngle;
    public float maxAngle = 120f;
}
