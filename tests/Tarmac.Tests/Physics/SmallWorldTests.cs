using System.Numerics;
using Tarmac.Physics;

namespace Tarmac.Tests.Physics;

/// <summary>What keeps a level's physics small: sleeping bodies, bodies that fell out of play leaving the world.</summary>
public class SmallWorldTests
{
    [Fact]
    public void ABodyThatFallsBelowTheOutOfPlayHeightLeavesTheWorld()
    {
        using var f = new PhysicsFixture();
        f.World.OutOfPlayHeight = -20f;
        f.Ground(size: 4f);
        var resting = f.Box("Resting", new Vector3(0, 0.5f, 0));
        var falling = f.Box("Falling", new Vector3(10, 0.5f, 0)); // beside the ground
        var bodies = f.World.BodyCount;
        f.Seconds(1f);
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
        var lift = f.Box("Lift", new Vector3(0, -30, 0), kinematic: true);
        var stone = f.Box("Stone", new Vector3(5, -10, 0));
        f.Seconds(2f);
        Assert.False(lift.GetComponent<RigidBody>()!.LeftPlay);
        var rb = stone.GetComponent<RigidBody>()!;
        Assert.True(rb.LeftPlay);

        stone.SetActive(false);
        stone.Transform.Position = new Vector3(5, 5, 0);
        stone.SetActive(true);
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

        rb.AddForce(new Vector3(0, 0, mode == PushMode.Force ? 500f : 5f), mode);
        f.Steps(5);
        Assert.False(rb.IsSleeping);
        Assert.True(box.Transform.Position.Z > before.Z + 0.05f, $"moved from {before} to {box.Transform.Position}");
    }
}
