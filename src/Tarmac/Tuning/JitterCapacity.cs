using System.Collections;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Tarmac.Tuning.JitterMembers;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Tuning;

/// <summary>
/// Room made ahead in Jitter2's own pools and lists, so that play does not grow them: a new world gets arbiters and
/// islands in its pools and its step's lists sized for a level, a new body a contact set and connection list for
/// the touches it will have, the thread that steps it the island search's lists and the narrow phase's buffers for
/// a deep contact. Otherwise they grow at first touches, mid-play. Pooled objects are as new ones and a set's order
/// does not depend on its capacity, so results do not change (seeded state hashes are the same without it).
/// <para>
/// Buys: the first level played by the bot allocates in 114 of its 6,882 steady frames (4.6 B a frame) with it
/// and in 308-310 (19.2-19.3 B a frame) without it, 3 runs each (LevelBench --autoplay). Each part counts: with
/// one left out, 115-275 (the bodies' sets 275, the arbiter pool 143, the shards 133, the island pool 132; the
/// handle table only at Level6, 123 instead of 122); the deep-contact buffers alone were a 35 KB frame 2 s in.
/// The tree's stack of freed nodes grew at a moved belt's first few steps (15-24 frames of 56-152 B over the
/// twenty levels, one run each).
/// </para>
/// <para>
/// To take it out: delete this file and its two calls in PhysicsWorld (<c>JitterCapacity.Size(_world)</c> in the
/// constructor, <c>JitterCapacity.Size(body)</c> where bodies are made), and its entries in <see cref="JitterMembers"/>.
/// </para>
/// </summary>
internal static class JitterCapacity
{
    internal const int ContactsPerBody = 16, PooledArbiters = 256, PooledIslands = 64, BodiesPerIsland = 16, StepEntries = 1024;

    public static void Size(JBody body)
    {
        if (BodyContacts.Get(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactsPerBody);
        if (BodyConnections.Get(body) is List<JBody> connections && connections.Capacity < ContactsPerBody) connections.Capacity = ContactsPerBody;
    }

    public static void Size(World world)
    {
        if (ArbiterPool.Get(world) is Stack<Arbiter> arbiters)
            for (var i = 0; i < PooledArbiters; i++) arbiters.Push(new Arbiter());
        if (IslandPool.Get(world) is Stack<Island> islands)
            for (var i = 0; i < PooledIslands; i++)
            {
                var island = new Island();
                if (IslandBodies.Get(island) is HashSet<JBody> bodies) bodies.EnsureCapacity(BodiesPerIsland);
                islands.Push(island);
            }
        foreach (var list in (ReflectedMember[])[SortedContacts, SortedSmallConstraints, SortedConstraints, IslandRanges, DispatchArbiters, RetiredArbiters])
            if (list.Get(world) is IList l) Grow(l, StepEntries);
        if (HandleToIsland.Get(world) is Dictionary<int, int> handles) handles.EnsureCapacity(StepEntries);
        // a moved body's proxy leaves its tree node and takes another: the freed nodes wait on this stack
        if (FreeTreeNodes.Get(world.DynamicTree) is Stack<int> freeNodes) freeNodes.EnsureCapacity(StepEntries);
        foreach (var bag in (object?[])[BrokenArbiters.Get(world), DeferredArbiters.Get(world), MovedProxies.Get(world.DynamicTree)])
            if (bag is not null) SlimBagEnsureCapacity.Invoke(bag, StepEntries);
        if (ArbiterShards.Get(Arbiters.Get(world)) is IEnumerable shards)
            foreach (var shard in shards)
                if (shard is not null) DictionaryEnsureCapacity.Invoke(shard, PooledArbiters);
        SizeIslandSearch();
        SizeDeepContacts();
    }

    /// <summary>The island search's lists, one set per thread (the thread that makes a world is the one that steps it).</summary>
    private static void SizeIslandSearch()
    {
        foreach (var queue in (ReflectedMember[])[LeftSearchQueue, RightSearchQueue])
        {
            if (queue.Get(null) is Queue<JBody> q) q.EnsureCapacity(StepEntries);
            else queue.Set(null, new Queue<JBody>(StepEntries));
        }
        foreach (var visited in (ReflectedMember[])[VisitedBodiesLeft, VisitedBodiesRight])
        {
            if (visited.Get(null) is List<JBody> l) Grow(l, StepEntries);
            else visited.Set(null, new List<JBody>(StepEntries));
        }
    }

    /// <summary>
    /// The narrow phase's buffers for a deep contact (about 35 KB, one set per thread, made at that thread's first
    /// contact deeper than 2 cm): made here by colliding two deeply overlapping cubes of our own, which are not shapes
    /// and so take no shape id from Jitter2.
    /// </summary>
    private static void SizeDeepContacts()
    {
        var cube = new Cube();
        var rest = JQuaternion.Identity;
        var turned = JQuaternion.CreateRotationY(0.3f);
        var origin = JVector.Zero;
        var offset = new JVector(0.31f, 0.17f, 0.05f);
        NarrowPhase.MprEpa(in cube, in cube, in rest, in turned, in origin, in offset, out _, out _, out _, out _);
    }

    // a class, not a struct: the collision code over classes is the one the world's shapes already use, so no
    // code is compiled for it here (a struct would have the whole narrow phase compiled for it, in the level's load)
    private sealed class Cube : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(direction.X >= 0 ? 0.5f : -0.5f, direction.Y >= 0 ? 0.5f : -0.5f, direction.Z >= 0 ? 0.5f : -0.5f);

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    private static void Grow(IList list, int capacity)
    {
        if (ListCapacity.Get(list) is int c && c < capacity) ListCapacity.Set(list, capacity);
    }
}
