using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Physics;

/// <summary>
/// A collision shape of a scene object. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or
/// an ancestor; without one it is static. A trigger never pushes anything: it reports overlaps through
/// OnOverlapBegin / OnOverlapStay / OnOverlapEnd instead of contacts.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    [Stored] private bool isTrigger;
    [Stored] private Vector3 center;
    [Stored] private float friction = 0.6f;
    [Stored] private float bounciness;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsBody? Record;
    internal RigidBodyShape? Shape;
    internal Vector3 BuiltScale;
    internal bool InTriggerList;

    /// <summary>Reports overlaps instead of colliding. Switching at run time ends contacts or overlaps cleanly.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Record?.World.Rebuild(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!Conversions.IsFinite(value)) throw new ArgumentException($"Center of {Describe()} must be finite, got {value}.");
            center = value;
            Record?.World.Rebuild(this);
        }
    }

    /// <summary>Friction coefficient; a contact uses the mean of both colliders' values.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"Friction of {Describe()} must be finite and not negative, got {value}.");
            friction = value;
        }
    }

    /// <summary>Bounciness from 0 (none) to 1; a contact uses the mean of both colliders' values.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0 || value > 1) throw new ArgumentOutOfRangeException(nameof(value), $"Bounciness of {Describe()} must be within 0..1, got {value}.");
            bounciness = value;
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Record?.Rb;

    /// <summary>World-space bounds of the shape as the physics world sees it (empty when not in the world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape is null) return (Transform.Position, Transform.Position);
            var b = Shape.WorldBoundingBox;
            return (b.Min.ToV(), b.Max.ToV());
        }
    }

    internal float FrictionValue => friction;
    internal float BouncinessValue => bounciness;
    internal bool IsTriggerValue => isTrigger;
    internal Vector3 CenterValue => center;

    protected override void OnActivate()
    {
        if (!float.IsFinite(friction) || friction < 0)
        {
            Engine.Log.Warning($"{Describe()}: friction {friction} is not a finite, non-negative number; using 0.6.");
            friction = 0.6f;
        }
        if (!float.IsFinite(bounciness) || bounciness is < 0 or > 1)
        {
            Engine.Log.Warning($"{Describe()}: bounciness {bounciness} is outside 0..1; using 0.");
            bounciness = 0f;
        }
        if (!Conversions.IsFinite(center))
        {
            Engine.Log.Warning($"{Describe()}: center {center} is not finite; using (0, 0, 0).");
            center = Vector3.Zero;
        }
        PhysicsWorld.Of(Engine).AddCollider(this);
    }

    protected override void OnDeactivate() => Record?.World.RemoveCollider(this);

    /// <summary>The unscaled, uncentred shape at the given world scale, or an error text when the size is unusable.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, Collider? owner, out string? error);

    /// <summary>Gives an existing shape of this collider the size for a new world scale; false when it cannot.</summary>
    internal abstract bool Resize(RigidBodyShape shape, Vector3 scale);

    /// <summary>An extra local rotation of the shape (capsules along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal void SizeChanged() => Record?.World.Rebuild(this);

    internal string Describe() => IsAttached ? $"{GetType().Name} on '{SceneObject.Path}'" : GetType().Name;

    /// <summary>The smallest extent a shape may have; a scaled-away object keeps a tiny shape, never a zero one.</summary>
    internal const float MinExtent = 1e-4f;

    internal static float Extent(float v) => MathF.Max(MathF.Abs(v), MinExtent);

    internal static bool Usable(float v) => float.IsFinite(v) && v > 0;

    /// <summary>Sets one finite, positive dimension of the shape and rebuilds it.</summary>
    private protected void SetDimension(ref float field, float value, string what)
    {
        if (!Usable(value)) throw new ArgumentException($"{what} of {Describe()} must be finite and positive, got {value}.");
        field = value;
        SizeChanged();
    }
}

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

    private Jitter2.LinearMath.JVector Scaled(Vector3 scale) =>
        new(Extent(size.X * scale.X), Extent(size.Y * scale.Y), Extent(size.Z * scale.Z));
}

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
        if (shape is not SphereShape sphere || !Usable(radius)) return false;
        sphere.Radius = Scaled(scale);
        return true;
    }

    private float Scaled(Vector3 scale) => Extent(radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
}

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

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var a = MathF.Abs(direction == 0 ? scale.X : direction == 1 ? scale.Y : scale.Z);
        var (p, q) = direction switch { 0 => (scale.Y, scale.Z), 1 => (scale.X, scale.Z), _ => (scale.X, scale.Y) };
        var r = Extent(radius * MathF.Max(MathF.Abs(p), MathF.Abs(q)));
        return (r, MathF.Max(0f, height * a - 2f * r));
    }
}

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

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, RigidBody? RigidBody, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body's transform when the collider belongs to one, else the collider's own.</summary>
    public Transform Transform => RigidBody is not null ? RigidBody.Transform : Collider.Transform;
}

/// <summary>Whether ray casts see trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }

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

internal sealed class OwnedTransformed(RigidBodyShape shape, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation, Collider owner)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
