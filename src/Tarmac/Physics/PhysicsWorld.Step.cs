/*
 * Advances the physics by one fixed step. A first pass over the bodies takes in moved transforms
 * and turns targets, forces and torques into velocities or poses; then Jitter2 steps, on its
 * worker threads if there are enough awake bodies. A second pass writes the results to the
 * transforms, parents before children, and sends non-finite bodies to Recover. Removal of fallen
 * bodies, contacts, overlaps and callback delivery follow in that order.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Tarmac.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- the step

    protected internal override void FixedStep(float dt)
    {
        if (dt != _lastDt)
        {
            // Set before the loop because Damping reads it: a drag of 1 at 0.02 s gives 0.02 /
            // 1.02, about 0.0196, so a new dt needs new factors.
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
                    // The velocity that covers the remaining way in one step: 0.1 to go at 0.02 s
                    // gives 5. The target is kept until after the step, which then lands on it
                    // exactly.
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
                    // A simulated body jumps to its target at once and keeps its velocity;
                    // MovedThisStep makes the second pass write its transform even if it sleeps.
                    if (rec.HasMoveTarget) b.Position = rec.MoveTarget.ToJ();
                    if (rec.HasRotationTarget) b.Orientation = rec.RotationTarget.ToJ();
                    rec.HasMoveTarget = rec.HasRotationTarget = false;
                    rec.MovedThisStep = true;
                }
                if (rec.Force != Vector3.Zero)
                {
                    // Force 10 on mass 2 for 0.02 s adds 0.1 to the velocity. Clearing the force
                    // makes it last one step.
                    b.Velocity = b.Velocity + (rec.Force * (dt / rec.Rb.MassValue)).ToJ();
                    rec.Force = Vector3.Zero;
                }
                if (rec.Torque != Vector3.Zero || rec.TorqueAcceleration != Vector3.Zero)
                {
                    var t = (rec.Torque * dt).ToJ();
                    // Torque goes through the world-space inverse inertia; TorqueAcceleration is
                    // added as it is, whatever the inertia.
                    b.AngularVelocity = b.AngularVelocity + JVector.Transform(t, b.Data.InverseInertiaWorld) + (rec.TorqueAcceleration * dt).ToJ();
                    rec.Torque = rec.TorqueAcceleration = Vector3.Zero;
                }
            }
        }

        // SyncFromTransform may change depths during the loop above, so sorting waits until it
        // ends, but must precede the transform writes below.
        if (_needsSort)
        {
            _bodies.Sort(ByParentsFirst);
            _needsSort = false;
        }

        // While set, GuardNotStepping throws on changes to the world; the finally clears it even
        // if the step fails.
        _stepping = true;
        try
        {
            LastStepThreaded = Multithreaded || _world.RigidBodies.ActiveCount >= ThreadsFromAwakeBodies;
            if (LastStepThreaded) StepOnWorkers(dt);
            else _world.Step(dt, false);
        }
        finally
        {
            _stepping = false;
        }
        if (FitPairSet) _pairSet.Fit();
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
            // Tested before the write, so a NaN never reaches the transform and Recover can still
            // use its pose.
            if (!Conversions.IsFinite(b.Position) || !Conversions.IsFinite(b.Velocity) || !Conversions.IsFinite(b.Orientation) || !Conversions.IsFinite(b.AngularVelocity))
            {
                Recover(rec);
                continue;
            }
            var t = rec.Owner.Transform;
            t.SetPositionAndRotation(b.Position.ToV(), b.Orientation.ToQ());
            // Remembering the version keeps the next SyncFromTransform from taking this write for
            // an outside move.
            rec.Version = t.Version;
        }

        RemoveBodiesOutOfPlay();
        CollectContacts();
        FindOverlaps();
        Deliver();
    }

    private void RemoveBodiesOutOfPlay()
    {
        // Runs backwards because LeavePlay removes the record from the list.
        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            var rec = _bodies[i];
            if (rec.Rb is null || rec.IsKinematic || !rec.Body.IsActive || rec.Body.Position.Y >= OutOfPlayHeight) continue;
            LeavePlay(rec);
        }
    }

    // Per-process registry: Jitter2's worker threads are one pool for the process, which takes one world's step at a time
    private static readonly Lock WorkerThreads = new();

    private void StepOnWorkers(float dt)
    {
        lock (WorkerThreads) _world.Step(dt, true);
    }

    private static JVector AngularVelocityTo(Quaternion from, Quaternion to, float invDt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // q and -q are the same turn; a positive W picks the shorter way, so 350 degrees becomes
        // 10 the other way.
        if (d.W < 0) d = -d;
        var sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-9f) return JVector.Zero;
        // For a 90 degree turn sinHalf and W are both 0.7071, so the angle is 1.5708, and at 0.02
        // s the speed is 78.5 rad/s.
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
}
