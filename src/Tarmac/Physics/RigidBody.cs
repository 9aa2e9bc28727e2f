using System.Numerics;
using Jitter2.LinearMath;

namespace Tarmac.Physics;

/// <summary>
/// Puts its object under physics. A simulated body drives its transform after each step; a kinematic body is
/// moved by its transform (also through a moving parent), by direct placement or by <see cref="MovePosition"/>,
/// and pushes simulated bodies without being pushed.
/// </summary>
public sealed class RigidBody : Component
{
    [Stored] private float mass = 1f;
    [Stored] private float drag;
    [Stored] private float angularDrag = 0.05f;
    [Stored] private bool useGravity = true;
    [Stored] private bool isKinematic;
    [Stored] private AxisLocks locks;

    internal PhysicsBody? Record;
    // what was set before the body joined the world
    private Vector3 _pendingVelocity, _pendingAngular;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), $"Mass of {Describe()} must be positive and finite, got {value}.");
            mass = value;
            Record?.World.UpdateMass(Record);
        }
    }

    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"Drag of {Describe()} must be finite and not negative, got {value}.");
            drag = value;
            Record?.World.UpdateDamping(Record);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"Angular drag of {Describe()} must be finite and not negative, got {value}.");
            angularDrag = value;
            Record?.World.UpdateDamping(Record);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Record is not null) Record.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Kinematic bodies ignore forces and contacts and move only where they are put.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Record?.World.UpdateMotionType(Record);
        }
    }

    public AxisLocks Locks
    {
        get => locks;
        set
        {
            locks = value;
            if (Record is not null) Record.Body.AllowedMotion = PhysicsWorld.ToMotionAxes(value);
        }
    }

    /// <summary>Shortcut for all three rotation locks.</summary>
    public bool LockTurn
    {
        get => (locks & AxisLocks.LockTurn) == AxisLocks.LockTurn;
        set => Locks = value ? locks | AxisLocks.LockTurn : locks & ~AxisLocks.LockTurn;
    }

    /// <summary>World velocity in units per second. For a kinematic body: the velocity of its last move.</summary>
    public Vector3 Velocity
    {
        get => Record is null ? _pendingVelocity : Record.Body.Velocity.ToV();
        set
        {
            Guard(value, nameof(Velocity));
            if (Record is null) { _pendingVelocity = value; return; }
            if (isKinematic) return; // a kinematic body moves only where it is put
            Record.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Record is null ? _pendingAngular : Record.Body.AngularVelocity.ToV();
        set
        {
            Guard(value, nameof(AngularVelocity));
            if (Record is null) { _pendingAngular = value; return; }
            if (isKinematic) return;
            Record.Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's world position. Setting it places the body (and its transform) there at once.</summary>
    public Vector3 Position
    {
        get
        {
            if (Record is null) return Transform.Position;
            Record.World.SyncFromTransform(Record);
            return Record.Body.Position.ToV();
        }
        set
        {
            Guard(value, nameof(Position));
            if (Record is null) { Transform.Position = value; return; }
            Record.World.Place(Record, value, null);
        }
    }

    /// <summary>The body's world rotation. Setting it turns the body (and its transform) at once.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (Record is null) return Transform.Rotation;
            Record.World.SyncFromTransform(Record);
            return Record.Body.Orientation.ToQ();
        }
        set
        {
            GuardRotation(value, nameof(Rotation));
            if (Record is null) { Transform.Rotation = value; return; }
            Record.World.Place(Record, null, Quaternion.Normalize(value));
        }
    }

    public bool IsSleeping => Record is not null && !Record.Body.IsActive;

    /// <summary>Fell below the world's out-of-play height and left the physics world (until it is activated again).</summary>
    public bool LeftPlay { get; internal set; }

    /// <summary>
    /// Kinematic: moves to <paramref name="target"/> during the next physics step, pushing what is in the way.
    /// Simulated: places the body there before the next step.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        Guard(target, nameof(MovePosition));
        if (Record is null) { Transform.Position = target; return; }
        Record.MoveTarget = target;
        Record.HasMoveTarget = true;
    }

    /// <summary>Like <see cref="MovePosition"/>, for the rotation.</summary>
    public void MoveRotation(Quaternion target)
    {
        GuardRotation(target, nameof(MoveRotation));
        if (Record is null) { Transform.Rotation = target; return; }
        Record.RotationTarget = Quaternion.Normalize(target);
        Record.HasRotationTarget = true;
    }

    /// <summary>Adds a force or impulse at the centre of mass. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, PushMode mode = PushMode.Force)
    {
        Guard(force, nameof(AddForce));
        if (Record is null || isKinematic) return;
        var b = Record.Body;
        switch (mode)
        {
            case PushMode.Force: Record.Force += force; break;
            case PushMode.Acceleration: Record.Force += force * mass; break;
            case PushMode.Impulse:
                {
                    var imp = force.ToJ();
                    b.ApplyImpulse(imp);
                    break;
                }
            default: b.Velocity = b.Velocity + force.ToJ(); break;
        }
    }

    /// <summary>Adds a force or impulse at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, PushMode mode = PushMode.Force)
    {
        Guard(force, nameof(AddForceAtPosition));
        Guard(position, nameof(AddForceAtPosition));
        if (Record is null || isKinematic) return;
        var r = position - Record.Body.Position.ToV();
        AddForce(force, mode);
        AddTorque(Vector3.Cross(r, force), mode);
    }

    /// <summary>Adds a torque (Force, Acceleration) or an angular impulse (Impulse, SpeedChange) in world axes.</summary>
    public void AddTorque(Vector3 torque, PushMode mode = PushMode.Force)
    {
        Guard(torque, nameof(AddTorque));
        if (Record is null || isKinematic) return;
        var b = Record.Body;
        switch (mode)
        {
            case PushMode.Force: Record.Torque += torque; break;
            case PushMode.Acceleration: Record.TorqueAcceleration += torque; break;
            case PushMode.Impulse:
                {
                    var t = torque.ToJ();
                    b.AngularVelocity = b.AngularVelocity + JVector.Transform(t, b.Data.InverseInertiaWorld);
                    break;
                }
            default: b.AngularVelocity = b.AngularVelocity + torque.ToJ(); break;
        }
    }

    public void Sleep() => Record?.Body.SetActivationState(false);
    public void WakeUp() => Record?.Body.SetActivationState(true);

    protected override void OnActivate()
    {
        if (!float.IsFinite(mass) || mass <= 0)
        {
            Engine.Log.Warning($"{Describe()}: mass {mass} is not positive and finite; using 1.");
            mass = 1f;
        }
        if (!float.IsFinite(drag) || drag < 0)
        {
            Engine.Log.Warning($"{Describe()}: drag {drag} is not finite and non-negative; using 0.");
            drag = 0f;
        }
        if (!float.IsFinite(angularDrag) || angularDrag < 0)
        {
            Engine.Log.Warning($"{Describe()}: angular drag {angularDrag} is not finite and non-negative; using 0.05.");
            angularDrag = 0.05f;
        }
        LeftPlay = false;
        PhysicsWorld.Of(Engine).AddRigidBody(this);
        if (Record is not null && !isKinematic)
        {
            if (_pendingVelocity != Vector3.Zero) Record.Body.Velocity = _pendingVelocity.ToJ();
            if (_pendingAngular != Vector3.Zero) Record.Body.AngularVelocity = _pendingAngular.ToJ();
        }
        _pendingVelocity = _pendingAngular = Vector3.Zero;
    }

    protected override void OnDeactivate()
    {
        if (Record is null) return;
        _pendingVelocity = Record.Body.Velocity.ToV();
        _pendingAngular = Record.Body.AngularVelocity.ToV();
        Record.World.RemoveRigidBody(this);
    }

    internal float MassValue => mass;
    internal float DragValue => drag;
    internal float AngularDragValue => angularDrag;
    internal bool UseGravityValue => useGravity;
    internal bool IsKinematicValue => isKinematic;
    internal AxisLocks LocksValue => locks;

    internal string Describe() => IsAttached ? $"RigidBody on '{SceneObject.Path}'" : "RigidBody";

    private void Guard(Vector3 v, string what)
    {
        if (!Conversions.IsFinite(v)) throw new ArgumentException($"{what} of {Describe()} must be finite, got {v}.");
    }

    private void GuardRotation(Quaternion q, string what)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
            throw new ArgumentException($"{what} of {Describe()} must be a finite, non-zero rotation, got {q}.");
    }
}
