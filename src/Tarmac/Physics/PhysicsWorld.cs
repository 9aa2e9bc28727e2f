using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarmac.Tuning;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Physics;

/// <summary>
/// The physics of one engine, on a Jitter2 world stepped single-threaded and in its deterministic solve mode.
/// Each fixed step: transforms that moved place their bodies, kinematic moves and forces are applied, the world
/// steps, simulated bodies write their transforms, then trigger and contact callbacks go to the objects involved.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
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
    private readonly PairSetSizer _pairSet;

    // contacts; pairs and their records are pooled, and the pools and tables start at a size a level needs
    private const int ContactCapacity = 128;
    private readonly HashSet<ArbiterKey> _liveArbiters = new(ContactCapacity);
    private readonly List<(Collider A, Collider B, bool Begin)> _arbiterEvents = new(ContactCapacity);
    private readonly Dictionary<(int, int), ContactPair> _contacts = new(ContactCapacity);
    private readonly List<(int, int)> _staleContactKeys = new(ContactCapacity);
    private readonly List<ContactPair> _forgottenPairs = new(ContactCapacity);
    private readonly Stack<ContactPair> _freePairs = new(ContactCapacity);
    private readonly Action<Arbiter> _onBegin, _onEnd;

    // triggers
    private readonly List<Collider> _triggers = new(ContactCapacity); // a held suitcase is one too
    private readonly Dictionary<(int, int), TriggerPair> _overlapIndex = new(ContactCapacity);
    private readonly List<TriggerPair> _overlaps = new(ContactCapacity);
    private readonly Stack<TriggerPair> _freeTriggerPairs = new(ContactCapacity);
    private readonly List<IDynamicTreeProxy> _candidates = new(ContactCapacity);
    private readonly List<Collider> _touching = new(ContactCapacity);
    private int _stepStamp;

    // callbacks waiting for the next delivery
    private readonly List<Callback> _callbacks = new(ContactCapacity);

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
            SolverIterations = SolverIterationsDefault,
            // no triangle meshes in our worlds: the default filter, which only bends contacts on triangle edges, has nothing to do
            NarrowPhaseFilter = null,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _pairSet = new PairSetSizer(_world.DynamicTree);
        JitterCapacity.Size(_world);
        // a Jitter2 without a member the tuning sizes still runs, only slower: said once per engine
        foreach (var problem in JitterMembers.Problems) engine.Log.Warning($"Physics: tuning skipped, {problem}");
        Array.Fill(_layerCollides, uint.MaxValue);
        _onBegin = OnArbiterBegin;
        _onEnd = OnArbiterEnd;
        _rayPre = RayPre;
        _rayCollect = RayCollect;
        for (var i = 0; i < ContactCapacity; i++)
        {
            _freePairs.Push(new ContactPair());
            _freeTriggerPairs.Push(new TriggerPair());
        }
    }

    /// <summary>
    /// Solver and relaxation iterations per step: Jitter2's default, kept by measurement (bench/README.md). Fewer cut
    /// the solver's time by a third to a half, but belts then carry less surely and the bot needs 6 s more on Level3
    /// (median of 20 seeds), so the levels would play harder.
    /// </summary>
    public static readonly (int Solver, int Relaxation) SolverIterationsDefault = (6, 4);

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

    /// <summary>
    /// Awake bodies from which a step goes to Jitter2's worker threads even when <see cref="Multithreaded"/> is off.
    /// Below it the threads cost more than they save. The deterministic solve mode makes both ways give the same
    /// results, so the switch never changes a run.
    /// </summary>
    public int ThreadsFromAwakeBodies { get; set; } = 400;

    /// <summary>Whether the last step ran on worker threads.</summary>
    public bool LastStepThreaded { get; private set; }

    /// <summary>
    /// Height below which a simulated body has left play (fallen off the level): it leaves the physics world, so it
    /// costs no step, broad phase or trigger test any more. Its object stays where it fell.
    /// </summary>
    public float OutOfPlayHeight { get; set; } = -100f;

    /// <summary>Simulated bodies in the world that are awake.</summary>
    public int AwakeBodies => _world.RigidBodies.ActiveCount;

    /// <summary>Keep the broad phase's pair set sized to its pairs after each step (on by default; off only to compare).</summary>
    public bool FitPairSet { get; set; } = true;

    internal PairSetSizer PairSet => _pairSet;

    /// <summary>Bodies in the world (rigid bodies and static colliders).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The scene object a body of <see cref="JitterWorld"/> stands for (null for Jitter2's own), for diagnostics.</summary>
    public static SceneObject? ObjectOf(JBody body) => (body.Tag as PhysicsBody)?.Owner;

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
            var ra = (proxyA as RigidBodyShape)?.RigidBody;
            var rb = (proxyB as RigidBodyShape)?.RigidBody;
            // a belt against its guards, a walker against the floor: neither can be pushed, so there is no contact to
            // solve (Jitter2 makes none after the filter either; tested first, it spares the owners' look-ups)
            if (ra is not null && rb is not null && ra.MotionType != MotionType.Dynamic && rb.MotionType != MotionType.Dynamic) return false;
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTriggerValue || cb.IsTriggerValue) return false;
            if (!world.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            if (world._ignoredPairs.Count == 0) return true;
            return ra is null || rb is null || !world._ignoredPairs.Contains(Key(ra, rb));
        }
    }

    // ---------------------------------------------------------------- membership

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.Record is not null) return;
        GuardNotStepping();
        var body = _world.CreateRigidBody();
        JitterCapacity.Size(body);
        var rec = NewRecord(rb.SceneObject, rb, body);
        rb.Record = rec;
        body.Damping = Damping(rb);
        body.AffectedByGravity = rb.UseGravityValue;
        body.AllowedMotion = ToMotionAxes(rb.LocksValue);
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

    /// <summary>A body that fell out of play leaves the world with its colliders, which stay out of it.</summary>
    private void LeavePlay(PhysicsBody rec)
    {
        while (rec.Colliders.Count > 0) DetachCollider(rec.Colliders[0], rec); // each leaves the list
        RemoveRecord(rec);
        if (rec.Rb is { } rb)
        {
            rb.Record = null;
            rb.LeftPlay = true;
        }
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
        JitterCapacity.Size(body);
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

    private readonly List<Arbiter> _leavingArbiters = new(JitterCapacity.ContactsPerBody);

    /// <summary>
    /// A collider turned trigger or solid keeps its shape (and so its shape id, its place in the broad phase and the
    /// order of its pairs): the pair filter reads the flag every step. Turning trigger ends its contacts and takes their
    /// arbiters out of the world at once; turning solid ends its overlaps, and its contacts begin at the next step.
    /// </summary>
    internal void SwitchTrigger(Collider c)
    {
        var rec = c.Record;
        if (rec is null || c.Shape is not { } shape) return;
        GuardNotStepping();
        if (c.IsTriggerValue)
        {
            EndContactsOf(rec.Body, shape.ShapeId);
            foreach (var arbiter in rec.Body.Contacts)
            {
                var key = arbiter.Handle.Data.Key;
                if (key.Key1 == shape.ShapeId || key.Key2 == shape.ShapeId) _leavingArbiters.Add(arbiter);
            }
            foreach (var arbiter in _leavingArbiters) _world.Remove(arbiter);
            _leavingArbiters.Clear();
            if (!c.InTriggerList)
            {
                _triggers.Add(c);
                c.InTriggerList = true;
            }
        }
        else
        {
            EndOverlapsOf(c);
            if (c.InTriggerList)
            {
                _triggers.Remove(c);
                c.InTriggerList = false;
            }
        }
        if (!rec.IsStatic) rec.Body.SetActivationState(true);
    }

    /// <summary>Rebuilds a collider's shape after a change of size, centre or scale.</summary>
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
        c.ShapeChanges++;
        if (rec.IsStatic) rec.PoseOffset = Vector3.Multiply(c.CenterValue, scale); // placed after the rescale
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

    // made with the type, not at the first reparenting's sort
    private static readonly Comparison<PhysicsBody> ByParentsFirst = ParentsFirst;

    private static int ParentsFirst(PhysicsBody a, PhysicsBody b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    private void RemoveRecord(PhysicsBody rec)
    {
        if (rec.Removed) return;
        EndContactsOf(rec.Body, null);
        ForgetContactPairsOf(rec);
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
        if (rec.IsStatic && c.SceneObject == rec.Owner)
        {
            // a static collider's body stands where its shape is: the shape stays a plain box, sphere or capsule
            rec.PoseOffset = offset;
            rec.PoseTurn = rot;
            PlaceFromTransform(rec);
            offset = Vector3.Zero;
            rot = Quaternion.Identity;
        }
        else if (c.SceneObject != rec.Owner)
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
        c.ShapeChanges++;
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
        // Jitter2 drops a kinematic body's contacts with static and kinematic ones without a word: they end here
        if (kinematic) EndContactsWithUnpushable(rec.Body);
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

    internal static MotionAxes ToMotionAxes(AxisLocks c)
    {
        var axes = MotionAxes.All;
        if ((c & AxisLocks.LockMoveX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & AxisLocks.LockMoveY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & AxisLocks.LockMoveZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & AxisLocks.LockTurnX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & AxisLocks.LockTurnY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & AxisLocks.LockTurnZ) != 0) axes &= ~MotionAxes.AngularZ;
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
            if (ScaleChanged(cs, c.BuiltScale)) Rescale(c, rec, cs);
        }
        PlaceFromTransform(rec);
    }

    /// <summary>Relative change of a world scale below which a shape is kept as built.</summary>
    internal const float ScaleTolerance = 1e-5f;

    /// <summary>
    /// A real change of scale, not the rounding noise (about 1e-7) that a moving, rotating parent chain leaves in a
    /// derived world scale: rebuilding a shape for that would cost a rebuild every step.
    /// </summary>
    internal static bool ScaleChanged(Vector3 now, Vector3 built)
    {
        var d = Vector3.Abs(now - built);
        var limit = Vector3.Max(Vector3.Abs(built), new Vector3(1e-3f)) * ScaleTolerance;
        return d.X > limit.X || d.Y > limit.Y || d.Z > limit.Z;
    }

    private static void PlaceFromTransform(PhysicsBody rec)
    {
        var t = rec.Owner.Transform;
        var b = rec.Body;
        JVector p;
        JQuaternion q;
        if (rec.Rb is null && (rec.PoseOffset != Vector3.Zero || !rec.PoseTurn.IsIdentity))
        {
            var r = t.Rotation;
            p = (t.Position + Vector3.Transform(rec.PoseOffset, r)).ToJ();
            q = Quaternion.Normalize(r * rec.PoseTurn).ToJ();
        }
        else
        {
            p = t.Position.ToJ();
            q = t.Rotation.ToJ();
        }
        var move = b.Position != p;
        var turn = b.Orientation != q;
        if (move && turn)
        {
            // one placement for both: each setter moves the body in the broad phase's tree, from the root
            b.Data.Orientation = q;
            b.Position = p;
        }
        else if (move) b.Position = p;
        else if (turn) b.Orientation = q;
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

    // ---------------------------------------------------------------- engine notifications

    protected internal override void Shutdown()
    {
        _world.Dispose();
        _bodies.Clear();
    }
}
