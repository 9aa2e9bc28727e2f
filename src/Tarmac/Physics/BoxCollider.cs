/*
 * Supplies the physics world with a box whose edges are the stored size times the object's scale.
 * CreateShape makes a new shape and Resize adjusts an existing one, both through Scaled; a new
 * Size triggers a rebuild through SizeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    [Stored] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!Usable(value.X) || !Usable(value.Y) || !Usable(value.Z))
                throw new ArgumentException($"Size of {Describe()} must be finite and positive, got {value}.");
            size = value;
            SizeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, Collider? owner, out string? error)
    {
        // The field is checked again because only the setter rejects bad values.
        if (!Usable(size.X) || !Usable(size.Y) || !Usable(size.Z)) { error = $"size {size} is not finite and positive"; return null; }
        error = null;
        var s = Scaled(scale);
        return owner is null ? new BoxShape(s) : new OwnedBox(s, owner);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box || !Usable(size.X) || !Usable(size.Y) || !Usable(size.Z)) return false;
        box.Size = Scaled(scale);
        return true;
    }

    /// <summary>
    /// Extent drops signs and keeps a minimum: size (1, 2, 1) at scale (2, 0, -1) gives (2, 0.0001,
    /// 1).
    /// </summary>
    private Jitter2.LinearMath.JVector Scaled(Vector3 scale) =>
        new(Extent(size.X * scale.X), Extent(size.Y * scale.Y), Extent(size.Z * scale.Z));
}
