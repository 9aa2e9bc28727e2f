/*
 * Checks how an animator plays the game's humanoid motions on a small skeleton. The constructor
 * loads a scene with a few joints and keeps references to the limbs, and each test then sets
 * booleans, steps frames and reads either blend weights or joint rotations. Frames last a sixtieth
 * of a second, so the frame counts stand for times.
 */
using System.Numerics;
using Quillfen.Game.Look;
using Tarmac;
using Tarmac.Animation;

namespace Quillfen.Game.Tests.Look;

/// <summary>The game's humanoid motions on an animator: what the character and the walking figures play.</summary>
public class HumanoidMotionsTests : IDisposable
{
    private readonly TestEngine _t = new();
    private Animator _anim = null!;
    private Transform _legL = null!, _armR = null!, _hips = null!;

    public HumanoidMotionsTests()
    {
        // Adds an empty registry before the scene loads, since start-up looks for one.
        _t.AddRegistry();
        _t.Load("S", b =>
        {
            var root = b.CreateObject("Character");
            _anim = root.AddComponent<Animator>();
            _anim.motions = HumanoidMotions.SetName;
            _hips = b.CreateObject("Hips", root.Transform).Transform;
            _hips.LocalPosition = new Vector3(0, 1, 0);
            var torso = b.CreateObject("Torso", _hips).Transform;
            _armR = b.CreateObject("ArmR", torso).Transform;
            _legL = b.CreateObject("LegL", _hips).Transform;
        });
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void BooleansAreKeptAndUnknownNamesWarnOnceAndAreIgnored()
    {
        _anim.SetBool("Run", true);
        Assert.True(_anim.GetBool("Run"));
        Assert.False(_anim.GetBool("Win"));
        _anim.SetBool("Jump", true);
        // The name is set twice so that Assert.Single can show that the repeat adds no second
        // warning.
        _anim.SetBool("Jump", true);
        Assert.False(_anim.GetBool("Jump"));
        Assert.Single(_t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Jump'"));
    }

    [Fact]
    public void MotionsBlendOverTheBlendTime()
    {
        _anim.blendTime = 0.2f;
        // Lets the animator settle in Idle first, so the blend to Run starts from a full Idle
        // weight.
        _t.Frames(2);
        _anim.SetBool("Run", true);
        _t.Frames(6); // 0.1 s
        Assert.Equal(0.5f, _anim.Weight("Run"), 2);
        Assert.Equal(0.5f, _anim.Weight("Idle"), 2);
        // Eighteen frames since the change make 0.3 s, past the 0.2 s blend, so Run has full
        // weight.
        _t.Frames(12);
        Assert.Equal(1f, _anim.Weight("Run"), 3);
        _anim.SetBool("Win", true); // wins over a set "Run"
        _t.Frames(20);
        Assert.Equal(1f, _anim.Weight("Win"), 3);
        Assert.Equal(0f, _anim.Weight("Run"), 3);
    }

    [Fact]
    public void RunningSwingsTheLegsAndWinRaisesTheArms()
    {
        _anim.SetBool("Run", true);
        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _t.Frames(1);
            // Folds an angle from 0 to 360 into -180 to 180, so 330 becomes -30. Without this a
            // backward swing would look like a large positive angle and the minimum check would
            // fail.
            seen.Add(MathUtil.ToEulerDegrees(_legL.LocalRotation).X is var x && x > 180 ? x - 360 : x);
        }
        Assert.True(seen.Max() > 25 && seen.Min() < -25, "the leg swings both ways");
        _anim.SetBool("Win", true);
        _t.Frames(30);
        // the right arm hangs down at rest; raised, its tip points up
        var tip = Vector3.Transform(-Vector3.UnitY, _armR.LocalRotation);
        Assert.True(tip.Y > 0.5f);
    }

    [Fact]
    public void TankThrowAndHitPlayOverTheBaseMotion()
    {
        _anim.SetBool("TankThrow", true);
        _t.Frames(30);
        Assert.Equal(1f, _anim.Weight("TankThrow"), 3);
        // The arm hangs along -Y at rest, so a clearly positive Z after its rotation means it
        // points forward.
        Assert.True(Vector3.Transform(-Vector3.UnitY, _armR.LocalRotation).Z > 0.3f, "arms thrown forward");
        // One motion is cleared as the other is set, so the 30 frames that follow must fade
        // TankThrow out fully while Hit comes in.
        _anim.SetBool("TankThrow", false);
        _anim.SetBool("Hit", true);
        _t.Frames(30);
        Assert.Equal(0f, _anim.Weight("TankThrow"), 3);
        Assert.Equal(1f, _anim.Weight("Hit"), 3);
    }
}
