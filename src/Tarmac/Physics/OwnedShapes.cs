/*
 * Gives Jitter2's box, sphere, capsule and transformed shapes a reference to the Collider they
 * were made for, set once at construction. Code holding just a tree proxy can then test it for
 * IOwnedShape and reach the collider.
 */
using Jitter2.Collision.Shapes;

namespace Tarmac.Physics;

// Jitter2 shapes that know their collider: the broad-phase filter, the trigger pass and ray casts read it.
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBox(Jitter2.LinearMath.JVector size, Collider owner) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(float radius, Collider owner) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(float radius, float length, Collider owner) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// AttachCollider uses this wrapper when the collider's pose differs from its body's.
/// </summary>
internal sealed class OwnedTransformed(RigidBodyShape shape, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation, Collider owner)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
