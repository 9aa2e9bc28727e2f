/*
 * Builds a physics sphere from a stored radius and the object's scale, or resizes an existing one
 * in place; both paths size it through Scaled, so they agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    [Stored] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            SetDimension(ref radius, value, "Radius");
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, Collider? owner, out string? error)
    {
        if (!Usable(radius)) { error = $"radius {radius} is not finite and positive"; return null; }
        error = null;
        var r = Scaled(scale);
        return owner is null ? new SphereShape(r) : new OwnedSphere(r, owner);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        // Returning false leaves the shape untouched.
        if (shape is not SphereShape sphere || !Usable(radius)) return false;
        sphere.Radius = Scaled(scale);
        return true;
    }

    /// <summary>
    /// Absolute values make a mirrored axis count by its size: radius 0.5 at scale (1, -3, 2)
    /// passes 1.5 to Extent.
    /// </summary>
    private float Scaled(Vector3 scale) => Extent(radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
}
