/*
 * Drives an Animator through a small motion set and reads the result back from the bones' local
 * transforms. The constructor registers the set, then builds a character whose bones are named as
 * the pose's fields are. A test sets parameters by name, steps the engine by frames and compares
 * weights, leg angle and hip height with the motions' fixed numbers. A frame is 1/60 s, so frame
 * counts stand for blend and motion times. One further test builds faulty sets directly and never
 * touches the character.
 */
using System.Numerics;
using Tarmac.Animation;

namespace Tarmac.Tests.Animation;

/// <summary>The animator plays whatever motion set it names: here a small one of the tests' own.</summary>
public class AnimatorTests : IDisposable
{
    // each motion turns one bone by a fixed angle, so a bone's angle tells which motion plays and how much
    private static readonly MotionSet Set = new("AnimatorTests",
        new Motion("Stand", MotionLayer.Base, null, (t, in _) => new HumanoidPose { HipsOffset = new(0, 0.5f, 0) }),
        new Motion("Walk", MotionLayer.Base, "Walk", (t, in _) => new HumanoidPose { LegL = new(40, 0, 0) }),
        new Motion("Dance", MotionLayer.Base, "Dance", (t, in _) => new HumanoidPose { LegL = new(-60, 0, 0) }),
        new Motion("Wave", MotionLayer.UpperBody, "Wave", (t, in under) => under with { ArmR = new(0, 0, 90), LegL = new(10, 0, 0) }),
        new Motion("Duck", MotionLayer.WholeBody, "Duck", (t, in _) => new HumanoidPose { LegL = new(20, 0, 0), HipsOffset = new(0, -t.Motion, 0) }));

    private readonly TestEngine _t = new();
    private Animator _anim = null!;
    private Transform _legL = null!, _armR = null!, _hips = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so the same static set is registered again every
    /// time. The animator gets the set by name, not by reference, which is why the set has to be
    /// registered before a test uses the animator.
    /// </summary>
    public AnimatorTests()
    {
        MotionSets.Register(Set);
        _t.Load("S", b =>
        {
            var root = b.CreateObject("Character");
            _anim = root.AddComponent<Animator>();
            _anim.motions = Set.Name;
            _hips = b.CreateObject("Hips", root.Transform).Transform;
            _hips.LocalPosition = new Vector3(0, 1, 0);
            var torso = b.CreateObject("Torso", _hips).Transform;
            _armR = b.CreateObject("ArmR", torso).Transform;
            _legL = b.CreateObject("LegL", _hips).Transform;
        });
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Brings an angle above 180 into the negative range, so that the dance's -60 compares as -60
    /// even when the conversion returns 300.
    /// </summary>
    private float LegAngle => MathUtil.ToEulerDegrees(_legL.LocalRotation).X is var x && x > 180 ? x - 360 : x;

    [Fact]
    public void TheSetsParametersAreTheAnimatorsAndUnknownNamesWarnOnceAndAreIgnored()
    {
        Assert.Equal(["Walk", "Dance", "Wave", "Duck"], _anim.Parameters);
        _anim.SetBool("Walk", true);
        Assert.True(_anim.GetBool("Walk"));
        _anim.SetBool("Run", true);
        _anim.SetBool("Run", true);
        Assert.False(_anim.GetBool("Run"));
        Assert.Single(_t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Run'"));
    }

    [Fact]
    public void BaseMotionsBlendOverTheBlendTimeAndALaterOneWins()
    {
        // With 0.2 s to blend, six frames are half the way: weights of 0.5 each and a leg at 0.5 *
        // 40 = 20 degrees.
        _anim.blendTime = 0.2f;
        _t.Frames(2);
        Assert.Equal(1f, _anim.Weight("Stand"), 3);
        _anim.SetBool("Walk", true);
        _t.Frames(6); // 0.1 s
        Assert.Equal(0.5f, _anim.Weight("Walk"), 2);
        Assert.Equal(0.5f, _anim.Weight("Stand"), 2);
        Assert.Equal(20f, LegAngle, 0);
        _t.Frames(12);
        Assert.Equal(40f, LegAngle, 1);
        // "Walk" stays set on purpose: both are base motions, and the one listed later in the set
        // must take the full weight.
        _anim.SetBool("Dance", true); // wins over a set "Walk"
        _t.Frames(20);
        Assert.Equal(1f, _anim.Weight("Dance"), 3);
        Assert.Equal(0f, _anim.Weight("Walk"), 3);
        Assert.Equal(-60f, LegAngle, 1);
        // Stand raises the hips by 0.5 from their loaded height of 1. At weight 0 nothing of that
        // may remain.
        Assert.Equal(1f, _hips.LocalPosition.Y, 3); // the rest motion's lift is gone
    }

    [Fact]
    public void AnUpperBodyOverlayKeepsTheLegsAndAWholeBodyOneTakesThemWithItsOwnClock()
    {
        _anim.SetBool("Walk", true);
        _anim.SetBool("Wave", true);
        _t.Frames(30);
        Assert.Equal(1f, _anim.Weight("Wave"), 3);
        // An arm hanging along -Y, turned 90 degrees about Z, points along +X.
        Assert.True(Vector3.Transform(-Vector3.UnitY, _armR.LocalRotation).X > 0.9f, "the right arm raised sideways");
        // Wave also sets LegL to 10, so a leg at 10 would mean that the upper-body layer had let
        // the overlay's legs through.
        Assert.Equal(40f, LegAngle, 1); // the walk's legs, not the overlay's

        // Walk and Wave have already run for 0.5 s. Duck lowers the hips by its motion time, so a
        // clock shared with them would give 1 - 1.0 = 0 instead of 1 - 0.5 = 0.5.
        _anim.SetBool("Duck", true);
        _t.Frames(30);
        Assert.Equal(20f, LegAngle, 1);
        // ducking for 0.5 s of its own time (30 frames): the hips sink that far
        Assert.Equal(0.5f, _hips.LocalPosition.Y, 2);
    }

    [Fact]
    public void AnAnimatorNamingNoRegisteredSetWarnsOnceAndMovesNothing()
    {
        _anim.motions = "NoSuchSet";
        var leg = _legL.LocalRotation;
        _t.Frames(5);
        _anim.SetBool("Walk", true);
        Assert.False(_anim.GetBool("Walk"));
        Assert.Empty(_anim.Parameters);
        Assert.Equal(leg, _legL.LocalRotation);
        // Frames, SetBool, GetBool and Parameters have all met the missing set by now, yet a
        // single warning may be logged.
        Assert.Single(_t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no motion set 'NoSuchSet'"));
    }

    [Theory]
    [InlineData("a first motion with a parameter")]
    [InlineData("a base motion after an overlay")]
    [InlineData("one parameter for two motions")]
    [InlineData("a later motion without a parameter")]
    public void AMotionSetThatCannotPlayIsRefused(string fault)
    {
        // The pose function hands its input back, since the constructor has to refuse the set from
        // names, layers and parameters alone.
        static Motion M(string name, MotionLayer layer, string? p) => new(name, layer, p, (t, in u) => u);
        Motion[] motions = fault switch
        {
            "a first motion with a parameter" => [M("A", MotionLayer.Base, "A")],
            "a base motion after an overlay" => [M("A", MotionLayer.Base, null), M("B", MotionLayer.WholeBody, "B"), M("C", MotionLayer.Base, "C")],
            "one parameter for two motions" => [M("A", MotionLayer.Base, null), M("B", MotionLayer.Base, "X"), M("C", MotionLayer.UpperBody, "X")],
            _ => [M("A", MotionLayer.Base, null), M("B", MotionLayer.Base, null)],
        };
        // Assert.Throws wants exactly ArgumentException; a derived exception would fail the test
        // too.
        Assert.Throws<ArgumentException>(() => new MotionSet("Bad", motions));
    }

    [Fact]
    public void ADisabledAnimatorLeavesTheBonesAlone()
    {
        _anim.SetBool("Walk", true);
        _t.Frames(10);
        _anim.Enabled = false;
        // Taken after the switch-off while "Walk" is still set: the bones must keep this pose
        // exactly, neither going on nor returning to rest.
        var leg = _legL.LocalRotation;
        var hips = _hips.LocalPosition;
        _t.Frames(20);
        Assert.Equal(leg, _legL.LocalRotation);
        Assert.Equal(hips, _hips.LocalPosition);
    }
}
