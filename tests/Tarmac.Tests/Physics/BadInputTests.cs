/*
 * Feeds the physics components values they cannot use and checks that the simulation stays finite.
 * PhysicsFixture builds the objects and advances the world by steps or seconds. Property setters
 * throw at once, while bad stored fields only warn when the component wakes, because no caller is
 * there to catch an exception.
 */
using System.Numerics;
using Tarmac.Physics;

namespace Tarmac.Tests.Physics;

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
            // ThrowsAny also accepts types derived from ArgumentException, such as the one for
            // values out of range.
            var ex = Assert.ThrowsAny<ArgumentException>(bad);
            Assert.Contains("'Crate 7'", ex.Message);
        }
        _f.Seconds(0.5f);
        Assert.True(MathUtil.IsFinite(box.Transform.Position));
        // The refused masses must not have been stored, so the body still has its mass of 1.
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
        // Writes the field directly, since the Size property would throw. The object is inactive,
        // so the value is first examined when SetActive(true) wakes the component.
        StoredFields.For(typeof(BoxCollider)).Single(m => m.Name == "size").Set(c, new Vector3(float.NaN, 1, 1));
        var rb = bad.AddComponent<RigidBody>();
        StoredFields.For(typeof(RigidBody)).Single(m => m.Name == "mass").Set(rb, -3f);
        bad.SetActive(true);
        Assert.Contains(_f.T.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Broken'") && l.Message.Contains("size"));
        Assert.Contains(_f.T.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Broken'") && l.Message.Contains("mass"));
        _f.Seconds(1f);
        Assert.True(MathUtil.IsFinite(neighbour.Transform.Position));
        Assert.True(MathUtil.IsFinite(bad.Transform.Position));
        // The neighbour starts at 0.5 and has to stay within 0.05 of that, so the broken body
        // beside it neither throws it off nor lets it sink.
        Assert.InRange(neighbour.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void AColliderOnAnObjectDestroyedInTheSameStepLeavesCleanly()
    {
        _f.Ground();
        var o = _f.Box("Doomed", new Vector3(0, 0.5f, 0));
        o.AddComponent<Journal>();
        Component.Destroy(o);
        _f.Steps(3);
        // The one body left is the ground.
        Assert.Equal(1, _f.World.BodyCount);
        var late = _f.Object("Late", new Vector3(0, 3, 0));
        Component.DestroyNow(late);
        // A destroyed object refuses new components, so no collider can enter the world without an
        // owner to remove it.
        Assert.Throws<InvalidOperationException>(() => late.AddComponent<BoxCollider>());
        _f.Steps(1);
        Assert.Equal(1, _f.World.BodyCount);
    }

    [Fact]
    public void AShrinkingTriggerKeepsItsOverlapAndEndsAsATinyShapeInsteadOfFailing()
    {
        // Lines is static and may hold entries from other tests.
        Journal.Lines.Clear();
        _f.Volume("Tank", new Vector3(0, 2, 0), new Vector3(4, 4, 4)).AddComponent<Journal>();
        var box = _f.Box("Shrinking", new Vector3(0, 2, 0), trigger: true);
        box.GetComponent<RigidBody>()!.UseGravity = false;
        // This step reports the enter. The loop then runs 11 steps, with scales from 1.0 down to
        // 0, and each reports one stay.
        _f.Steps(1);
        for (var i = 10; i >= 0; i--)
        {
            box.Transform.LocalScale = Vector3.One * (i / 10f);
            _f.Steps(1);
        }
        Assert.Equal(1, Journal.Count("Tank:enter:Shrinking"));
        Assert.Equal(0, Journal.Count("Tank:exit:Shrinking"));
        Assert.Equal(11, Journal.Count("Tank:stay:Shrinking"));
        var (min, max) = box.GetComponent<BoxCollider>()!.Bounds;
        // A Size of zero is refused, but a zero scale is not: the collider keeps a very small
        // shape, so the overlap never ends.
        Assert.True((max - min).X < 0.01f, $"bounds {min}..{max}");
        Assert.True(MathUtil.IsFinite(box.Transform.Position));
    }
}
