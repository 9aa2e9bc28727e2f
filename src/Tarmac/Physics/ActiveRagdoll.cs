/*
 * Switches a character between following its animated pose, collapsing as jointed physics bodies
 * and holding still. Setting State, or starting with a stored one, leads to Apply, which compares
 * the wanted state with _applied, the one last put into effect, and carries out the change. Going
 * Dead moves the character's own body aside, enables the limbs and then joins them; going back to
 * Alive undoes this from the lists kept in between. The helpers read _applied as the previous
 * state, so it must change only after they have run.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Tarmac.Physics;

public enum RagdollState { Alive, Dead, Frozen }

/// <summary>
/// The character's active ragdoll. Alive: the limbs follow the animated pose and take no part in physics (the
/// character's own body does). Dead: every limb becomes a simulated body joined by its <see cref="RagdollJoint"/>,
/// the character's own body and colliders step aside, and the character collapses under gravity. Frozen: the limbs
/// hold their current pose as kinematic bodies.
/// </summary>
public sealed class ActiveRagdoll : Component
{
    [Stored] private RagdollState state = RagdollState.Alive;

    /// <summary>
    /// Starts at -1, which is no member of the enum, so a ragdoll stored Dead or Frozen differs
    /// from it and gets its first Apply.
    /// </summary>
    private RagdollState _applied = (RagdollState)(-1);
    private readonly List<JConstraint> _constraints = new();
    private readonly List<Joint> _joints = new();
    /// <summary>
    /// Pairs that CreateJoints told the world to ignore, kept so that RemoveJoints can undo exactly
    /// these.
    /// </summary>
    private readonly List<(RigidBody, RigidBody)> _ignored = new();
    /// <summary>
    /// Holds only colliders that were enabled when the body stepped aside, so one already switched
    /// off stays off on the return to Alive.
    /// </summary>
    private readonly List<Collider> _ownColliders = new();
    private bool _ownWasKinematic;

    /// <summary>
    /// A value set before waking is only stored; OnCreate or OnStart puts it into effect.
    /// </summary>
    public RagdollState State
    {
        get => state;
        set
        {
            state = value;
            if (Awoken && !IsDestroyed) Apply();
        }
    }

    /// <summary>The limbs: every joint below this object.</summary>
    public RagdollJoint[] Joints => SceneObject.GetComponentsInChildren<RagdollJoint>(includeInactive: true);

    protected override void OnCreate()
    {
        // limbs start out of the physics world, before their own components wake
        if (state != RagdollState.Alive) return;
        foreach (var j in Joints) SetLimbPresent(j, false);
        _applied = RagdollState.Alive;
    }

    // limbs below wake after this object, so a ragdoll stored dead or frozen takes that state at its start
    protected override void OnActivate()
    {
        if (Started && _applied != state) Apply();
    }

    protected override void OnStart()
    {
        if (_applied != state) Apply();
    }

    private void Apply()
    {
        if (_applied == state) return;
        var world = PhysicsWorld.Of(Engine);
        var joints = Joints;
        switch (state)
        {
            case RagdollState.Alive:
                // Joints go first, while the limb bodies they connect are still enabled;
                // SetLimbPresent disables those in the loop below.
                RemoveJoints(world);
                foreach (var j in joints)
                {
                    if (j.GetComponent<RigidBody>() is { Record: { } rec }) world.SetOwnsPose(rec, false);
                    SetLimbPresent(j, false);
                }
                RestoreOwnBody();
                break;

            case RagdollState.Dead:
                {
                    // The limbs take over the velocity the character had, so a run carries on into
                    // the fall. Coming from Frozen it is zero and the limbs drop from rest.
                    var inherited = StepAsideOwnBody();
                    foreach (var j in joints)
                    {
                        SetLimbPresent(j, true);
                        if (j.GetComponent<RigidBody>() is not { } rb) continue;
                        rb.IsKinematic = false;
                        if (rb.Record is { } rec) world.SetOwnsPose(rec, true);
                        rb.Velocity = inherited;
                        rb.AngularVelocity = Vector3.Zero;
                    }
                    // Runs after the loop because CreateJoints skips limbs without a record. Dead
                    // to Frozen leaves the joints in place, so a return to Dead reuses them, with
                    // limits still measured from the pose they were made in. Alive to Frozen to
                    // Dead finds both lists empty and creates them.
                    if (_applied != RagdollState.Frozen || _constraints.Count + _joints.Count == 0) CreateJoints(world, joints);
                    break;
                }

            case RagdollState.Frozen:
                StepAsideOwnBody();
                foreach (var j in joints)
                {
                    SetLimbPresent(j, true);
                    if (j.GetComponent<RigidBody>() is not { } rb) continue;
                    rb.IsKinematic = true;
                    if (rb.Record is { } rec) world.SetOwnsPose(rec, true);
                }
                break;
        }
        _applied = state;
        // the animated pose drives the limbs only while alive
        foreach (var animator in SceneObject.GetComponentsInChildren<Animation.Animator>(includeInactive: true))
            animator.Enabled = state == RagdollState.Alive;
    }

    private static void SetLimbPresent(RagdollJoint j, bool present)
    {
        var rb = j.GetComponent<RigidBody>();
        if (present && rb is not null) rb.Enabled = true; // body first, so the colliders join it and never stand alone
        foreach (var c in j.GetComponents<Collider>()) c.Enabled = present;
        // Here the body goes last: a collider still enabled without it would belong to an
        // ancestor's body or become static.
        if (!present && rb is not null)
        {
            rb.IsKinematic = true;
            rb.Enabled = false;
        }
    }

    // the character's own body (on this object) stops moving and colliding while the limbs lie
    private Vector3 StepAsideOwnBody()
    {
        var velocity = Vector3.Zero;
        // Already aside: a second pass would save the forced kinematic flag as the body's own and
        // empty the list of colliders to restore.
        if (_applied is RagdollState.Dead or RagdollState.Frozen) return velocity;
        var own = GetComponent<RigidBody>();
        if (own is not null)
        {
            velocity = own.Velocity;
            _ownWasKinematic = own.IsKinematic;
            own.IsKinematic = true;
        }
        _ownColliders.Clear();
        foreach (var c in GetComponents<Collider>())
        {
            if (!c.Enabled) continue;
            _ownColliders.Add(c);
            c.Enabled = false;
        }
        return velocity;
    }

    private void RestoreOwnBody()
    {
        // The saved flag is valid only if StepAsideOwnBody ran before, which _applied, still the
        // previous state here, tells.
        if (GetComponent<RigidBody>() is { } own && _applied is RagdollState.Dead or RagdollState.Frozen) own.IsKinematic = _ownWasKinematic;
        foreach (var c in _ownColliders)
            if (c.IsAlive()) c.Enabled = true;
        _ownColliders.Clear();
    }

    private void CreateJoints(PhysicsWorld world, RagdollJoint[] joints)
    {
        var w = world.JitterWorld;
        foreach (var j in joints)
        {
            var rb = j.GetComponent<RigidBody>();
            var parent = j.connectedBody;
            // A root limb with no connected body, a body without a record and a limb connected to
            // itself get no joint.
            if (rb?.Record is not { } limb || parent?.Record is not { } up || limb == up) continue;
            var t = j.Transform;
            var anchor = t.TransformPoint(j.anchor).ToJ();
            var axisV = t.TransformDirection(j.axis);
            // Normalizing a zero axis would give NaN, so an axis shorter than about 1e-6 is
            // replaced by the limb's up direction.
            if (axisV.LengthSquared() < 1e-12f) axisV = t.Up;
            var axis = Vector3.Normalize(axisV).ToJ();
            if (j.kind == RagdollJointKind.Hinge)
            {
                // Sorted, so limits entered as 0 and -140 still give the range -140 to 0.
                var min = MathF.Min(j.minAngle, j.maxAngle);
                var max = MathF.Max(j.minAngle, j.maxAngle);
                _joints.Add(new HingeJoint(w, up.Body, limb.Body, anchor, axis, AngularLimit.FromDegree(min, max), JointDrive.None));
            }
            else
            {
                var socket = w.CreateConstraint<BallSocket>(up.Body, limb.Body);
                socket.Initialize(anchor);
                // The socket only pins the anchor point; the cone bounds the swing and the twist
                // bounds the turn about the axis, both from the current pose. A swingLimit of 0
                // becomes 1 degree, and a twistLimit of -45 gives -45 to 45.
                var cone = w.CreateConstraint<ConeLimit>(up.Body, limb.Body);
                cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Clamp(j.swingLimit, 1f, 179f)));
                var twist = w.CreateConstraint<TwistAngle>(up.Body, limb.Body);
                var tw = Math.Clamp(MathF.Abs(j.twistLimit), 0.5f, 179f);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(-tw, tw));
                _constraints.Add(socket);
                _constraints.Add(cone);
                _constraints.Add(twist);
            }
        }
        // joined limbs, limbs on the same parent and limbs two joints apart pass through each other
        var parents = new Dictionary<RigidBody, RigidBody>();
        foreach (var j in joints)
            if (j.GetComponent<RigidBody>() is { } rb && j.connectedBody is { } p) parents[rb] = p;
        var limbs = parents.Keys.Concat(parents.Values).Distinct().ToList();
        for (var a = 0; a < limbs.Count; a++)
            for (var b = a + 1; b < limbs.Count; b++)
            {
                var x = limbs[a];
                var y = limbs[b];
                parents.TryGetValue(x, out var px);
                parents.TryGetValue(y, out var py);
                // Near means parent and child, two children of one parent, or grandparent and
                // grandchild. With pelvis, torso and upper arm in a chain, the arm ignores both
                // others, yet still collides with a thigh, which is three joints away.
                var near = px == y || py == x || (px is not null && px == py) ||
                           (px is not null && parents.GetValueOrDefault(px) == y) || (py is not null && parents.GetValueOrDefault(py) == x);
                if (!near) continue;
                world.IgnoreCollision(x, y);
                _ignored.Add((x, y));
            }
    }

    private void RemoveJoints(PhysicsWorld world)
    {
        // A constraint may already have gone from the world, so validity is checked before
        // removing; a hinge is removed only while all its constraints are valid.
        foreach (var c in _constraints)
            if (c.IsValid) world.JitterWorld.Remove(c);
        foreach (var j in _joints)
        {
            var valid = true;
            foreach (var c in j.Constraints) valid &= c.IsValid;
            if (valid) j.Remove();
        }
        _constraints.Clear();
        _joints.Clear();
        foreach (var (a, b) in _ignored) world.IgnoreCollision(a, b, false);
        _ignored.Clear();
    }

    protected override void OnRemove()
    {
        if (PhysicsWorld.Of(Engine) is { } world) RemoveJoints(world);
    }
}
