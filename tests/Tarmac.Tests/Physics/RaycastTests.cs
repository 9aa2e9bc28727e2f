/*
 * Checks ray queries against a small fixed scene: which collider a ray finds, where, and with what
 * filters. The constructor builds the scene and runs one step, and since xUnit makes a new
 * instance for every case, a test may change layers or add objects freely. On the vertical line
 * through the origin lie the volume, the ball and the ground, from top to bottom, so one downward
 * ray can tell trigger and layer filters apart. Tests that move an object run another step before
 * they ask again.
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
        // Ball spans y 2 to 4 and the volume y 5 to 7, which gives the hit heights of 4 and 7
        // expected below.
        _ball = _f.Object("Ball", new Vector3(0, 3, 0));
        _ball.AddComponent<SphereCollider>().Radius = 1f;
        _volume = _f.Volume("Volume", new Vector3(0, 6, 0), new Vector3(2, 2, 2));
        // a crate whose collider sits on a child: hits name the crate's body
        _crate = _f.Object("Crate", new Vector3(5, 0.5f, 0));
        _crate.AddComponent<RigidBody>().IsKinematic = true;
        _f.Object("Lid", new Vector3(5, 1.25f, 0), _crate.Transform).AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
        _f.Steps(1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Origin, direction, longest distance, trigger mode, then the expected name, point, normal and
    /// distance. The second row's direction has length 2, yet its distance is 10 - 7 = 3: distances
    /// are in metres, not in lengths of the direction. The last ray stops at 4.9, just short of the
    /// ground 5 below it, and its empty name stands for a miss.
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
        // After a miss there is no hit whose fields could be compared.
        if (!hit) return;
        // The hit's Transform is that of the body, so the crate's row gives "Crate" although the
        // collider is on its child, the lid.
        Assert.Equal(expected, h.Transform.SceneObject.Name);
        Assert.True(Vector3.Distance(point, h.Point) < 1e-3f, $"point {h.Point}");
        Assert.True(Vector3.Distance(normal, h.Normal) < 1e-3f, $"normal {h.Normal}");
        Assert.Equal(distance, h.Distance, 3);
        // Of the objects in the table only the crate has a RigidBody; hits on the static ones must
        // give null.
        Assert.Equal(expected == "Crate", h.RigidBody is not null);
    }

    [Fact]
    public void LayerMasksAndRaycastAllSeeWhatTheyShould()
    {
        // No step follows, so the query has to go by the layer as it is now.
        _ball.Layer = 4;
        // The mask has every bit set but the ball's. The ray also passes the volume without a word
        // about triggers, so skipping them must be the default.
        Assert.True(_f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, layerMask: ~(1 << 4)));
        Assert.Equal("Ground", h.Collider.SceneObject.Name);
        var all = _f.World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, triggers: QueryTriggers.Collide);
        Assert.Equal(["Volume", "Ball", "Ground"], all.Select(x => x.Collider.SceneObject.Name));

        // into a list of the caller's: cleared first, the same hits in the same order
        var hits = new List<RaycastHit> { all[2] };
        Assert.Equal(3, _f.World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, hits, triggers: QueryTriggers.Collide));
        Assert.Equal(all, hits);
        // A ray that meets nothing must empty the list too, or the caller would read the hits of
        // the ray before.
        Assert.Equal(0, _f.World.RaycastAll(new Vector3(50, 10, 0), Vector3.UnitY, hits));
        Assert.Empty(hits);
    }

    [Fact]
    public void AKinematicBodyMovedAndTurnedInOneFrameIsFoundInItsNewPose()
    {
        // a rod along x, then moved and turned to lie along z in the same frame
        var rod = _f.Object("Rod", new Vector3(-20, 1, 0));
        rod.AddComponent<RigidBody>().IsKinematic = true;
        rod.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.2f);
        _f.Steps(1);
        rod.Transform.Position = new Vector3(-20, 1, 10);
        rod.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _f.Steps(1);

        // The first point is on the rod only if it was both moved and turned, as it now covers z 8
        // to 12. The second would hit a rod that was moved but not turned (x -22 to -18), and the
        // third one still in its old place.
        foreach (var (x, z, expected) in new[] { (-20f, 11.5f, "Rod"), (-18.5f, 10f, "Ground"), (-20f, 0f, "Ground") })
        {
            Assert.True(_f.World.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var h));
            Assert.Equal(expected, h.Collider.SceneObject.Name);
        }
    }

    [Fact]
    public void AStaticColliderWithACentreIsWhereItsCentreIsTurnedAndScaledWithItsObject()
    {
        // a wall whose box sits off its object's origin, on a turned and scaled object
        var wall = _f.Object("Wall", new Vector3(-10, 1, 0));
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 0.5f);
        box.Center = new Vector3(2, 0, 0); // turned a quarter about Y: 2 along local X is -2 along world Z
        _f.Steps(1);
        Assert.True(_f.World.Raycast(new Vector3(-10, 1, -10), Vector3.UnitZ, out var h, 20f));
        Assert.Equal("Wall", h.Collider.SceneObject.Name);
        // The centre is at z -2 and the box's local X, 1 long, lies along Z, so the near face is
        // at -2.5.
        Assert.Equal(-2.5f, h.Point.Z, 3);
        Assert.True(Vector3.Distance(new Vector3(-10.25f, 0, -2.5f), box.Bounds.Min) < 1e-3f, $"bounds {box.Bounds.Min}");

        // Local X doubles for the offset and the size alike: the centre goes to z -4 and the box
        // spans -5 to -3.
        wall.Transform.LocalScale = new Vector3(2, 1, 1);
        _f.Steps(1);
        Assert.True(_f.World.Raycast(new Vector3(-10, 1, -10), Vector3.UnitZ, out h, 20f));
        Assert.Equal(-5f, h.Point.Z, 3);
        // Going the other way from z 0, the ray ends at -1.5, where the unscaled box had its face;
        // the scaled one begins only at -3.
        Assert.False(_f.World.Raycast(new Vector3(-10, 1, 0), -Vector3.UnitZ, out _, 1.5f));

        // The object moves 3 along z and takes the offset box with it: -5 + 3 = -2.
        wall.Transform.Position = new Vector3(-10, 1, 3);
        _f.Steps(1);
        Assert.True(_f.World.Raycast(new Vector3(-10, 1, -10), Vector3.UnitZ, out h, 20f));
        Assert.Equal(-2f, h.Point.Z, 3);
    }

    [Fact]
    public void BadRaysAreRefused()
    {
        // Assert.Throws wants the exact type, so a zero direction and a NaN origin must give
        // ArgumentException itself, and only the negative distance its out-of-range subclass.
        Assert.Throws<ArgumentException>(() => _f.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.Throws<ArgumentException>(() => _f.World.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitY, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.World.Raycast(Vector3.Zero, Vector3.UnitY, out _, -1f));
    }
}
