/*
 * Checks the table of Jitter2 members that the engine reaches by reflection, and the capacities
 * set through it. A table entry resolves to a member or carries a text saying what is wrong, and
 * reading or writing through a failed entry gives null or false instead of throwing. The tests go
 * from the real table, to deliberately wrong entries, to generic definitions, and last to a
 * stepped physics world whose collections are measured through the same entries.
 */
using System.Collections;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Tarmac.Physics;
using Tarmac.Tests.Physics;
using Tarmac.Tuning;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Tests.Tuning;

/// <summary>The engine's tuning reaches Jitter2's internals by name: every name in its table is checked here.</summary>
public class ReflectedMemberTests
{
    /// <summary>The guard: fails, naming each one, when the referenced Jitter2 lacks a member of the table or has it otherwise.</summary>
    [Fact]
    public void EveryMemberTheEngineReachesByNameIsInTheReferencedLibraries()
    {
        // Makes sure the table looks in the very assembly this test project references.
        Assert.Equal(typeof(World).Assembly, JitterMembers.PotentialPairs.Library);
        var problems = JitterMembers.Problems;
        Assert.True(problems.Count == 0, $"{problems.Count} of {JitterMembers.All.Count} members are not as the tuning declares them:\n{string.Join("\n", problems)}");
    }

    /// <summary>
    /// Each row pairs a wrong declaration with part of the message it must give: a wrong name,
    /// owner type, member type, parameter, return type or kind. List's Count exists but has no
    /// setter, so it fails as a read-write property.
    /// </summary>
    public static TheoryData<ReflectedMember, string> Wrong => new()
    {
        { new(typeof(World), "arbiterPools", ReflectedKind.Field, typeof(Stack<Arbiter>)), "has no instance field Jitter2.World.arbiterPools" },
        { new(typeof(World).Assembly, "Jitter2.Collision.PairSet", "Resize", ReflectedKind.Method, typeof(void), typeof(int)), "has no type Jitter2.Collision.PairSet" },
        { new(typeof(World), "arbiterPool", ReflectedKind.Field, typeof(Queue<Arbiter>)), "is a System.Collections.Generic.Stack`1[Jitter2.Dynamics.Arbiter], not a System.Collections.Generic.Queue`1[Jitter2.Dynamics.Arbiter]" },
        { new(typeof(World), "arbiterPool", ReflectedKind.Method), "has no instance method Jitter2.World.arbiterPool()" },
        { new(typeof(World).Assembly, "Jitter2.Collision.PairHashSet", "Resize", ReflectedKind.Method, typeof(void), typeof(long)), "has no instance method Jitter2.Collision.PairHashSet.Resize(Int64)" },
        { new(typeof(World).Assembly, "Jitter2.Collision.PairHashSet", "Resize", ReflectedKind.Method, typeof(int), typeof(int)), "returns System.Void, not System.Int32" },
        { new(typeof(World).Assembly, "Jitter2.Collision.IslandHelper", "leftSearchQueue", ReflectedKind.Field), "has no instance field Jitter2.Collision.IslandHelper.leftSearchQueue" },
        { new(typeof(DynamicTree), "InitialSize", ReflectedKind.ThreadStaticField), "is not thread-static" },
        { new(typeof(List<>), "Count", ReflectedKind.Property, typeof(int)), "cannot be both read and written" },
    };

    [Theory]
    [MemberData(nameof(Wrong))]
    public void AMemberNotAsDeclaredIsNamedAndReadsAsMissing(ReflectedMember member, string problem)
    {
        Assert.NotNull(member.Problem);
        Assert.StartsWith($"{member}: ", member.Problem);
        Assert.Contains(problem, member.Problem);
        Assert.Null(member.Member);
        Assert.Null(member.Get(new World()));
        Assert.False(member.Set(null, null));
    }

    [Fact]
    public void AMemberOfAGenericDefinitionIsUsedOnEachClosedType()
    {
        var ints = new List<int>();
        var names = new List<string>(3);
        Assert.True(JitterMembers.ListCapacity.Set(ints, 40));
        Assert.Equal(40, ints.Capacity);
        // The one entry declared on the open generic type serves both lists, and setting the first
        // left this one at 3.
        Assert.Equal(3, JitterMembers.ListCapacity.Get(names));
        Assert.True(JitterMembers.ListCapacity.Set(names, 9));
        Assert.Equal(9, names.Capacity);
        // an object that is not of the owner's definition has no such member
        Assert.Null(JitterMembers.ListCapacity.Get(new Queue<int>()));
        // HashSet has an EnsureCapacity of its own, so this shows that the owner type is compared
        // and not just the method name.
        Assert.False(JitterMembers.DictionaryEnsureCapacity.Invoke(new HashSet<int>(), 10));
    }

    [Fact]
    public void AWorldAndItsBodiesGetTheRoomTheTuningDeclares()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", new System.Numerics.Vector3(0, 0.5f, 0));
        f.Steps(1);
        var world = f.World.JitterWorld;

        Assert.True(Value<Stack<Arbiter>>(JitterMembers.ArbiterPool, world).Count >= JitterCapacity.PooledArbiters);
        Assert.True(Value<Stack<Island>>(JitterMembers.IslandPool, world).Count >= JitterCapacity.PooledIslands - 1);
        foreach (var list in new[] { JitterMembers.SortedContacts, JitterMembers.SortedConstraints, JitterMembers.IslandRanges, JitterMembers.RetiredArbiters })
            Assert.True(Value<int>(JitterMembers.ListCapacity, list.Get(world)) >= JitterCapacity.StepEntries, list.ToString());
        // EnsureCapacity(0) asks for no room and returns the present capacity, so measuring does
        // not enlarge anything.
        Assert.True(Value<Dictionary<int, int>>(JitterMembers.HandleToIsland, world).EnsureCapacity(0) >= JitterCapacity.StepEntries);
        // The shards are taken as plain objects and asked for their capacity through their runtime
        // type, with the same zero request.
        foreach (var shard in Value<IEnumerable>(JitterMembers.ArbiterShards, JitterMembers.Arbiters.Get(world)))
            Assert.True((int)shard.GetType().GetMethod("EnsureCapacity")!.Invoke(shard, [0])! >= JitterCapacity.PooledArbiters);

        // Finds the box's body by the owner in its tag; Single fails the test if there is none or
        // more than one.
        var body = f.World.JitterWorld.RigidBodies.Single(b => b.Tag is PhysicsBody p && p.Owner == box);
        Assert.True(Value<HashSet<Arbiter>>(JitterMembers.BodyContacts, body).EnsureCapacity(0) >= JitterCapacity.ContactsPerBody);
        Assert.True(Value<List<JBody>>(JitterMembers.BodyConnections, body).Capacity >= JitterCapacity.ContactsPerBody);
        // the island search's lists of the thread that steps the world
        Assert.True(Value<Queue<JBody>>(JitterMembers.LeftSearchQueue, null).EnsureCapacity(0) >= JitterCapacity.StepEntries);
        // A null target reads a static member. A thread-static one holds a value per thread, so
        // this works because the test steps the world on its own thread.
        Assert.True(Value<List<JBody>>(JitterMembers.VisitedBodiesRight, null).Capacity >= JitterCapacity.StepEntries);
    }

    private static T Value<T>(ReflectedMember member, object? target)
    {
        // A missing member reads as null, which fails this type test just as a value of another
        // type does, so both end in a failure naming the member.
        if (member.Get(target) is T value) return value;
        Assert.Fail($"{member} holds no {typeof(T).Name}");
        return default!;
    }
}
