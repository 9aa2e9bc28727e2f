/*
 * Checks the size of the physics engine's pair table, the allocations of its narrow phase, which
 * bodies make contact, when bodies leave and rejoin the world, and what wakes a sleeping one.
 * Every test makes its own PhysicsFixture in a using declaration, since one of them must create
 * the world on a particular thread. The pair table and the narrow phase are reached directly
 * through Jitter's own types; the rest goes through scene objects and RigidBody.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarmac.Physics;
using Tarmac.Tuning;

namespace Tarmac.Tests.Physics;

/// <summary>
/// What keeps a level's physics small: sleeping bodies, bodies that fell out of play leaving the world, a pair set
/// sized to its pairs, no contacts between bodies that cannot be pushed.
/// </summary>
public class SmallWorldTests
{
    [Fact]
    public void ThePairSetShrinksToAFewPairsGrowsForAPileAndShrinksAgain()
    {
        using var f = new PhysicsFixture();
        Assert.True(f.World.PairSet.Works);
        f.Ground();
        f.Box("Box", new Vector3(0, 0.5f, 0));
        f.Steps(2);
        Assert.Equal(PairSetSizer.LeastSlots, f.World.JitterWorld.DynamicTree.HashSetInfo.Item1);

        // a pile of 400 touching boxes: more pairs than the small table has room for
        var pile = new List<SceneObject>();
        // A wall 20 wide and 20 high at z 5; i / 20 is integer division and gives the row. Box 45,
        // for example, stands at x -5, y 2.5.
        for (var i = 0; i < 400; i++) pile.Add(f.Box($"P{i}", new Vector3(i % 20 - 10, 0.5f + i / 20, 5)));
        f.Steps(2);
        var (slots, pairs) = f.World.JitterWorld.DynamicTree.HashSetInfo;
        Assert.True(pairs > PairSetSizer.LeastSlots, $"{pairs} pairs");
        // Counting at least two slots for each pair means that the table is no more than half
        // full.
        Assert.True(slots >= 2 * pairs && slots > 4 * PairSetSizer.LeastSlots, $"{slots} slots for {pairs} pairs");
        f.Seconds(1f);
        // The lowest row rests at 0.5, so a box under 0.3 would have sunk into the ground, as it
        // might if its pair were lost while the table grew.
        Assert.All(pile, p => Assert.True(p.Transform.Position.Y > 0.3f, $"{p.Name} at {p.Transform.Position}")); // still resting on each other

        foreach (var p in pile) Component.Destroy(p);
        f.Seconds(4f); // the broad phase drops the pairs of removed bodies a few slots a step
        // back to the small table (it shrinks once it is four times what its pairs need)
        Assert.InRange(f.World.JitterWorld.DynamicTree.HashSetInfo.Item1, PairSetSizer.LeastSlots, 2 * PairSetSizer.LeastSlots);
    }

    [Fact]
    public void AWorldReadiesItsThreadsNarrowPhaseForADeepContact()
    {
        // the narrow phase makes its buffers for a deep contact (over 2 cm) at a thread's first one: a level's
        // world does it when made, not mid-play
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var rest = JQuaternion.Identity;
        var turned = JQuaternion.CreateRotationY(0.4f);
        var origin = JVector.Zero;
        var deep = new JVector(0.3f, 0.2f, 0.1f);
        float Collide()
        {
            // Runs inside the measured stretch as well, so a passing assert must not allocate
            // either.
            Assert.True(NarrowPhase.MprEpa(in a, in b, in rest, in turned, in origin, in deep, out _, out _, out _, out var depth));
            return depth;
        }
        // Compiles the code ahead of the measurement. The buffers belong to a thread, so those
        // made here do not help the thread measured below.
        OnNewThread(() => Collide()); // compiled, on a thread of its own

        var (used, depth) = OnNewThread(() =>
        {
            using var f = new PhysicsFixture();
            // Reading the property brings the world into being on this thread, and it has to
            // happen before the first count or its own allocations would be measured.
            _ = f.World;
            // Counts the current thread's allocations only, so world, collision and both readings
            // have to share one thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var d = Collide();
            return (GC.GetAllocatedBytesForCurrentThread() - before, d);
        });
        Assert.True(depth > 0.1f, $"depth {depth}");
        Assert.Equal(0, used);
    }

    /// <summary>
    /// Runs the work on a fresh thread and hands back its result. An exception left unhandled on a
    /// thread would end the whole process, so it is kept and raised again on the caller's thread.
    /// The result and the fault are read only after Join, when the thread has finished writing
    /// them.
    /// </summary>
    private static T OnNewThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                fault = ex;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the thread did not finish");
        if (fault is not null) throw new Xunit.Sdk.XunitException($"on the new thread: {fault}");
        return result;
    }

    /// <summary>
    /// Notes only the begins heard by its own object, in a list of its own, so nothing needs
    /// filtering by name.
    /// </summary>
    private sealed class Contacts : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnContactBegin(ContactEvent collision) => Seen.Add(collision.SceneObject.Name);
    }

    [Fact]
    public void AKinematicBodyMakesContactWithSimulatedBodiesOnlyNotWithStaticOrKinematicOnes()
    {
        using var f = new PhysicsFixture();
        var sweeper = f.Box("Sweeper", new Vector3(-4, 0.5f, 0), kinematic: true);
        var seen = sweeper.AddComponent<Contacts>();
        f.Object("Wall", new Vector3(0, 0.5f, 0)).AddComponent<BoxCollider>();
        f.Box("Parked", new Vector3(3, 0.5f, 0), kinematic: true);
        var loose = f.Box("Loose", new Vector3(6, 0.5f, 0));
        loose.GetComponent<RigidBody>()!.UseGravity = false;
        var rb = sweeper.GetComponent<RigidBody>()!;
        for (var i = 0; i < 100; i++)
        {
            // Targets are absolute: from x -4 to -4 + 99 × 0.11 = 6.89, through the wall at 0 and
            // the parked box at 3, and into the loose one at 6.
            rb.MovePosition(new Vector3(-4 + i * 0.11f, 0.5f, 0));
            f.Steps(1);
        }
        // One entry in all: neither of the first two objects appears, and the loose box begins its
        // contact once although it is pushed for many steps.
        Assert.Equal(["Loose"], seen.Seen);
        Assert.True(loose.Transform.Position.X > 6.5f, $"pushed to {loose.Transform.Position}");
    }

    [Fact]
    public void ABodyThatFallsBelowTheOutOfPlayHeightLeavesTheWorld()
    {
        using var f = new PhysicsFixture();
        f.World.OutOfPlayHeight = -20f;
        f.Ground(size: 4f);
        var resting = f.Box("Resting", new Vector3(0, 0.5f, 0));
        var falling = f.Box("Falling", new Vector3(10, 0.5f, 0)); // beside the ground
        // Counted while both boxes are in the world, so that the later count can show exactly one
        // gone.
        var bodies = f.World.BodyCount;
        f.Seconds(1f);
        // After 1 s the box has fallen about 5 m to y -4.4, far above the limit; it passes -20
        // about a second later.
        Assert.False(falling.GetComponent<RigidBody>()!.LeftPlay);
        f.Seconds(2f); // about 44 m of fall
        var rb = falling.GetComponent<RigidBody>()!;
        Assert.True(rb.LeftPlay);
        Assert.Equal(bodies - 1, f.World.BodyCount);
        var where = falling.Transform.Position;
        Assert.True(where.Y < -20f, $"at {where}");
        f.Seconds(1f);
        Assert.Equal(where, falling.Transform.Position); // no longer simulated
        Assert.False(resting.GetComponent<RigidBody>()!.LeftPlay);
        Assert.InRange(resting.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void AKinematicBodyNeverLeavesPlayAndAReactivatedBodyRejoins()
    {
        using var f = new PhysicsFixture();
        f.World.OutOfPlayHeight = -20f;
        // Starts below the limit already, so only its being kinematic can keep it in play.
        var lift = f.Box("Lift", new Vector3(0, -30, 0), kinematic: true);
        var stone = f.Box("Stone", new Vector3(5, -10, 0));
        f.Seconds(2f);
        Assert.False(lift.GetComponent<RigidBody>()!.LeftPlay);
        var rb = stone.GetComponent<RigidBody>()!;
        Assert.True(rb.LeftPlay);

        stone.SetActive(false);
        // Moved back above the limit while inactive; left where it was, it would be out of play
        // again as soon as it was simulated.
        stone.Transform.Position = new Vector3(5, 5, 0);
        stone.SetActive(true);
        // Checked before any step: activating the object is enough to clear the flag.
        Assert.False(rb.LeftPlay);
        f.Seconds(0.5f);
        Assert.True(stone.Transform.Position.Y < 5f, "simulated again");
    }

    [Theory]
    [InlineData(PushMode.Impulse)]
    [InlineData(PushMode.Force)]
    [InlineData(PushMode.SpeedChange)]
    public void ASleepingBodyIsWokenByAPush(PushMode mode)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Box", new Vector3(0, 0.5f, 0));
        var rb = box.GetComponent<RigidBody>()!;
        f.Seconds(3f);
        Assert.True(rb.IsSleeping, "a resting body falls asleep");
        var before = box.Transform.Position;

        // A force acts over the step's 0.02 s, so 500 gives a mass of 1 about 10 m/s, where 5
        // would give only 0.1. In the other modes 5 means 5 m/s at once.
        rb.AddForce(new Vector3(0, 0, mode == PushMode.Force ? 500f : 5f), mode);
        f.Steps(5);
        Assert.False(rb.IsSleeping);
        // Being awake is not enough: within 0.1 s the push must also have moved the box, against
        // friction, by more than 5 cm.
        Assert.True(box.Transform.Position.Z > before.Z + 0.05f, $"moved from {before} to {box.Transform.Position}");
    }
}
