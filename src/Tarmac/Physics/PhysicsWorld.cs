using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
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
    public int Version = -1;
    public bool Removed;
    /// <summary>False for bodies that own their pose (a dead ragdoll's limbs): their transform follows, never leads.</summary>
    public bool FollowsTransform = true;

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

/// <summary>
/// The physics of one engine, on a Jitter2 world stepped single-threaded and in its deterministic solve mode.
/// Each fixed step: transforms that moved place their bodies, kinematic moves and forces are applied, the world
/// steps, simulated bodies write their transforms, then trigger and contact callbacks go to the objects involved.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    public const int AllLayers = ~0;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly uint[] _layerCollides = new uint[32];
    private readonly HashSet<(ulong, ulong)> _ignoredPairs = new();
    private int _nextBodyId;
    private bool _needsSort;
    private float _lastDt = 0.02f;
    private bool _stepping;

    // contacts
    private readonly HashSet<ArbiterKey> _liveArbiters = new();
    private readonly List<(Collider A, Collider B, bool Begin)> _arbiterEvents = new();
    private readonly Dictionary<(int, int), ContactPair> _contacts = new();
    private readonly Action<Arbiter> _onBegin, _onEnd;

    // triggers
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<(int, int), TriggerPair> _overlapIndex = new();
    private readonly List<TriggerPair> _overlaps = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _stepStamp;

    // callbacks waiting for the next delivery
    private readonly List<Callback> _callbacks = new();

    // ray-cast filter state (filters are created once)
    private int _rayMask;
    private QueryTriggers _rayTriggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private List<RaycastHit>? _rayHits;
    private JVector _rayOrigin, _rayDir;

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(_layerCollides, uint.MaxValue);
        _onBegin = OnArbiterBegin;
        _onEnd = OnArbiterEnd;
        _rayPre = RayPre;
        _rayCollect = RayCollect;
    }

    /// <summary>The physics world of <paramref name="engine"/>, made on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetSystem<PhysicsWorld>() ?? engine.AddSystem(new PhysicsWorld(engine));

    /// <summary>The physics world of the current engine.</summary>
    public static PhysicsWorld Current => Of(Engine.Current);

    /// <summary>The Jitter2 world underneath, for constraints and diagnostics.</summary>
    public World JitterWorld => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set
        {
            if (!Conversions.IsFinite(value)) throw new ArgumentException($"Gravity must be finite, got {value}.");
            _world.Gravity = value.ToJ();
        }
    }

    /// <summary>
    /// Steps on Jitter2's worker threads (off by default). The deterministic solve mode gives the same results as a
    /// single-threaded step, so repeatable runs stay repeatable.
    /// </summary>
    public bool Multithreaded { get; set; }

    /// <summary>Bodies in the world (rigid bodies and static colliders).</summary>
    public int BodyCount => _bodies.Count;

    // ---------------------------------------------------------------- layers

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        else
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerCollides[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is outside 0..31.");
    }

    internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    /// <summary>Makes two rigid bodies pass through each other (a ragdoll's joined limbs), or collide again.</summary>
    public void IgnoreCollision(RigidBody a, RigidBody b, bool ignore = true)
    {
        if (a.Record is null || b.Record is null) return;
        var key = Key(a.Record.Body, b.Record.Body);
        if (ignore) _ignoredPairs.Add(key);
        else _ignoredPairs.Remove(key);
    }

    private static (ulong, ulong) Key(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTriggerValue || cb.IsTriggerValue) return false;
            if (!world.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            if (world._ignoredPairs.Count == 0) return true;
            var ra = ((RigidBodyShape)proxyA).RigidBody;
            var rb = ((RigidBodyShape)proxyB).RigidBody;
            return ra is null || rb is null || !world._ignoredPairs.Contains(Key(ra, rb));
        }
    }

    // ---------------------------------------------------------------- membership

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.Record is not null) return;
        GuardNotStepping();
        var body = _world.CreateRigidBody();
        var rec = NewRecord(rb.SceneObject, rb, body);
        rb.Record = rec;
        body.Damping = Damping(rb);
        body.AffectedByGravity = rb.UseGravityValue;
        body.AllowedMotion = ToMotionAxes(rb.ConstraintsValue);
        body.MotionType = rb.IsKinematicValue ? MotionType.Kinematic : MotionType.Dynamic;
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        PlaceFromTransform(rec);
        // colliders already in the world that belong to this body now
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.Record is null || c.Record == rec || FindRigidBody(c) != rb) continue;
            RemoveCollider(c);
            AttachCollider(c, rec);
        }
        UpdateMass(rec);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var rec = rb.Record;
        if (rec is null) return;
        GuardNotStepping();
        var colliders = rec.Colliders.ToArray();
        foreach (var c in colliders) DetachCollider(c, rec);
        RemoveRecord(rec);
        rb.Record = null;
        // its colliders stay, now static or on another body
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled) AddCollider(c);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Record is not null) return;
        GuardNotStepping();
        var rb = FindRigidBody(c);
        if (rb?.Record is { } owner)
        {
            AttachCollider(c, owner);
            UpdateMass(owner);
            return;
        }
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var rec = NewRecord(c.SceneObject, null, body);
        PlaceFromTransform(rec);
        if (!AttachCollider(c, rec)) RemoveRecord(rec);
    }

    internal void RemoveCollider(Collider c)
    {
        var rec = c.Record;
        if (rec is null) return;
        GuardNotStepping();
        DetachCollider(c, rec);
        if (rec.IsStatic) RemoveRecord(rec);
        else UpdateMass(rec);
    }

    /// <summary>Rebuilds a collider's shape after a change of size, centre, trigger flag or scale.</summary>
    internal void Rebuild(Collider c)
    {
        var rec = c.Record;
        if (rec is null) return;
        GuardNotStepping();
        DetachCollider(c, rec);
        if (!AttachCollider(c, rec) && rec.IsStatic) { RemoveRecord(rec); return; }
        if (!rec.IsStatic) UpdateMass(rec);
    }

    /// <summary>
    /// A new world scale: the shape is resized where it is, so its contacts and overlaps go on (a suitcase shrinking
    /// into the tank is not reported leaving and entering every frame). Offset shapes are rebuilt.
    /// </summary>
    private void Rescale(Collider c, PhysicsBody rec, Vector3 scale)
    {
        if (c.Shape is not { } shape || shape is OwnedTransformed || !c.Resize(shape, scale))
        {
            Rebuild(c);
            return;
        }
        c.BuiltScale = scale;
        _world.DynamicTree.Update(shape);
        if (!rec.IsStatic) UpdateMass(rec);
    }

    private static RigidBody? FindRigidBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
                if (comp is RigidBody rb && rb.Record is not null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private PhysicsBody NewRecord(SceneObject owner, RigidBody? rb, JBody body)
    {
        var rec = new PhysicsBody(this, ++_nextBodyId, owner, rb, body);
        body.Tag = rec;
        // parents before children, so a parent's write never moves a child written before it
        var i = _bodies.Count;
        while (i > 0 && ParentsFirst(_bodies[i - 1], rec) > 0) i--;
        _bodies.Insert(i, rec);
        return rec;
    }

    private static int ParentsFirst(PhysicsBody a, PhysicsBody b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    private void RemoveRecord(PhysicsBody rec)
    {
        if (rec.Removed) return;
        EndContactsOf(rec.Body, null);
        rec.Removed = true;
        _bodies.Remove(rec);
        _world.Remove(rec.Body);
    }

    private bool AttachCollider(Collider c, PhysicsBody rec)
    {
        var scale = c.Transform.LossyScale;
        // pose of the shape relative to the body
        var offset = Vector3.Multiply(c.CenterValue, scale);
        var rot = c.ShapeRotation;
        if (c.SceneObject != rec.Owner)
        {
            var bodyT = rec.Owner.Transform;
            var inv = Quaternion.Inverse(bodyT.Rotation);
            var rel = Quaternion.Normalize(inv * c.Transform.Rotation);
            offset = Vector3.Transform(c.Transform.Position - bodyT.Position, inv) + Vector3.Transform(offset, rel);
            rot = Quaternion.Normalize(rel * rot);
        }
        var plain = offset.LengthSquared() < 1e-14f && MathF.Abs(rot.W) > 0.9999999f;
        var core = c.CreateShape(scale, plain ? c : null, out var error);
        if (core is null)
        {
            _engine.Log.Warning($"{c.Describe()}: {error}; the collider is left out of the physics world.");
            return false;
        }
        var shape = plain ? core : new OwnedTransformed(core, offset.ToJ(), rot.ToMatrix(), c);
        rec.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Record = rec;
        c.BuiltScale = scale;
        rec.Colliders.Add(c);
        _shapeOwners[shape.ShapeId] = c;
        if (c.IsTriggerValue && !c.InTriggerList)
        {
            _triggers.Add(c);
            c.InTriggerList = true;
        }
        return true;
    }

    private void DetachCollider(Collider c, PhysicsBody rec)
    {
        if (c.Shape is { } shape)
        {
            EndContactsOf(rec.Body, shape.ShapeId);
            EndOverlapsOf(c);
            _shapeOwners.Remove(shape.ShapeId);
            rec.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        if (c.InTriggerList)
        {
            _triggers.Remove(c);
            c.InTriggerList = false;
        }
        rec.Colliders.Remove(c);
        c.Shape = null;
        c.Record = null;
    }

    internal void UpdateMass(PhysicsBody rec)
    {
        if (rec.Rb is null || rec.Removed) return;
        var mass = rec.Rb.MassValue;
        if (rec.Body.Shapes.Count == 0)
        {
            rec.Body.SetMassInertia(mass);
            return;
        }
        try
        {
            rec.Body.SetMassInertia(mass);
        }
        catch (ArgumentException)
        {
            // degenerate shapes (scaled to almost nothing): a unit-sphere inertia keeps the body sane
            var inertia = JSymmetricMatrix.Identity;
            var m = JSymmetricMatrix.Multiply(inertia, 0.4f * mass * 0.25f);
            rec.Body.SetMassInertia(m, mass, false);
        }
    }

    internal void UpdateDamping(PhysicsBody rec)
    {
        if (rec.Rb is not null) rec.Body.Damping = Damping(rec.Rb);
    }

    private (float, float) Damping(RigidBody rb)
    {
        var dt = _lastDt;
        static float F(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);
        return (F(rb.DragValue, dt), F(rb.AngularDragValue, dt));
    }

    internal void UpdateMotionType(PhysicsBody rec)
    {
        GuardNotStepping();
        var kinematic = rec.IsKinematic;
        rec.Body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (kinematic)
        {
            rec.Body.Velocity = JVector.Zero;
            rec.Body.AngularVelocity = JVector.Zero;
        }
        rec.HasMoveTarget = rec.HasRotationTarget = false;
        rec.Force = rec.Torque = rec.TorqueAcceleration = Vector3.Zero;
        UpdateMass(rec);
        rec.Body.SetActivationState(true);
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private void GuardNotStepping()
    {
        if (_stepping) throw new InvalidOperationException("The physics world cannot change while it steps.");
    }

    // ---------------------------------------------------------------- placement

    /// <summary>Places the body where its transform is, if the transform moved since the body last saw it.</summary>
    internal void SyncFromTransform(PhysicsBody rec)
    {
        var t = rec.Owner.Transform;
        if (t.Version == rec.Version || !rec.FollowsTransform) return;
        var depth = PhysicsBody.DepthOf(t);
        if (depth != rec.Depth)
        {
            rec.Depth = depth; // re-parented
            _needsSort = true;
        }
        var scale = t.LossyScale;
        for (var i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            var cs = c.SceneObject == rec.Owner ? scale : c.Transform.LossyScale;
            if (cs != c.BuiltScale) Rescale(c, rec, cs);
        }
        PlaceFromTransform(rec);
    }

    private static void PlaceFromTransform(PhysicsBody rec)
    {
        var t = rec.Owner.Transform;
        var b = rec.Body;
        var p = t.Position.ToJ();
        var q = t.Rotation.ToJ();
        if (b.Position != p) b.Position = p;
        if (b.Orientation != q) b.Orientation = q;
        rec.Version = t.Version;
    }

    /// <summary>Direct placement of a body and its transform.</summary>
    internal void Place(PhysicsBody rec, Vector3? position, Quaternion? rotation)
    {
        GuardNotStepping();
        SyncFromTransform(rec);
        var t = rec.Owner.Transform;
        if (position is { } p)
        {
            rec.Body.Position = p.ToJ();
            t.Position = p;
        }
        if (rotation is { } q)
        {
            rec.Body.Orientation = q.ToJ();
            t.Rotation = q;
        }
        rec.Version = t.Version;
    }

    /// <summary>Lets a body own its pose (true) or follow its transform again (false).</summary>
    internal void SetOwnsPose(PhysicsBody rec, bool owns)
    {
        rec.FollowsTransform = !owns;
        if (!owns) rec.Version = -1;
    }

    // ---------------------------------------------------------------- the step

    protected internal override void FixedStep(float dt)
    {
        if (dt != _lastDt)
        {
            _lastDt = dt;
            foreach (var rec in _bodies) UpdateDamping(rec);
        }
        var inv = 1f / dt;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            SyncFromTransform(rec);
            if (rec.Rb is null) continue;
            var b = rec.Body;
            rec.MovedThisStep = false;
            if (rec.IsKinematic)
            {
                if (rec.HasMoveTarget)
                {
                    b.Velocity = (rec.MoveTarget.ToJ() - b.Position) * inv;
                    rec.MovedThisStep = true;
                }
                else if (b.Velocity != JVector.Zero) b.Velocity = JVector.Zero;
                if (rec.HasRotationTarget)
                {
                    b.AngularVelocity = AngularVelocityTo(b.Orientation.ToQ(), rec.RotationTarget, inv);
                    rec.MovedThisStep = true;
                }
                else if (b.AngularVelocity != JVector.Zero) b.AngularVelocity = JVector.Zero;
            }
            else
            {
                if (rec.HasMoveTarget || rec.HasRotationTarget)
                {
                    if (rec.HasMoveTarget) b.Position = rec.MoveTarget.ToJ();
                    if (rec.HasRotationTarget) b.Orientation = rec.RotationTarget.ToJ();
                    rec.HasMoveTarget = rec.HasRotationTarget = false;
                    rec.MovedThisStep = true;
                }
                if (rec.Force != Vector3.Zero)
                {
                    b.Velocity = b.Velocity + (rec.Force * (dt / rec.Rb.MassValue)).ToJ();
                    rec.Force = Vector3.Zero;
                }
                if (rec.Torque != Vector3.Zero || rec.TorqueAcceleration != Vector3.Zero)
                {
                    var t = (rec.Torque * dt).ToJ();
                    b.AngularVelocity = b.AngularVelocity + JVector.Transform(t, b.Data.InverseInertiaWorld) + (rec.TorqueAcceleration * dt).ToJ();
                    rec.Torque = rec.TorqueAcceleration = Vector3.Zero;
                }
            }
        }

        if (_needsSort)
        {
            _bodies.Sort(ParentsFirst);
            _needsSort = false;
        }

        _stepping = true;
        try
        {
            _world.Step(dt, Multithreaded);
        }
        finally
        {
            _stepping = false;
        }
        _stepStamp++;

        for (var i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (rec.Rb is null) continue;
            var b = rec.Body;
            if (rec.IsKinematic)
            {
                if (!rec.MovedThisStep && rec.FollowsTransform)
                {
                    // carried by a parent that just moved (a suitcase in a hand): follow now, before overlaps are found
                    if (rec.Owner.Transform.Version != rec.Version) PlaceFromTransform(rec);
                    continue;
                }
                // land exactly on the targets: a belt placed back and moved forward never drifts
                if (rec.HasMoveTarget) b.Data.Position = rec.MoveTarget.ToJ();
                if (rec.HasRotationTarget) b.Data.Orientation = rec.RotationTarget.ToJ();
                rec.HasMoveTarget = rec.HasRotationTarget = false;
            }
            else if (!b.IsActive && !rec.MovedThisStep && (rec.FollowsTransform || rec.Owner.Transform.Version == rec.Version)) continue;
            if (!Conversions.IsFinite(b.Position) || !Conversions.IsFinite(b.Velocity) || !Conversions.IsFinite(b.Orientation) || !Conversions.IsFinite(b.AngularVelocity))
            {
                Recover(rec);
                continue;
            }
            var t = rec.Owner.Transform;
            t.SetPositionAndRotation(b.Position.ToV(), b.Orientation.ToQ());
            rec.Version = t.Version;
        }

        CollectContacts();
        FindOverlaps();
        Deliver();
    }

    private static JVector AngularVelocityTo(Quaternion from, Quaternion to, float invDt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = -d;
        var sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-9f) return JVector.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, d.W);
        var axis = new Vector3(d.X, d.Y, d.Z) / sinHalf;
        return (axis * (angle * invDt)).ToJ();
    }

    /// <summary>A body whose state went non-finite goes back to its transform's pose, at rest, with a warning.</summary>
    private void Recover(PhysicsBody rec)
    {
        _engine.Log.Warning($"Physics: the body of '{rec.Owner.Path}' became non-finite; it is put back at rest where its transform was.");
        var t = rec.Owner.Transform;
        var b = rec.Body;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        rec.Version = t.Version;
    }

    // ---------------------------------------------------------------- contacts

    private void OnArbiterBegin(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (!_liveArbiters.Add(key)) return;
        if (!_shapeOwners.TryGetValue(key.Key1, out var a) || !_shapeOwners.TryGetValue(key.Key2, out var b)) return;
        data.Friction = 0.5f * (a.FrictionValue + b.FrictionValue);
        data.Restitution = 0.5f * (a.BouncinessValue + b.BouncinessValue);
        _arbiterEvents.Add((a, b, true));
    }

    private void OnArbiterEnd(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!_liveArbiters.Remove(key)) return;
        if (!_shapeOwners.TryGetValue(key.Key1, out var a) || !_shapeOwners.TryGetValue(key.Key2, out var b)) return;
        _arbiterEvents.Add((a, b, false));
    }

    /// <summary>Ends the contacts of a body (or of one of its shapes) that is about to leave the world.</summary>
    private void EndContactsOf(JBody body, ulong? shapeId)
    {
        if (_liveArbiters.Count == 0) return;
        foreach (var arbiter in body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (shapeId is { } id && key.Key1 != id && key.Key2 != id) continue;
            if (!_liveArbiters.Remove(key)) continue;
            if (_shapeOwners.TryGetValue(key.Key1, out var a) && _shapeOwners.TryGetValue(key.Key2, out var b))
                ContactChanged(a, b, begin: false);
        }
    }

    private void CollectContacts()
    {
        for (var i = 0; i < _arbiterEvents.Count; i++)
        {
            var (a, b, begin) = _arbiterEvents[i];
            ContactChanged(a, b, begin);
        }
        _arbiterEvents.Clear();
    }

    private void ContactChanged(Collider a, Collider b, bool begin)
    {
        var ra = a.Record;
        var rb = b.Record;
        if (ra is null || rb is null || ra == rb) return;
        if (ra.Id > rb.Id) (ra, rb, a, b) = (rb, ra, b, a);
        var key = (ra.Id, rb.Id);
        if (begin)
        {
            if (!_contacts.TryGetValue(key, out var pair))
            {
                pair = new ContactPair(ra, rb, a, b);
                _contacts[key] = pair;
            }
            if (pair.Count++ == 0)
            {
                _callbacks.Add(new Callback(CallbackKind.CollisionEnter, ra.Owner, pair.CollisionFor(ra)));
                _callbacks.Add(new Callback(CallbackKind.CollisionEnter, rb.Owner, pair.CollisionFor(rb)));
            }
        }
        else if (_contacts.TryGetValue(key, out var pair) && --pair.Count <= 0)
        {
            _contacts.Remove(key);
            _callbacks.Add(new Callback(CallbackKind.CollisionExit, ra.Owner, pair.CollisionFor(ra)));
            _callbacks.Add(new Callback(CallbackKind.CollisionExit, rb.Owner, pair.CollisionFor(rb)));
        }
    }

    private sealed class ContactPair(PhysicsBody a, PhysicsBody b, Collider colA, Collider colB)
    {
        public int Count;
        private readonly Collision _forA = new(b.Owner, colB, b.Rb);
        private readonly Collision _forB = new(a.Owner, colA, a.Rb);
        public Collision CollisionFor(PhysicsBody side) => side == a ? _forA : _forB;
    }

    // ---------------------------------------------------------------- triggers

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private sealed class TriggerPair(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
        public int Seen;
        public bool Entered;
    }

    private void FindOverlaps()
    {
        var stamp = _stepStamp;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Shape is not { } ts || t.Record is not { } tr) continue;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            var box = ts.WorldBoundingBox;
            _world.DynamicTree.Query(ref sink, in box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IOwnedShape owned) continue;
                var o = owned.Owner;
                var or = o.Record;
                if (or is null || or == tr || o.Shape is not { } os) continue;
                if (tr.IsStatic && or.IsStatic) continue;
                if (o.IsTriggerValue && o.Id < t.Id) continue; // the other trigger's pass finds this pair
                if (!LayersCollide(t.SceneObject.Layer, o.SceneObject.Layer)) continue;
                if (!Overlap(ts, tr.Body, os, or.Body)) continue;
                var key = t.Id < o.Id ? (t.Id, o.Id) : (o.Id, t.Id);
                if (!_overlapIndex.TryGetValue(key, out var pair))
                {
                    pair = t.Id < o.Id ? new TriggerPair(t, o) : new TriggerPair(o, t);
                    _overlapIndex[key] = pair;
                    _overlaps.Add(pair);
                }
                pair.Seen = stamp;
            }
        }

        var w = 0;
        for (var i = 0; i < _overlaps.Count; i++)
        {
            var p = _overlaps[i];
            if (p.Seen == stamp)
            {
                var kind = p.Entered ? CallbackKind.TriggerStay : CallbackKind.TriggerEnter;
                p.Entered = true;
                AddTriggerCallbacks(kind, p.A, p.B);
                _overlaps[w++] = p;
            }
            else
            {
                _overlapIndex.Remove((p.A.Id, p.B.Id));
                if (p.Entered) AddTriggerCallbacks(CallbackKind.TriggerExit, p.A, p.B);
            }
        }
        _overlaps.RemoveRange(w, _overlaps.Count - w);
    }

    private static bool Overlap(RigidBodyShape sa, JBody a, RigidBodyShape sb, JBody b)
    {
        var qa = a.Orientation;
        var qb = b.Orientation;
        var pa = a.Position;
        var pb = b.Position;
        return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
    }

    private void EndOverlapsOf(Collider c)
    {
        if (_overlaps.Count == 0) return;
        var w = 0;
        for (var i = 0; i < _overlaps.Count; i++)
        {
            var p = _overlaps[i];
            if (p.A == c || p.B == c)
            {
                _overlapIndex.Remove((p.A.Id, p.B.Id));
                if (p.Entered) AddTriggerCallbacks(CallbackKind.TriggerExit, p.A, p.B);
                continue;
            }
            _overlaps[w++] = p;
        }
        _overlaps.RemoveRange(w, _overlaps.Count - w);
    }

    private void AddTriggerCallbacks(CallbackKind kind, Collider a, Collider b)
    {
        AddTriggerTargets(kind, a, b);
        AddTriggerTargets(kind, b, a);
    }

    // the collider's own object, and its rigid body's object when that is another one
    private void AddTriggerTargets(CallbackKind kind, Collider self, Collider other)
    {
        _callbacks.Add(new Callback(kind, self.SceneObject, other));
        var owner = self.Record?.Rb?.SceneObject;
        if (owner is not null && owner != self.SceneObject) _callbacks.Add(new Callback(kind, owner, other));
    }

    // ---------------------------------------------------------------- delivery

    private enum CallbackKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private readonly record struct Callback(CallbackKind Kind, SceneObject Target, object Argument);

    private readonly List<Callback> _delivering = new();

    /// <summary>Calls the hooks of every awake component of each live, active target object, in the order the events arose.</summary>
    private void Deliver()
    {
        if (_callbacks.Count == 0) return;
        _delivering.AddRange(_callbacks);
        _callbacks.Clear();
        foreach (var cb in _delivering)
        {
            var target = cb.Target;
            if (target.IsDestroyed || !target.ActiveInHierarchy) continue;
            var comps = target.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp.IsDestroyed || !comp.Awoken) continue;
                var isTrigger = cb.Kind <= CallbackKind.TriggerExit;
                if (isTrigger ? !comp.Hooks.Trigger : !comp.Hooks.Collision) continue;
                if (target.IsDestroyed || !target.ActiveInHierarchy) break;
                try
                {
                    switch (cb.Kind)
                    {
                        case CallbackKind.TriggerEnter: comp.CallOnTriggerEnter((Collider)cb.Argument); break;
                        case CallbackKind.TriggerStay: comp.CallOnTriggerStay((Collider)cb.Argument); break;
                        case CallbackKind.TriggerExit: comp.CallOnTriggerExit((Collider)cb.Argument); break;
                        case CallbackKind.CollisionEnter: comp.CallOnCollisionEnter((Collision)cb.Argument); break;
                        default: comp.CallOnCollisionExit((Collision)cb.Argument); break;
                    }
                }
                catch (Exception ex) when (!_engine.RethrowHookExceptions)
                {
                    _engine.Log.Exception(ex, $"{comp.GetType().Name}.{cb.Kind} on '{target.Path}'");
                }
            }
        }
        _delivering.Clear();
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var dir = PrepareRay(origin, direction, maxDistance, layerMask, triggers);
        hit = default;
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir, max, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        hit = MakeHit(proxy!, origin, dir.ToV(), normal, lambda);
        return true;
    }

    /// <summary>Every collider along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var dir = PrepareRay(origin, direction, maxDistance, layerMask, triggers);
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        _rayHits = new List<RaycastHit>();
        _rayOrigin = origin.ToJ();
        _rayDir = dir;
        _world.DynamicTree.RayCast(origin.ToJ(), dir, max, _rayPre, _rayCollect, out _, out _, out _);
        var hits = _rayHits;
        _rayHits = null;
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    private JVector PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        if (!Conversions.IsFinite(origin) || !Conversions.IsFinite(direction))
            throw new ArgumentException($"Ray origin {origin} and direction {direction} must be finite.");
        if (direction.LengthSquared() < 1e-12f) throw new ArgumentException("Ray direction must not be zero.", nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), $"Ray length must not be negative, got {maxDistance}.");
        _rayMask = layerMask;
        _rayTriggers = triggers;
        return Vector3.Normalize(direction).ToJ();
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape s) return false;
        var c = s.Owner;
        if (c.IsTriggerValue && _rayTriggers == QueryTriggers.Ignore) return false;
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }

    private bool RayCollect(DynamicTree.RayCastResult result)
    {
        _rayHits!.Add(MakeHit(result.Entity!, _rayOrigin.ToV(), _rayDir.ToV(), result.Normal, result.Lambda));
        return false; // keep looking
    }

    private static RaycastHit MakeHit(IDynamicTreeProxy proxy, Vector3 origin, Vector3 dir, JVector normal, float lambda)
    {
        var c = ((IOwnedShape)proxy).Owner;
        return new RaycastHit(c, c.Record?.Rb, origin + dir * lambda, normal.ToV(), lambda);
    }

    // ---------------------------------------------------------------- engine notifications

    protected internal override void Shutdown()
    {
        _world.Dispose();
        _bodies.Clear();
    }
}
