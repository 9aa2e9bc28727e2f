/*
 * Tests ray queries, the handling of bad or extreme input, and the repeatability of the
 * simulation. The ray and input classes hold one fixture per test instance and dispose it
 * afterwards, while the determinism tests create a fixture inside each run. Ray tests share a
 * fixed scene that the constructor builds and steps once. Input tests build their own objects,
 * feed them invalid values, and then step the world to see that positions stay finite and body
 * counts stay right.
 */
using System.Numerics;
using Tarmac.Physics;

namespace Tarmac.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    private readonly SceneObject _ground, _ball, _volume, _crate;

    public RaycastTests()
    {
        _ground = _f.Ground();
        _ball = _f.Object("Ball", new Vector3(0, 3, 0));
        _ball.AddComponent<SphereCollider>().Radius = 1f;
        // Spans y 5 to 7, directly above the ball whose top is at 4, so a ray straight down meets
        // the trigger first and its trigger setting decides which one is reported.
        _volume = _f.Volume("Volume", new Vector3(0, 6, 0), new Vector3(2, 2, 2));
        // a crate whose collider sits on a child: hits name the crate's body
        _crate = _f.Object("Crate", new Vector3(5, 0.5f, 0));
        _crate.AddComponent<RigidBody>().IsKinematic = true;
        _f.Object("Lid", new Vector3(5, 1.25f, 0), _crate.Transform).AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
        // One step runs before any query, so the tests start from a world that has already
        // processed these objects.
        _f.Steps(1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Columns are origin, direction, maximum distance, trigger handling, expected name, point,
    /// normal and distance. The second row has a direction of length 2 yet expects distance 3, from
    /// y 10 to 7, so distances are world units and not multiples of the direction. The last two
    /// rows differ only in reach: the ground is 5 away, so 4.9 misses, which the empty name stands
    /// for.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, QueryTriggers, string, Vector3, Vector3, float> Rays => new()
    {
        { new(0, 10, 0), new(0, -1, 0), 100f, QueryTriggers.Ignore, "Ball", new(0, 4, 0), Vector3.UnitY, 6f },
        { new(0, 10, 0), new(0, -2, 0), 100f, QueryTriggers.Collide, "Volume", new(0, 7, 0), Vector3.UnitY, 3f },
        { new(3, 3, 0), new(-1, 0, 0), 100f, QueryTriggers.Ignore, "Ball", new(1, 3, 0), Vector3.UnitX, 2f },
        { new(5, 5, 0), new(0, -1, 0), 100f, QueryTriggers.Ignore, "Crate", new(5, 1.5f, 0), Vector3.UnitY, 3.5f },
        { new(8, 5, 0), new(0, -1, 0), 100f, QueryTriggers.Ignore, "Ground", new(8, 0, 0), Vector3.UnitY, 5f },
        { new(8, 5, 0), new(0, -1, 0), 4.9f, QueryTriggers.Ignore, "", default, default, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayReturnsTheNearestColliderWithPointNormalAndDistance(Vector3 origin, Vector3 dir, float max, QueryTriggers triggers,
        string expected, Vector3 point, Vector3 normal, float distance)
    {
        var hit = _f.World.Raycast(origin, dir, out var h, max, triggers: triggers);
        Assert.Equal(expected != "", hit);
        if (!hit) return;
        Assert.Equal(expected, h.Transform.SceneObject.Name);
        Assert.True(Vector3.Distance(point, h.Point) < 1e-3f, $"point {h.Point}");
        Assert.True(Vector3.Distance(normal, h.Normal) < 1e-3f, $"normal {h.Normal}");
        Assert.Equal(distance, h.Distance, 3);
        // Of the objects in the table only the crate has a rigid body; the ball, volume and ground
        // are bare colliders and must report null.
        Assert.Equal(expected == "Crate", h.RigidBody is not null);
    }

    [Fact]
    public void LayerMasksAndRaycastAllSeeWhatTheyShould()
    {
        // The mask clears bit 4 and keeps the others, so the ray passes the ball. No step runs
        // after the layer change, so the query has to see it at once. The volume is passed too,
        // which shows that triggers are skipped when the argument is left out.
        _ball.Layer = 4;
        Assert.True(_f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, layerMask: ~(1 << 4)));
        Assert.Equal("Ground", h.Collider.SceneObject.Name);
        var all = _f.World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, triggers: QueryTriggers.Collide);
        // The order matters: hits come nearest first, at distances 3, 6 and 10 from the origin.
        Assert.Equal(["Volume", "Ball", "Ground"], all.Select(x => x.Collider.SceneObject.Name));
    }

    [Fact]
    public void BadRaysAreRefused()
    {
        // Assert.Throws wants the exact exception type, so a zero direction and a NaN origin must
        // give a plain ArgumentException, while a negative length must give the out-of-range
        // subclass.
        Assert.Throws<ArgumentException>(() => _f.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.Throws<ArgumentException>(() => _f.World.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitY, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.World.Raycast(Vector3.Zero, Vector3.UnitY, out _, -1f));
    }
}

public class BadInputTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void BadValuesAtRunTimeThrowNamingTheObject()
    {
        var box = _f.Box("Crate 7", new Vector3(0, 1, 0));
        var rb = box.GetComponent<RigidBody>()!;
        var col = box.GetComponent<BoxCollider>()!;
        // Wrapped in delegates so that each assignment runs inside its own assertion. They all act
        // on the same box, so a value that slipped in would still be there for the checks after
        // the loop.
        var cases = new Action[]
        {
            () => rb.Mass = -1f,
            () => rb.Mass = float.NaN,
            () => rb.Velocity = new Vector3(float.NaN, 0, 0),
            () => rb.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0),
            () => rb.AddForce(new Vector3(float.NaN, 0, 0), PushMode.Impulse),
            () => rb.MovePosition(new Vector3(float.NegativeInfinity, 0, 0)),
            () => rb.Drag = -2f,
            () => col.Size = new Vector3(1, float.NaN, 1),
            () => col.Size = new Vector3(1, 0, 1),
            () => col.Friction = -0.5f,
        };
        foreach (var bad in cases)
        {
            // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException; what counts
            // here is that the message quotes the object's name.
            var ex = Assert.ThrowsAny<ArgumentException>(bad);
            Assert.Contains("'Crate 7'", ex.Message);
        }
        // Runs 25 steps after the refused values, so a NaN stored in spite of the exception would
        // have time to reach the position. Mass must still be the 1 that Box set by default.
        _f.Seconds(0.5f);
        Assert.True(MathUtil.IsFinite(box.Transform.Position));
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void BadStoredValuesWarnNamingTheObjectAndNothingGoesNaN()
    {
        _f.Ground();
        var neighbour = _f.Box("Neighbour", new Vector3(0.5f, 0.5f, 0));
        var bad = _f.Object("Broken", new Vector3(0, 0.5f, 0));
        // content sets stored fields before the components wake; do the same through the stored-field table
        bad.SetActive(false);
        var c = bad.AddComponent<BoxCollider>();
        // Writing the stored field gets the NaN in without the property setter, which would throw.
        // The object is inactive at this point, so the value is judged only when SetActive(true)
        // wakes the components.
        StoredFields.For(typeof(BoxCollider)).Single(m => m.Name == "size").Set(c, new Vector3(float.NaN, 1, 1));
        var rb = bad.AddComponent<RigidBody>();
        StoredFields.For(typeof(RigidBody)).Single(m => m.Name == "mass").Set(rb, -3f);
        bad.SetActive(true);
        Assert.Contains(_f.T.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Broken'") && l.Message.Contains("size"));
        Assert.Contains(_f.T.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Broken'") && l.Message.Contains("mass"));
        _f.Seconds(1f);
        Assert.True(MathUtil.IsFinite(neighbour.Transform.Position));
        Assert.True(MathUtil.IsFinite(bad.Transform.Position));
        // A unit box resting on ground at height 0 has its centre at 0.5, so this range means the
        // neighbour neither sank nor was thrown up by the broken object beside it.
        Assert.InRange(neighbour.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void AColliderOnAnObjectDestroyedInTheSameStepLeavesCleanly()
    {
        _f.Ground();
        var o = _f.Box("Doomed", new Vector3(0, 0.5f, 0));
        o.AddComponent<Journal>();
        // Destroyed before any step has run, so the world meets the creation and the removal
        // together. The one body left afterwards is the ground, which counts although it has no
        // RigidBody.
        Component.Destroy(o);
        _f.Steps(3);
        Assert.Equal(1, _f.World.BodyCount);
        var late = _f.Object("Late", new Vector3(0, 3, 0));
        Component.DestroyImmediate(late);
        // An object that is already destroyed must refuse new components, otherwise a collider
        // could enter the world with no living owner. The count after another step confirms that
        // nothing was added.
        Assert.Throws<InvalidOperationException>(() => late.AddComponent<BoxCollider>());
        _f.Steps(1);
        Assert.Equal(1, _f.World.BodyCount);
    }

    [Fact]
    public void AShrinkingTriggerKeepsItsOverlapAndEndsAsATinyShapeInsteadOfFailing()
    {
        // The journal is static, so lines left by another test would spoil the exact counts below.
        Journal.Lines.Clear();
        _f.Volume("Tank", new Vector3(0, 2, 0), new Vector3(4, 4, 4)).AddComponent<Journal>();
        var box = _f.Box("Shrinking", new Vector3(0, 2, 0), trigger: true);
        // Without gravity the box stays at the tank's centre, so shrinking is the only thing that
        // could end the overlap.
        box.GetComponent<RigidBody>()!.UseGravity = false;
        _f.Steps(1);
        // Counts down through 0, so the scale runs 1.0, 0.9 and so on to exactly zero. That makes
        // 11 steps, and since the step before the loop reported the enter, the 11 stay lines come
        // from here.
        for (var i = 10; i >= 0; i--)
        {
            box.Transform.LocalScale = Vector3.One * (i / 10f);
            _f.Steps(1);
        }
        Assert.Equal(1, Journal.Count("Tank:enter:Shrinking"));
        Assert.Equal(0, Journal.Count("Tank:exit:Shrinking"));
        Assert.Equal(11, Journal.Count("Tank:stay:Shrinking"));
        var (min, max) = box.GetComponent<BoxCollider>()!.Bounds;
        // Even at zero scale the collider keeps finite bounds, less than 0.01 wide.
        Assert.True((max - min).X < 0.01f, $"bounds {min}..{max}");
        Assert.True(MathUtil.IsFinite(box.Transform.Position));
    }
}

public class DeterminismTests
{
    /// <summary>
    /// Returns seven floats per box, position then rotation, so 280 values in a fixed order that
    /// can be compared element by element. When a list is passed as threaded, it receives one flag
    /// per step saying whether that step used worker threads.
    /// </summary>
    private static float[] Run(int seed, bool multithreaded = false, int threadsFrom = int.MaxValue, List<bool>? threaded = null, int steps = 200)
    {
        using var f = new PhysicsFixture(seed);
        f.World.Multithreaded = multithreaded;
        f.World.ThreadsFromAwakeBodies = threadsFrom;
        f.Ground();
        var rnd = new Random(seed);
        var bodies = new List<Transform>();
        for (var i = 0; i < 40; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 2 - 1, 1 + i * 0.6f, (float)rnd.NextDouble() * 2 - 1);
            var o = f.Box($"B{i}", p, new Vector3(0.6f, 0.4f, 0.8f));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)rnd.NextDouble() * 3, 0, 0);
            bodies.Add(o.Transform);
        }
        for (var i = 0; i < steps; i++)
        {
            f.Steps(1);
            threaded?.Add(f.World.LastStepThreaded);
        }
        // ToArray reads the poses while the fixture is still alive; a lazy sequence would be
        // evaluated after the using declaration had disposed it.
        return bodies.SelectMany(t => new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W }).ToArray();
    }

    [Fact]
    public void TheSameSceneAndSeedGiveTheSamePositionsBitForBit()
    {
        var a = Run(7);
        var b = Run(7);
        // Array equality here has no tolerance, so a difference in the last bit of one float fails
        // the test.
        Assert.Equal(a, b);
        Assert.NotEqual(a, Run(8)); // the pile really depends on its inputs
        Assert.Equal(a, Run(7, multithreaded: true));
    }

    [Fact]
    public void SwitchingToWorkerThreadsByTheAwakeCountChangesNothing()
    {
        var single = Run(7, steps: 600);
        var steps = new List<bool>();
        // threaded while most of the pile moves, single-threaded once it has mostly settled
        var switching = Run(7, threadsFrom: 30, threaded: steps, steps: 600);
        // Both modes must occur in the run, or the comparison below would prove nothing about
        // switching. With a threshold of 30 and 40 boxes, enough of them have to fall asleep
        // during the 600 steps.
        Assert.Contains(true, steps);
        Assert.Contains(false, steps);
        Assert.Equal(single, switching);
    }
}
