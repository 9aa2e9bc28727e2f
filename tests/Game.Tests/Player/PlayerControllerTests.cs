/*
 * Checks how joystick input becomes velocity, facing and the running animation, and when the
 * character listens to it at all. Each test starts with a character that has no control yet;
 * Character.GiveControl grants it, and a LevelLoadedEvent takes it away. Input is held or released
 * between steps, and the body's velocity, the root's forward and the animator's flag are read
 * afterwards.
 */
using System.Numerics;
using Quillfen.Game.Events;
using Quillfen.Game.Look;
using Quillfen.Game.PlayerScripts;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.Tests.Player;

public class PlayerControllerTests : IDisposable
{
    private readonly PlayField _f = new();
    private readonly Character _c;

    public PlayerControllerTests()
    {
        _f.Ground(friction: 0f); // a slippery floor: the written velocity is what the body keeps
        _c = new Character(_f, Vector3.Zero, speed: 4f);
        _f.Steps();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Drops the vertical part, so gravity and ground contact do not disturb the comparisons.
    /// </summary>
    private Vector3 Flat(Vector3 v) => v with { Y = 0 };

    [Fact]
    public void ControlIsOffUntilTheFirstTapOfTheLevel()
    {
        _c.Hold(1, 0);
        _f.Seconds(0.5f);
        Assert.False(_c.Controller.CanControl);
        Assert.True(Flat(_c.Body.Position).Length() < 1e-3f, $"moved to {_c.Body.Position}");
        Assert.False(_c.Animator.GetBool(HumanoidMotions.Run));

        Character.GiveControl();
        Character.GiveControl(); // heard again: nothing changes
        _f.Seconds(0.5f);
        Assert.True(_c.Controller.CanControl);
        // Half a second at speed 4 covers about 2 units, so 1.5 leaves room for a slow first step.
        Assert.True(_c.Body.Position.X > 1.5f, $"at {_c.Body.Position}");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.6f, 0.8f)]
    [InlineData(-0.3f, 0.4f)]
    public void TheJoystickSetsAVelocityAlongTheWorldAxesTurnsTheCharacterAndRuns(float h, float v)
    {
        Character.GiveControl();
        _c.Root.Transform.Rotation = MathUtil.FromEulerDegrees(0, 70, 0); // its own facing plays no part
        _c.Hold(h, v);
        _f.Seconds(1f);

        // The stick's length scales the speed: (0.6, 0.8) has length 1 and gives 4, while (-0.3,
        // 0.4) has length 0.5 and gives 2.
        var expected = new Vector3(h, 0, v) * 4f;
        Assert.True(Vector3.Distance(expected, Flat(_c.Body.Velocity)) < 1e-3f, $"velocity {_c.Body.Velocity}");
        Assert.True(Flat(_c.Body.Velocity).Length() <= 4f + 1e-3f);
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(h, 0, v)), _c.Root.Transform.Forward) > 0.9999f, $"faces {_c.Root.Transform.Forward}");
        Assert.True(_c.Animator.GetBool(HumanoidMotions.Run));
    }

    [Fact]
    public void ReleasingTheJoystickStopsAtOnceAndKeepsTheFacing()
    {
        Character.GiveControl();
        _c.Hold(0, -1);
        _f.Seconds(0.5f);
        var facing = _c.Root.Transform.Forward;

        _c.Release();
        _f.Steps();

        Assert.Equal(Vector3.Zero, Flat(_c.Body.Velocity));
        Assert.False(_c.Animator.GetBool(HumanoidMotions.Run));
        _f.Seconds(0.3f);
        Assert.True(Vector3.Distance(facing, _c.Root.Transform.Forward) < 1e-5f);
    }

    /// <summary>
    /// The speed is also the number of degrees turned per physics step, so a half circle takes 180
    /// / speed steps, rounded up: 180 / 45 = 4, 180 / 60 = 3, and 180 / 50 = 3.6 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(45f, 4)]
    [InlineData(60f, 3)]
    [InlineData(50f, 4)]
    public void TurningAroundTakesHalfACircleOverSpeedPhysicsSteps(float speed, int steps)
    {
        _c.Controller.speed = speed;
        Character.GiveControl();
        _c.Hold(0, -1);

        _f.Steps(steps - 1);
        Assert.True(Vector3.Dot(-Vector3.UnitZ, _c.Root.Transform.Forward) < 0.999f, "turned too fast");
        _f.Steps();
        Assert.True(Vector3.Dot(-Vector3.UnitZ, _c.Root.Transform.Forward) > 0.99999f, $"faces {_c.Root.Transform.Forward}");
    }

    [Fact]
    public void AtSpeedZeroTheCharacterNeitherMovesNorTurnsButStillRuns()
    {
        // Zero speed stops the turn as well, because the turn per step is scaled by it; the
        // running flag still follows the stick.
        _c.Controller.speed = 0f;
        Character.GiveControl();
        _c.Hold(1, 0);
        _f.Seconds(0.5f);

        Assert.True(Flat(_c.Body.Position).Length() < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, _c.Root.Transform.Forward) < 1e-5f);
        Assert.True(_c.Animator.GetBool(HumanoidMotions.Run));
    }

    [Fact]
    public void ALoadedLevelTakesControlAwayAndTheCharacterKeepsWhatPhysicsLeavesIt()
    {
        _c.Body.UseGravity = false;
        _c.Root.Transform.Position = new Vector3(0, 3, 0); // off the ground: nothing slows it
        _c.Controller.speed = 9f;
        Character.GiveControl();
        _c.Hold(1, 0);
        _f.Seconds(0.3f);

        EventBus<LevelLoadedEvent>.Emit(null, default);
        // Pushed after control is gone: neither the velocity of 9 along x nor the facing may
        // follow it, and the running flag stays as it was.
        _c.Hold(0, 1);
        _f.Seconds(0.3f);

        Assert.False(_c.Controller.CanControl);
        Assert.True(Vector3.Distance(new Vector3(9, 0, 0), _c.Body.Velocity) < 1e-3f, $"velocity {_c.Body.Velocity}");
        Assert.True(Vector3.Distance(Vector3.UnitX, _c.Root.Transform.Forward) < 1e-4f);
        Assert.True(_c.Animator.GetBool(HumanoidMotions.Run));
    }

    [Fact]
    public void AnInactiveControllerHearsNoEventAndHearsThemAgainOnceActive()
    {
        _c.Controller.Enabled = false;
        Character.GiveControl();
        Assert.False(_c.Controller.CanControl);

        _c.Controller.Enabled = true;
        Character.GiveControl();
        Assert.True(_c.Controller.CanControl);
        // Goes inactive with control already given: the event that would take control away is not
        // heard, so CanControl stays true.
        _c.Root.SetActive(false);
        EventBus<LevelLoadedEvent>.Emit(null, default);
        Assert.True(_c.Controller.CanControl);
    }

    [Fact]
    public void InstanceIsTheScenesOneController()
    {
        Assert.Same(_c.Controller, PlayerController.Instance);
    }
}
