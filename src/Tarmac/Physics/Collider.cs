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
    [Stored] private bool isTrigger;
    [Stored] private Vector3 center;
    [Stored] private float friction = 0.6f;
    [Stored] private float bounciness;

    /// <summary>Orders the engine's colliders by when they were made (pairs, contacts and overlaps are kept in that order).</summary>
    internal int Id { get; private set; }
    internal PhysicsBody? Record;
    internal RigidBodyShape? Shape;
    /// <summary>Moves on whenever <see cref="Shape"/> is made or resized: an overlap known for one shape holds only for it.</summary>
    internal int ShapeChanges;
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
            Record?.World.SwitchTrigger(this);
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

    private protected override void Attached(Engine engine) => Id = ++engine.ColliderIds;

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
