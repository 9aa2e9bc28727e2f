/*
 * Supplies the physics world with a capsule sized from radius, height and the object's scale.
 * CreateShape and Resize both take their numbers from Scaled, and the shape is built along Y, with
 * ShapeRotation turning it to the chosen axis. Changing a dimension or the direction triggers a
 * rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Physics;

/// <summary>
/// A capsule: <see cref="Height"/> end to end including the caps, <see cref="Radius"/>, along the local axis
/// <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Stored] private float radius = 0.5f;
    [Stored] private float height = 2f;
    [Stored] private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            SetDimension(ref radius, value, "Radius");
        }
    }

    public float Height
    {
        get => height;
        set
        {
            SetDimension(ref height, value, "Height");
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), $"Direction of {Describe()} must be 0 (X), 1 (Y) or 2 (Z), got {value}.");
            direction = value;
            SizeChanged();
        }
    }

    /// <summary>
    /// A quarter turn of -90 degrees about Z takes Y to X, and +90 degrees about X takes Y to Z.
    /// </summary>
    internal override Quaternion ShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape? CreateShape(Vector3 scale, Collider? owner, out string? error)
    {
        if (!Usable(radius) || !Usable(height)) { error = $"radius {radius} and height {height} must be finite and positive"; return null; }
        if (direction is < 0 or > 2) { error = $"direction {direction} is not 0, 1 or 2"; return null; }
        error = null;
        var (r, length) = Scaled(scale);
        return owner is null ? new CapsuleShape(r, length) : new OwnedCapsule(r, length, owner);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CapsuleShape capsule || !Usable(radius) || !Usable(height)) return false;
        var (r, length) = Scaled(scale);
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }

    /// <summary>
    /// The radius follows the larger scale across the axis, and the length is the straight part
    /// without the caps. Radius 0.5 and height 2 along Y at scale (1, 3, 2) give radius 1 and
    /// length 6 - 2 = 4. A height shorter than the two caps gives length 0.
    /// </summary>
    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var a = MathF.Abs(direction == 0 ? scale.X : direction == 1 ? scale.Y : scale.Z);
        var (p, q) = direction switch { 0 => (scale.Y, scale.Z), 1 => (scale.X, scale.Z), _ => (scale.X, scale.Y) };
        var r = Extent(radius * MathF.Max(MathF.Abs(p), MathF.Abs(q)));
        return (r, MathF.Max(0f, height * a - 2f * r));
    }
}
