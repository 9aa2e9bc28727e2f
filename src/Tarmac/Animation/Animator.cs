using System.Numerics;

namespace Tarmac.Animation;

/// <summary>The procedural motions of a humanoid made of primitives.</summary>
public enum HumanoidMotion { Idle, Run, Win, TankThrow, Hit }

/// <summary>Joint angles (Euler degrees, applied on top of each bone's rest rotation) and a hip offset.</summary>
public struct HumanoidPose
{
    public Vector3 Hips, Torso, Head, ArmL, ArmR, LegL, LegR;
    public Vector3 HipsOffset;

    public static HumanoidPose Lerp(in HumanoidPose a, in HumanoidPose b, float t, bool upperOnly = false)
    {
        var r = a;
        r.Torso = Vector3.Lerp(a.Torso, b.Torso, t);
        r.Head = Vector3.Lerp(a.Head, b.Head, t);
        r.ArmL = Vector3.Lerp(a.ArmL, b.ArmL, t);
        r.ArmR = Vector3.Lerp(a.ArmR, b.ArmR, t);
        if (upperOnly) return r;
        r.Hips = Vector3.Lerp(a.Hips, b.Hips, t);
        r.LegL = Vector3.Lerp(a.LegL, b.LegL, t);
        r.LegR = Vector3.Lerp(a.LegR, b.LegR, t);
        r.HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
        return r;
    }

    /// <summary>Sum of <paramref name="p"/> × <paramref name="w"/> added to this pose.</summary>
    public void Accumulate(in HumanoidPose p, float w)
    {
        Hips += p.Hips * w; Torso += p.Torso * w; Head += p.Head * w;
        ArmL += p.ArmL * w; ArmR += p.ArmR * w; LegL += p.LegL * w; LegR += p.LegR * w;
        HipsOffset += p.HipsOffset * w;
    }
}

/// <summary>
/// Boolean parameters driving procedural poses of a humanoid rig. The rig is found by child names under the
/// animator's object: "Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" (missing ones are skipped; arms and
/// legs hang down from their pivot). "Win" beats "Run" beats idle for the whole body; "TankThrow" (upper body)
/// and "Hit" (a flinch) play over that. Poses blend over <see cref="blendTime"/> seconds of game time.
/// A disabled animator leaves the bones alone (the ragdoll's dead state takes them over).
/// </summary>
public class Animator : Component
{
    public const string Run = "Run";
    public const string Win = "Win";
    public const string TankThrow = "TankThrow";
    public const string Hit = "Hit";

    /// <summary>The boolean parameters this animator has.</summary>
    public List<string> parameters = [Run, Win, TankThrow, Hit];
    public float blendTime = 0.15f;
    /// <summary>Run strides per second.</summary>
    public float runCycleRate = 1.6f;
    /// <summary>Plays every motion faster or slower.</summary>
    public float speed = 1f;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly float[] _weights = new float[5];
    private readonly float[] _motionTime = new float[5];
    private readonly Transform?[] _bones = new Transform?[7];
    private readonly Quaternion[] _rest = new Quaternion[7];
    private Vector3 _hipsRest;
    private bool _bound;
    private float _time;

    private static readonly string[] BoneNames = ["Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>The last pose applied (or computed, when the rig has no bones).</summary>
    public HumanoidPose Pose { get; private set; }

    public bool HasParameter(string name) => parameters.Contains(name);

    /// <summary>Sets a boolean parameter; a name the animator does not have logs one warning and is ignored.</summary>
    public void SetBool(string name, bool value)
    {
        if (!HasParameter(name))
        {
            if (_warned.Add(name)) Engine.Log.Warning($"Animator on '{SceneObject.Path}': no parameter '{name}'.");
            return;
        }
        _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Blend weight (0..1) of a motion at the last update.</summary>
    public float Weight(HumanoidMotion motion) => _weights[(int)motion];

    protected override void OnCreate()
    {
        _weights[(int)HumanoidMotion.Idle] = 1f;
        Bind();
    }

    /// <summary>Finds the rig's bones and remembers their rest pose.</summary>
    public void Bind()
    {
        for (var i = 0; i < BoneNames.Length; i++)
        {
            var b = FindDeep(Transform, BoneNames[i]);
            _bones[i] = b;
            _rest[i] = b?.LocalRotation ?? Quaternion.Identity;
        }
        _hipsRest = _bones[0]?.LocalPosition ?? Vector3.Zero;
        _bound = true;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name) return c;
            var f = FindDeep(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    protected override void OnFrame() => Advance(Engine.Time.DeltaTime);

    /// <summary>Moves the motions on by <paramref name="dt"/> seconds and applies the pose.</summary>
    public void Advance(float dt)
    {
        if (!_bound) Bind();
        dt *= speed;
        _time += dt;
        var baseMotion = GetBool(Win) ? HumanoidMotion.Win : GetBool(Run) ? HumanoidMotion.Run : HumanoidMotion.Idle;
        var rate = blendTime > 1e-4f ? dt / blendTime : 1f;
        for (var m = 0; m < 3; m++)
            _weights[m] = MoveTo(_weights[m], m == (int)baseMotion ? 1f : 0f, rate);
        _weights[(int)HumanoidMotion.TankThrow] = MoveTo(_weights[3], GetBool(TankThrow) ? 1f : 0f, rate);
        _weights[(int)HumanoidMotion.Hit] = MoveTo(_weights[4], GetBool(Hit) ? 1f : 0f, rate);
        for (var m = 0; m < 5; m++)
        {
            var on = m < 3 ? m == (int)baseMotion : GetBool(m == 3 ? TankThrow : Hit);
            if (on) _motionTime[m] += dt;
            else if (_weights[m] <= 0f) _motionTime[m] = 0f;
        }

        var total = _weights[0] + _weights[1] + _weights[2];
        var pose = new HumanoidPose();
        if (total <= 1e-6f) total = 1f;
        pose.Accumulate(Idle(_time), _weights[0] / total);
        pose.Accumulate(RunPose(_motionTime[1] * runCycleRate), _weights[1] / total);
        pose.Accumulate(WinPose(_motionTime[2]), _weights[2] / total);
        if (_weights[3] > 0) pose = HumanoidPose.Lerp(pose, ThrowPose(_motionTime[3], pose), _weights[3], upperOnly: true);
        if (_weights[4] > 0) pose = HumanoidPose.Lerp(pose, HitPose(_motionTime[4]), _weights[4]);
        Pose = pose;
        Apply(pose);
    }

    private static float MoveTo(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    private void Apply(in HumanoidPose p)
    {
        Set(0, p.Hips);
        Set(1, p.Torso);
        Set(2, p.Head);
        Set(3, p.ArmL);
        Set(4, p.ArmR);
        Set(5, p.LegL);
        Set(6, p.LegR);
        if (_bones[0] is { } hips) hips.LocalPosition = _hipsRest + p.HipsOffset;
    }

    private void Set(int bone, Vector3 euler)
    {
        if (_bones[bone] is { } b && b.SceneObject.IsAlive()) b.LocalRotation = _rest[bone] * MathUtil.FromEulerDegrees(euler);
    }

    // ---- the motions; arms and legs rotate about x (negative swings forward) and z (outwards is -z left, +z right) ----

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
