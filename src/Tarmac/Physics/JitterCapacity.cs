using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Physics;

/// <summary>
/// Room made ahead in Jitter2's own pools and lists, so that play does not grow them: a new world gets arbiters and
/// islands in its pools and its step's lists sized for a level, a new body a contact set and connection list for
/// the touches it will have. Otherwise they grow at first touches, mid-play. Jitter2 2.13 keeps them internal, so
/// they are reached by reflection; a member this build lacks is left alone. Pooled objects are as new ones and a
/// set's order does not depend on its capacity, so results do not change.
/// </summary>
internal static class JitterCapacity
{
    internal const int ContactsPerBody = 16, PooledArbiters = 256, PooledIslands = 64, BodiesPerIsland = 16, StepEntries = 1024;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo? Contacts = typeof(JBody).GetField("InternalContacts", Any);
    private static readonly FieldInfo? Connections = typeof(JBody).GetField("InternalConnections", Any);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Any);

    public static void Size(JBody body)
    {
        if (Contacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactsPerBody);
        if (Connections?.GetValue(body) is List<JBody> connections && connections.Capacity < ContactsPerBody) connections.Capacity = ContactsPerBody;
    }

    public static void Size(World world)
    {
        if (Field(world, "arbiterPool") is Stack<Arbiter> arbiters)
            for (var i = 0; i < PooledArbiters; i++) arbiters.Push(new Arbiter());
        if (Field(world, "islandPool") is Stack<Island> islands)
            for (var i = 0; i < PooledIslands; i++)
            {
                var island = new Island();
                if (IslandBodies?.GetValue(island) is HashSet<JBody> bodies) bodies.EnsureCapacity(BodiesPerIsland);
                islands.Push(island);
            }
        foreach (var name in (string[])["sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "dispatchArbiters", "retiredArbiters"])
            if (Field(world, name) is IList list) Grow(list, StepEntries);
        if (Field(world, "handleToIsland") is Dictionary<int, int> handles) handles.EnsureCapacity(StepEntries);
        EnsureCapacity(Field(world, "brokenArbiters"), StepEntries);
        EnsureCapacity(Field(world, "deferredArbiters"), StepEntries);
        EnsureCapacity(Field(world.DynamicTree, "movedProxies"), StepEntries);
        SizeIslandSearch();
        SizeDeepContacts();
        if (Field(world, "arbiters")?.GetType().GetField("dictionaries", Any)?.GetValue(Field(world, "arbiters")) is IEnumerable shards)
            foreach (var shard in shards)
                shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [PooledArbiters]);
    }

    /// <summary>The island search's lists, one set per thread (the thread that makes a world is the one that steps it).</summary>
    private static void SizeIslandSearch()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper is null) return;
        foreach (var f in helper.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
        {
            if (f.IsInitOnly || f.GetCustomAttribute<ThreadStaticAttribute>() is null) continue;
            if (f.FieldType == typeof(Queue<JBody>))
            {
                if (f.GetValue(null) is Queue<JBody> q) q.EnsureCapacity(StepEntries);
                else f.SetValue(null, new Queue<JBody>(StepEntries));
            }
            else if (f.FieldType == typeof(List<JBody>))
            {
                if (f.GetValue(null) is List<JBody> l) Grow(l, StepEntries);
                else f.SetValue(null, new List<JBody>(StepEntries));
            }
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

    private static object? Field(object o, string name) => o.GetType().GetField(name, Any)?.GetValue(o);

    private static void Grow(IList list, int capacity)
    {
        var p = list.GetType().GetProperty("Capacity");
        if (p?.GetValue(list) is int c && c < capacity) p.SetValue(list, capacity);
    }

    private static void EnsureCapacity(object? bag, int capacity) =>
        bag?.GetType().GetMethod("EnsureCapacity", Any, [typeof(int)])?.Invoke(bag, [capacity]);
}
