using Tarmac;
using Tarmac.Animation;

namespace Quillfen.Game.Look;

/// <summary>
/// The motions of the game's characters and walking figures: idle, "Run", "Win" (the base motions, each winning over
/// the one before), "TankThrow" over the upper body and "Hit", a flinch, over the whole body. Arms and legs rotate
/// about x (negative swings forward) and z (outwards is -z left, +z right).
/// </summary>
public static class HumanoidMotions
{
    /// <summary>The name animators give in <see cref="Animator.motions"/>.</summary>
    public const string SetName = "Humanoid";

    public const string Run = "Run";
    public const string Win = "Win";
    public const string TankThrow = "TankThrow";
    public const string Hit = "Hit";

    public static MotionSet Set { get; } = new(SetName,
        new Motion("Idle", MotionLayer.Base, null, (t, in _) => Idle(t.Animator)),
        new Motion(Run, MotionLayer.Base, Run, (t, in _) => RunPose(t.Motion * t.CycleRate)),
        new Motion(Win, MotionLayer.Base, Win, (t, in _) => WinPose(t.Motion)),
        new Motion(TankThrow, MotionLayer.UpperBody, TankThrow, (t, in under) => ThrowPose(t.Motion, under)),
        new Motion(Hit, MotionLayer.WholeBody, Hit, (t, in _) => HitPose(t.Motion)));

    public static HumanoidPose Idle(float t)
    {
        var b = MathF.Sin(t * MathF.Tau * 0.4f);
        return new HumanoidPose
        {
            Torso = new(1.5f * b, 0, 0),
            Head = new(-1f * b, 0, 0),
            ArmL = new(0, 0, -6 - 2 * b),
            ArmR = new(0, 0, 6 + 2 * b),
            HipsOffset = new(0, 0.01f * b, 0),
        };
    }

    /// <summary>Run cycle at <paramref name="strides"/> (stride count so far).</summary>
    public static HumanoidPose RunPose(float strides)
    {
        var s = MathF.Sin(strides * MathF.Tau);
        return new HumanoidPose
        {
            Torso = new(12, 0, 0),
            Head = new(-6, 0, 0),
            ArmL = new(45 * s, 0, -8),
            ArmR = new(-45 * s, 0, 8),
            LegL = new(-40 * s, 0, 0),
            LegR = new(40 * s, 0, 0),
            HipsOffset = new(0, 0.07f * MathF.Abs(MathF.Cos(strides * MathF.Tau)), 0),
        };
    }

    public static HumanoidPose WinPose(float t)
    {
        var wave = MathF.Sin(t * 8f);
        var hop = MathF.Abs(MathF.Sin(t * 4f));
        return new HumanoidPose
        {
            Head = new(-12, 0, 0),
            ArmL = new(-10, 0, -150 + 18 * wave),
            ArmR = new(-10, 0, 150 - 18 * wave),
            LegL = new(-12 * hop, 0, -4),
            LegR = new(-12 * hop, 0, 4),
            HipsOffset = new(0, 0.22f * hop, 0),
        };
    }

    /// <summary>Both arms up over the head, then swung forward; <paramref name="under"/> keeps the legs.</summary>
    public static HumanoidPose ThrowPose(float t, in HumanoidPose under)
    {
        const float raise = 0.12f, swing = 0.3f;
        float arm, torso;
        if (t < raise)
        {
            var k = t / raise;
            arm = -170 * k;
            torso = -10 * k;
        }
        else
        {
            var k = MathUtil.Clamp01((t - raise) / (swing - raise));
            k = 1 - (1 - k) * (1 - k);
            arm = -170 + 100 * k;
            torso = -10 + 28 * k;
        }
        var p = under;
        p.Torso = new(torso, 0, 0);
        p.Head = new(-torso * 0.5f, 0, 0);
        p.ArmL = new(arm, 0, -10);
        p.ArmR = new(arm, 0, 10);
        return p;
    }

    public static HumanoidPose HitPose(float t)
    {
        var shake = 4f * MathF.Sin(t * 28f) * MathF.Exp(-t * 3f);
        return new HumanoidPose
        {
            Torso = new(-18 + shake, 0, 0),
            Head = new(-16, 0, shake),
            ArmL = new(-55, 0, -35),
            ArmR = new(-55, 0, 35),
            LegL = new(8, 0, -6),
            LegR = new(-8, 0, 6),
            HipsOffset = new(0, -0.04f, -0.05f),
        };
    }
}
