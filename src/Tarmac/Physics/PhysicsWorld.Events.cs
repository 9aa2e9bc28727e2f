using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Physics;

/// <summary>Contact and trigger bookkeeping after each step, and delivery of the callbacks.</summary>
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- contacts

    private void OnArbiterBegin(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        // Two rigid bodies that touch both carry this handler, so one arbiter can be reported
        // twice; the set lets the first report through.
        if (!_liveArbiters.Add(key)) return;
        if (!_shapeOwners.TryGetValue(key.Key1, out var a) || !_shapeOwners.TryGetValue(key.Key2, out var b)) return;
        // The pair gets the mean of both colliders' values, so frictions of 0.2 and 0.6 give 0.4.
        // data is a ref, so this writes into the arbiter itself.
        data.Friction = 0.5f * (a.FrictionValue + b.FrictionValue);
        data.Restitution = 0.5f * (a.BouncinessValue + b.BouncinessValue);
        _arbiterEvents.Add((a, b, true));
    }

    private void OnArbiterEnd(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        // False for the second body's report, and for a contact that EndContactsOf has already
        // ended.
        if (!_liveArbiters.Remove(key)) return;
        if (!_shapeOwners.TryGetValue(key.Key1, out var a) || !_shapeOwners.TryGetValue(key.Key2, out var b)) return;
        _arbiterEvents.Add((a, b, false));
    }

    /// <summary>Ends the contacts of a body (or of one of its shapes) that is about to leave the world.</summary>
    private void EndContactsOf(JBody body, ulong? shapeId)
    {
        // Must run while _shapeOwners and the colliders' Record are still filled in, as both are
        // needed to find the pair. It skips the event queue and calls ContactChanged directly;
        // taking the key out of _liveArbiters makes a later end report for the same arbiter a
        // no-op.
        if (_liveArbiters.Count == 0) return;
        foreach (var arbiter in body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            // A null shapeId ends the contacts of the whole body; otherwise just those in which
            // that shape takes part.
            if (shapeId is { } id && key.Key1 != id && key.Key2 != id) continue;
            if (!_liveArbiters.Remove(key)) continue;
            if (_shapeOwners.TryGetValue(key.Key1, out var a) && _shapeOwners.TryGetValue(key.Key2, out var b))
                ContactChanged(a, b, begin: false);
        }
    }

    /// <summary>Body pairs in the contact table: those touching now (and ended ones whose end is still to be delivered).</summary>
    internal int ContactPairsHeld => _contacts.Count;

    /// <summary>Ends the contacts of a body with bodies that cannot be pushed (it is about to become one itself).</summary>
    private void EndContactsWithUnpushable(JBody body)
    {
        if (_liveArbiters.Count == 0) return;
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) continue;
            var key = arbiter.Handle.Data.Key;
            if (!_liveArbiters.Remove(key)) continue;
            if (_shapeOwners.TryGetValue(key.Key1, out var a) && _shapeOwners.TryGetValue(key.Key2, out var b))
                ContactChanged(a, b, begin: false);
        }
    }

    private void CollectContacts()
    {
        // the solver reports new and ended contacts in an order of its own: hand them on sorted by the pair's ids
        if (_arbiterEvents.Count > 1) SortArbiterEvents();
        for (var i = 0; i < _arbiterEvents.Count; i++)
        {
            var (a, b, begin) = _arbiterEvents[i];
            // RemoveBodiesOutOfPlay runs before this, so an event may name a collider that has
            // since left; its Record is null and ContactChanged drops it.
            ContactChanged(a, b, begin);
        }
        _arbiterEvents.Clear();
    }

    private readonly List<(int Lo, int Hi, int Seq)> _arbiterOrder = new(ContactCapacity);
    private readonly List<(Collider A, Collider B, bool Begin)> _arbiterSorted = new(ContactCapacity);

    private void SortArbiterEvents()
    {
        _arbiterOrder.Clear();
        for (var i = 0; i < _arbiterEvents.Count; i++)
        {
            var (a, b, _) = _arbiterEvents[i];
            // The index comes last in the key, so events of one pair keep their order and no two
            // keys are equal, which matters because List.Sort is not stable. Events for colliders
            // (7, 3) and then (2, 9) become (3, 7, 0) and (2, 9, 1), and the second is handed on
            // first.
            _arbiterOrder.Add((Math.Min(a.Id, b.Id), Math.Max(a.Id, b.Id), i));
        }
        _arbiterOrder.Sort();
        _arbiterSorted.Clear();
        foreach (var (_, _, seq) in _arbiterOrder) _arbiterSorted.Add(_arbiterEvents[seq]);
        _arbiterEvents.Clear();
        _arbiterEvents.AddRange(_arbiterSorted);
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
            // a touching pair is counted up by every further collider pair of the same two bodies
            if (!_contacts.TryGetValue(key, out var pair))
            {
                pair = _freePairs.Count > 0 ? _freePairs.Pop() : new ContactPair();
                pair.Set(ra, rb, a, b);
                _contacts[key] = pair;
            }
            if (pair.Count++ == 0)
            {
                _callbacks.Add(new Callback(CallbackKind.ContactBegin, ra.Owner, pair.ContactFor(ra)));
                _callbacks.Add(new Callback(CallbackKind.ContactBegin, rb.Owner, pair.ContactFor(rb)));
            }
        }
        else if (_contacts.TryGetValue(key, out var pair) && pair.Count > 0 && --pair.Count == 0)
        {
            _callbacks.Add(new Callback(CallbackKind.ContactEnd, ra.Owner, pair.ContactFor(ra)));
            _callbacks.Add(new Callback(CallbackKind.ContactEnd, rb.Owner, pair.ContactFor(rb)));
            // back to the pool once its end is delivered: the table holds the touching pairs only, so a level whose
            // bodies meet many others over time neither grows it nor runs the pool dry
            _contacts.Remove(key);
            _forgottenPairs.Add(pair);
        }
    }

    /// <summary>Forgets the pairs a body that leaves the world was part of.</summary>
    private void ForgetContactPairsOf(PhysicsBody rec)
    {
        // RemoveRecord calls EndContactsOf first, since the end callbacks need the pairs dropped
        // here. Keys are gathered and removed afterwards, so the dictionary does not change under
        // the loop.
        foreach (var (key, pair) in _contacts)
            if (key.Item1 == rec.Id || key.Item2 == rec.Id)
            {
                _staleContactKeys.Add(key);
                _forgottenPairs.Add(pair);
            }
        foreach (var key in _staleContactKeys) _contacts.Remove(key);
        _staleContactKeys.Clear();
        ReleaseForgottenPairs();
    }

    // a forgotten pair's events may still wait in a callback (its contact's end): it is reused only once none waits
    private void ReleaseForgottenPairs()
    {
        // When a hook removes a body in the middle of a delivery, _delivering is not empty and the
        // pairs stay where they are; Deliver calls this again once it has cleared the list.
        if (_forgottenPairs.Count == 0 || _callbacks.Count > 0 || _delivering.Count > 0) return;
        foreach (var pair in _forgottenPairs) _freePairs.Push(pair);
        _forgottenPairs.Clear();
    }

    private sealed class ContactPair
    {
        public int Count;
        private PhysicsBody _a = null!;
        private readonly ContactEvent _forA = new(null!, null), _forB = new(null!, null);

        public void Set(PhysicsBody a, PhysicsBody b, Collider colA, Collider colB)
        {
            Count = 0;
            _a = a;
            _forA.Set(b.Owner, colB, b.Rb);
            _forB.Set(a.Owner, colA, a.Rb);
        }

        public ContactEvent ContactFor(PhysicsBody side) => side == _a ? _forA : _forB;
    }

    // ---------------------------------------------------------------- triggers

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// The step stamp at which FindOverlaps last found the pair touching; an older stamp means
        /// the two have parted.
        /// </summary>
        public int Seen;
        public bool Entered;

        // the poses and shapes of the last exact test that found the two overlapping
        private JVector _posA, _posB;
        private JQuaternion _rotA, _rotB;
        private int _shapeA, _shapeB;

        public void Set(Collider a, Collider b)
        {
            A = a;
            B = b;
            Seen = 0;
            Entered = false;
        }

        public void Tested(JBody a, JBody b)
        {
            _posA = a.Position;
            _rotA = a.Orientation;
            _posB = b.Position;
            _rotB = b.Orientation;
            _shapeA = A.ShapeChanges;
            _shapeB = B.ShapeChanges;
        }

        /// <summary>Overlapping in the last step, and neither shape has moved or changed since (bit for bit): still overlapping.</summary>
        public bool StillOverlapping(int stamp, JBody a, JBody b) =>
            Seen == stamp - 1 && _shapeA == A.ShapeChanges && _shapeB == B.ShapeChanges &&
            Same(_posA, a.Position) && Same(_rotA, a.Orientation) && Same(_posB, b.Position) && Same(_rotB, b.Orientation);

        private static bool Same(JVector x, JVector y) =>
            BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X) &&
            BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y) &&
            BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z);

        private static bool Same(JQuaternion x, JQuaternion y) =>
            BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X) &&
            BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y) &&
            BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z) &&
            BitConverter.SingleToInt32Bits(x.W) == BitConverter.SingleToInt32Bits(y.W);
    }

    private void FindOverlaps()
    {
        var stamp = _stepStamp;
        var touching = _touching;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Shape is not { } ts || t.Record is not { } tr) continue;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            var box = ts.WorldBoundingBox;
            _world.DynamicTree.Query(ref sink, in box);
            // the cheap tests first; what is left goes on in a stable order, whatever order the tree walks them in
            touching.Clear();
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IOwnedShape owned) continue;
                var o = owned.Owner;
                var or = o.Record;
                if (or is null || or == tr || o.Shape is not { } os) continue;
                if (tr.IsStatic && or.IsStatic) continue;
                if (o.IsTriggerValue && o.Id < t.Id) continue; // the other trigger's pass finds this pair
                if (!LayersCollide(t.SceneObject.Layer, o.SceneObject.Layer)) continue;
                if (Apart(box, os.WorldBoundingBox)) continue;
                touching.Add(o);
            }
            if (touching.Count > 1) touching.Sort(ById);
            for (var k = 0; k < touching.Count; k++)
            {
                var o = touching[k];
                var or = o.Record!;
                var key = t.Id < o.Id ? (t.Id, o.Id) : (o.Id, t.Id);
                var known = _overlapIndex.TryGetValue(key, out var pair);
                var (ba, bb) = t.Id < o.Id ? (tr.Body, or.Body) : (or.Body, tr.Body);
                if (!(known && pair!.StillOverlapping(stamp, ba, bb)))
                {
                    if (!Overlap(ts, tr.Body, o.Shape!, or.Body)) continue;
                    if (!known)
                    {
                        pair = _freeTriggerPairs.Count > 0 ? _freeTriggerPairs.Pop() : new TriggerPair();
                        if (t.Id < o.Id) pair.Set(t, o);
                        else pair.Set(o, t);
                        _overlapIndex[key] = pair;
                        _overlaps.Add(pair);
                    }
                    pair!.Tested(ba, bb);
                }
                pair!.Seen = stamp;
            }
        }

        var w = 0;
        for (var i = 0; i < _overlaps.Count; i++)
        {
            var p = _overlaps[i];
            if (p.Seen == stamp)
            {
                var kind = p.Entered ? CallbackKind.OverlapStay : CallbackKind.OverlapBegin;
                p.Entered = true;
                AddTriggerCallbacks(kind, p.A, p.B);
                _overlaps[w++] = p;
            }
            else
            {
                _overlapIndex.Remove((p.A.Id, p.B.Id));
                if (p.Entered) AddTriggerCallbacks(CallbackKind.OverlapEnd, p.A, p.B);
                _freeTriggerPairs.Push(p); // its callbacks carry the colliders, not the pair
            }
        }
        _overlaps.RemoveRange(w, _overlaps.Count - w);
    }

    private static readonly Comparison<Collider> ById = (x, y) => x.Id.CompareTo(y.Id);

    /// <summary>How far apart two shapes' world boxes may be and still go to the exact test (a box can trail its body's pose by a rounding step).</summary>
    internal const float OverlapBoxSlack = 0.02f;

    // the tree hands over what meets its enlarged boxes: two shapes whose own boxes are apart cannot overlap
    private static bool Apart(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X + OverlapBoxSlack < b.Min.X || b.Max.X + OverlapBoxSlack < a.Min.X ||
        a.Max.Y + OverlapBoxSlack < b.Min.Y || b.Max.Y + OverlapBoxSlack < a.Min.Y ||
        a.Max.Z + OverlapBoxSlack < b.Min.Z || b.Max.Z + OverlapBoxSlack < a.Min.Z;

    private static bool Overlap(RigidBodyShape sa, JBody a, RigidBodyShape sb, JBody b)
    {
        var qa = a.Orientation;
        var qb = b.Orientation;
        var pa = a.Position;
        var pb = b.Position;
        return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// DetachCollider calls this before it clears c.Record, because AddTriggerTargets reads the
    /// record to find the rigid body's object.
    /// </summary>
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
                if (p.Entered) AddTriggerCallbacks(CallbackKind.OverlapEnd, p.A, p.B);
                _freeTriggerPairs.Push(p);
                continue;
            }
            _overlaps[w++] = p;
        }
        _overlaps.RemoveRange(w, _overlaps.Count - w);
    }

    /// <summary>
    /// Each side is told about the other. With one or two targets a side, a pair adds two to four
    /// callbacks.
    /// </summary>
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

    private enum CallbackKind { OverlapBegin, OverlapStay, OverlapEnd, ContactBegin, ContactEnd }

    /// <summary>
    /// Argument is the other Collider for the overlap kinds and a ContactEvent for the contact
    /// kinds; Deliver casts it by Kind.
    /// </summary>
    private readonly record struct Callback(CallbackKind Kind, SceneObject Target, object Argument);

    private readonly List<Callback> _delivering = new(ContactCapacity);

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
                var isTrigger = cb.Kind <= CallbackKind.OverlapEnd;
                if (isTrigger ? !comp.Hooks.Overlap : !comp.Hooks.Contact) continue;
                if (target.IsDestroyed || !target.ActiveInHierarchy) break;
                try
                {
                    switch (cb.Kind)
                    {
                        case CallbackKind.OverlapBegin: comp.CallOnOverlapBegin((Collider)cb.Argument); break;
                        case CallbackKind.OverlapStay: comp.CallOnOverlapStay((Collider)cb.Argument); break;
                        case CallbackKind.OverlapEnd: comp.CallOnOverlapEnd((Collider)cb.Argument); break;
                        case CallbackKind.ContactBegin: comp.CallOnContactBegin((ContactEvent)cb.Argument); break;
                        default: comp.CallOnContactEnd((ContactEvent)cb.Argument); break;
                    }
                }
                catch (Exception ex) when (!_engine.RethrowHookExceptions)
                {
                    _engine.Log.Exception(ex, $"{comp.GetType().Name}.{cb.Kind} on '{target.Path}'", $"{comp.GetType().Name}.{cb.Kind}");
                }
            }
        }
        _delivering.Clear();
        ReleaseForgottenPairs();
    }
}
