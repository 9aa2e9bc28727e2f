/*
 * Tests when a collider rebuilds its shape as its object's scale changes. Tiny differences, such
 * as rounding in a world scale worked out through a parent, must leave the shape alone, while real
 * changes must resize it. The tests step once to get a shape, alter transforms, step again, and
 * compare BuiltScale and the shape with what they were.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Tarmac.Physics;

namespace Tarmac.Tests.Physics;

public class ScaleToleranceTests
{
    [Theory]
    [InlineData(1.0000001f, false)] // rounding noise of a derived world scale
    [InlineData(0.9999999f, false)]
    [InlineData(1.001f, true)]
    [InlineData(0.5f, true)]
    [InlineData(2f, true)]
    public void ACapsuleIsResizedOnARealChangeOfScaleOnly(float factor, bool resized)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var figure = f.Object("Figure", new Vector3(0, 1, 0));
        var capsule = figure.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        var rb = figure.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        f.Steps(2);
        var radius = ((CapsuleShape)capsule.Shape!).Radius;

        figure.Transform.LocalScale = new Vector3(factor);
        f.Steps(1);

        // When the change is ignored, BuiltScale stays at exactly one and does not take on the
        // nearly equal factor.
        Assert.Equal(resized ? new Vector3(factor) : Vector3.One, capsule.BuiltScale);
        var now = ((CapsuleShape)capsule.Shape!).Radius;
        if (resized) Assert.Equal(radius * factor, now, 1e-5f);
        else Assert.Equal(radius, now);
    }

    [Fact]
    public void SmallChangesThatAddUpPastTheToleranceResize()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", new Vector3(0, 5, 0), kinematic: true);
        var collider = box.GetComponent<BoxCollider>()!;
        f.Steps(1);
        // each step below the tolerance, together well past it
        for (var i = 1; i <= 40; i++)
        {
            // Each step adds 2e-6 per axis, 8e-5 in total. Comparing with the previous step's
            // scale would never notice this, so the comparison has to be with the scale the shape
            // was built at.
            box.Transform.LocalScale = new Vector3(1f + i * 2e-6f);
            f.Steps(1);
        }
        Assert.NotEqual(Vector3.One, collider.BuiltScale);
        Assert.True(Vector3.Distance(collider.BuiltScale, box.Transform.LocalScale) <= 2e-5f);
    }

    [Fact]
    public void AFigureWalkingUnderATurningParentKeepsItsShape()
    {
        using var f = new PhysicsFixture();
        var parent = f.Object("Patrol", Vector3.Zero);
        parent.Transform.LocalScale = new Vector3(1.3f);
        var figure = f.Object("Figure", new Vector3(0, 1, 0), parent.Transform);
        var capsule = figure.AddComponent<CapsuleCollider>();
        figure.AddComponent<RigidBody>().IsKinematic = true;
        f.Steps(1);
        var built = capsule.BuiltScale;
        var shape = capsule.Shape;
        for (var i = 0; i < 200; i++)
        {
            parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f);
            parent.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            f.Steps(1);
        }
        // Checks the same instance, so even a rebuild to equal dimensions during the 200 turning
        // steps would fail.
        Assert.Same(shape, capsule.Shape);
        Assert.Equal(built, capsule.BuiltScale);
    }
}
