/*
 * Checks that boxes lying on a belt are carried at its set speed while the belt, a kinematic body,
 * stays in place. BeltWithBoxes lays out one turned belt with a row of boxes, and the theory
 * measures their speed, height and sideways motion after a settling time. The last test builds two
 * belts at a right angle with a rail, and follows a box that is handed from one to the other.
 */
using System.Numerics;
using Tarmac.Physics;

namespace Tarmac.Tests.Physics;

public class BeltTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The boxes are placed in the belt's local space and share its rotation, so the same layout
    /// works at any yaw.
    /// </summary>
    private (SceneObject belt, RigidBody[] boxes) BeltWithBoxes(float speed, float yawDegrees, int count)
    {
        _f.Ground();
        var belt = _f.Object("Belt", new Vector3(0, 0.5f, 0));
        belt.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        belt.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 100f);
        belt.GetComponent<BoxCollider>()!.Friction = 1f;
        belt.AddComponent<RigidBody>().IsKinematic = true;
        belt.AddComponent<TestBelt>().speed = speed;
        var boxes = new RigidBody[count];
        for (var i = 0; i < count; i++)
        {
            // With three boxes the local Z values are -3, -1.5 and 0, which leaves 0.7 between
            // boxes 0.8 long. The belt's own height of 0.5 is added, so a box centre starts at
            // 1.31 and the box drops about half a unit.
            var local = new Vector3(0, 0.81f, -3f + 1.5f * i);
            var box = _f.Object($"Case{i}", belt.Transform.TransformPoint(local));
            box.Transform.Rotation = belt.Transform.Rotation;
            box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.8f);
            box.AddComponent<RigidBody>();
            boxes[i] = box.GetComponent<RigidBody>()!;
        }
        return (belt, boxes);
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(5f, 30f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(-5f, 90f)]
    public void BoxesRestingOnTheBeltRideAtBeltSpeedWithoutJitterAndTheBeltStaysPut(float speed, float yaw)
    {
        var (belt, boxes) = BeltWithBoxes(speed, yaw, 3);
        var home = belt.Transform.Position;
        var forward = belt.Transform.Forward;
        // Gives the boxes time to land and reach belt speed, so the measurement starts from steady
        // motion.
        _f.Seconds(1f); // settle
        var start = boxes.Select(b => b.Position).ToArray();
        var heights = new List<float>();
        var sideways = 0f;
        for (var s = 0; s < 100; s++)
        {
            _f.Steps(1);
            foreach (var b in boxes)
            {
                heights.Add(b.Position.Y);
                // The cross product of forward and up is the belt's sideways axis; the largest
                // speed along it is kept over all boxes and steps.
                sideways = MathF.Max(sideways, MathF.Abs(Vector3.Dot(b.Velocity, Vector3.Cross(forward, Vector3.UnitY))));
            }
        }
        for (var i = 0; i < boxes.Length; i++)
        {
            // Distance along the belt divided by the time of 100 steps. The sign is kept, so a
            // speed of -5 must give about -5.
            var rate = Vector3.Dot(boxes[i].Position - start[i], forward) / (100 * PhysicsFixture.Step);
            Assert.InRange(rate, speed - 0.05f, speed + 0.05f);
        }
        var mean = heights.Average();
        // The boxes share one height, so any bounce or sinking beyond 0.002 from the common mean
        // counts as jitter.
        Assert.All(heights, h => Assert.InRange(h, mean - 0.002f, mean + 0.002f));
        Assert.True(sideways < 0.01f, $"sideways speed {sideways}");
        // The belt must move what lies on it without its own transform creeping along.
        Assert.True(Vector3.Distance(home, belt.Transform.Position) < 1e-4f, $"belt drifted to {belt.Transform.Position}");
    }

    [Fact]
    public void ABoxCarriedOntoACrossingBeltAgainstItsRailIsTakenAlongByIt()
    {
        _f.Ground();
        // Belt A covers Z from -20 to -2 and ends where belt B's near edge begins.
        var a = _f.Object("A", new Vector3(0, 0.5f, -11f));
        a.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 18f);
        a.AddComponent<RigidBody>().IsKinematic = true;
        a.AddComponent<TestBelt>();
        var b = _f.Object("B", new Vector3(14f, 0.5f, -1f));
        // A quarter turn lays B's long side along X, so it covers X from -1 to 29 and Z from -2 to
        // 0.
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        b.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 30f);
        b.AddComponent<RigidBody>().IsKinematic = true;
        b.AddComponent<TestBelt>();
        foreach (var belt in new[] { a, b }) belt.GetComponent<BoxCollider>()!.Friction = 1f;
        // the guide rail along B's outer edge that turns the box
        _f.Object("Rail", new Vector3(14f, 0.8f, 0.25f)).AddComponent<BoxCollider>().Size = new Vector3(32f, 0.6f, 0.5f);
        // The underside starts at 0.61, just above the belt's top at 0.6, so the box is carried
        // almost at once.
        var caseObj = _f.Box("Case", new Vector3(0, 0.81f, -15f), new Vector3(0.6f, 0.4f, 0.8f));
        caseObj.GetComponent<BoxCollider>()!.Friction = 1f;
        var box = caseObj.GetComponent<RigidBody>()!;
        // At about 5 units per second the 13 units to B take some 2.6 s, which leaves over 3 s to
        // travel along it.
        _f.Seconds(6f);
        Assert.True(box.Position.X > 10f, $"box at {box.Position}");
        // This is B's own width, so the box neither fell off nor climbed over the rail.
        Assert.InRange(box.Position.Z, -2f, 0f);
        // The speed was not set here, so this expects TestBelt's default to be about 5.
        Assert.InRange(box.Velocity.X, 4.9f, 5.1f);
    }
}
