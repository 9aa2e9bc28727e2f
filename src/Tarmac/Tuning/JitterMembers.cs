using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using static Tarmac.Tuning.ReflectedKind;

namespace Tarmac.Tuning;

/// <summary>
/// The engine layer's table of members reached by name: Jitter2's internals that <see cref="JitterCapacity"/> and
/// <see cref="PairSetSizer"/> size (and the executable's warm-up resizes), and the two collection members used on
/// Jitter2's lists of internal types. Checked against the referenced Jitter2 by
/// Tarmac.Tests' <c>ReflectedMemberTests.EveryMemberTheEngineReachesByNameIsInTheReferencedLibraries</c>; a new
/// member reached by name goes here, never as a string at its use.
/// </summary>
public static class JitterMembers
{
    private static readonly Assembly Jitter = typeof(World).Assembly;
    private const string SlimBag = "Jitter2.DataStructures.SlimBag`1";
    private const string IslandHelper = "Jitter2.Collision.IslandHelper";

    // the world's pools and its step's lists
    public static readonly ReflectedMember ArbiterPool = new(typeof(World), "arbiterPool", Field, typeof(Stack<Arbiter>));
    public static readonly ReflectedMember IslandPool = new(typeof(World), "islandPool", Field, typeof(Stack<Island>));
    public static readonly ReflectedMember SortedContacts = new(typeof(World), "sortedContacts", Field, typeof(IList));
    public static readonly ReflectedMember SortedSmallConstraints = new(typeof(World), "sortedSmallConstraints", Field, typeof(IList));
    public static readonly ReflectedMember SortedConstraints = new(typeof(World), "sortedConstraints", Field, typeof(IList));
    public static readonly ReflectedMember IslandRanges = new(typeof(World), "islandRanges", Field, typeof(IList));
    public static readonly ReflectedMember DispatchArbiters = new(typeof(World), "dispatchArbiters", Field, typeof(List<Arbiter>));
    public static readonly ReflectedMember RetiredArbiters = new(typeof(World), "retiredArbiters", Field, typeof(List<Arbiter>));
    public static readonly ReflectedMember HandleToIsland = new(typeof(World), "handleToIsland", Field, typeof(Dictionary<int, int>));
    public static readonly ReflectedMember BrokenArbiters = new(typeof(World), "brokenArbiters", Field);
    public static readonly ReflectedMember DeferredArbiters = new(typeof(World), "deferredArbiters", Field);
    public static readonly ReflectedMember Arbiters = new(typeof(World), "arbiters", Field);
    public static readonly ReflectedMember ArbiterShards = new(Jitter, "Jitter2.DataStructures.ShardedDictionary`2", "dictionaries", Field, typeof(IEnumerable));
    public static readonly ReflectedMember MovedProxies = new(typeof(DynamicTree), "movedProxies", Field);
    public static readonly ReflectedMember FreeTreeNodes = new(typeof(DynamicTree), "freeNodes", Field, typeof(Stack<int>));
    public static readonly ReflectedMember SlimBagEnsureCapacity = new(Jitter, SlimBag, "EnsureCapacity", Method, typeof(void), typeof(int));

    // a body's and an island's sets
    public static readonly ReflectedMember BodyContacts = new(typeof(RigidBody), "InternalContacts", Field, typeof(HashSet<Arbiter>));
    public static readonly ReflectedMember BodyConnections = new(typeof(RigidBody), "InternalConnections", Field, typeof(List<RigidBody>));
    public static readonly ReflectedMember IslandBodies = new(typeof(Island), "InternalBodies", Field, typeof(HashSet<RigidBody>));

    // the island search's lists, one set per thread
    public static readonly ReflectedMember LeftSearchQueue = new(Jitter, IslandHelper, "leftSearchQueue", ThreadStaticField, typeof(Queue<RigidBody>));
    public static readonly ReflectedMember RightSearchQueue = new(Jitter, IslandHelper, "rightSearchQueue", ThreadStaticField, typeof(Queue<RigidBody>));
    public static readonly ReflectedMember VisitedBodiesLeft = new(Jitter, IslandHelper, "visitedBodiesLeft", ThreadStaticField, typeof(List<RigidBody>));
    public static readonly ReflectedMember VisitedBodiesRight = new(Jitter, IslandHelper, "visitedBodiesRight", ThreadStaticField, typeof(List<RigidBody>));

    // the broad phase's set of candidate pairs
    public static readonly ReflectedMember PotentialPairs = new(typeof(DynamicTree), "potentialPairs", Field);
    public static readonly ReflectedMember PairSetResize = new(Jitter, "Jitter2.Collision.PairHashSet", "Resize", Method, typeof(void), typeof(int));

    // on Jitter2's lists and dictionaries of its own internal types
    public static readonly ReflectedMember ListCapacity = new(typeof(List<>), "Capacity", Property, typeof(int));
    public static readonly ReflectedMember DictionaryEnsureCapacity = new(typeof(Dictionary<,>), "EnsureCapacity", Method, typeof(int), typeof(int));

    /// <summary>Every entry above.</summary>
    public static IReadOnlyList<ReflectedMember> All { get; } =
        [.. typeof(JitterMembers).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(ReflectedMember)).Select(f => (ReflectedMember)f.GetValue(null)!)];

    /// <summary>What is wrong with the entries against the Jitter2 this process runs with; empty when nothing is.</summary>
    public static IReadOnlyList<string> Problems => [.. All.Select(m => m.Problem).OfType<string>()];
}
