using System.Numerics;

namespace Tarmac.Animation;

/// <summary>
/// Boolean parameters driving the procedural motions of a humanoid rig. The motions come from the registered
/// <see cref="MotionSet"/> named in <see cref="motions"/>; the set's parameters are this animator's. The rig is found
/// by child names under the animator's object: "Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" (missing ones
/// are skipped; arms and legs hang down from their pivot). Poses blend over <see cref="blendTime"/> seconds of game
/// time. A disabled animator leaves the bones alone (the ragdoll's dead state takes them over).
/// </summary>
public class Animator : Component
{
    /// <summary>Name of the registered motion set this animator plays.</summary>
    public string motions = "";
    public float blendTime = 0.15f;
    /// <summary>Cycles per second of the looping motions (strides of a run).</summary>
    public float cycleRate = 1.6f;
    /// <summary>Plays every motion faster or slower.</summary>
    public float speed = 1f;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private MotionSet? _set;
    private float[] _weights = [];
    private float[] _motionTime = [];
    private bool[] _on = [];
    private readonly Transform?[] _bones = new Transform?[7];
    private readonly Quaternion[] _rest = new Quaternion[7];
    private Vector3 _hipsRest;
    private bool _bound;
    private float _time;

    private static readonly string[] BoneNames = ["Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>The last pose applied (or computed, when the rig has no bones).</summary>
    public HumanoidPose Pose { get; private set; }

    /// <summary>The motion set named by <see cref="motions"/>; null (with one warning) while none is registered under that name.</summary>
    public MotionSet? Set
    {
        get
        {
            if (_set?.Name == motions) return _set;
            _set = MotionSets.Find(motions);
            if (_set is null)
            {
                if (_warned.Add("\0" + motions)) Engine.Log.Warning($"Animator on '{SceneObject.Path}': no motion set '{motions}'.");
                return null;
            }
            _weights = new float[_set.Motions.Count];
            _motionTime = new float[_set.Motions.Count];
            _on = new bool[_set.Motions.Count];
            _weights[0] = 1f;
            return _set;
        }
    }

    /// <summary>The boolean parameters this animator has.</summary>
    public IReadOnlyList<string> Parameters => Set?.Parameters ?? [];

    public bool HasParameter(string name)
    {
        var ps = Parameters;
        for (var i = 0; i < ps.Count; i++)
            if (ps[i] == name) return true;
        return false;
    }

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

    /// <summary>Blend weight (0..1) of the motion named <paramref name="motion"/> at the last update; 0 for a motion the set lacks.</summary>
    public float Weight(string motion)
    {
        var i = Set?.IndexOf(motion) ?? -1;
        return i >= 0 ? _weights[i] : 0f;
    }

    protected override void OnCreate()
    {
        Bind();
        _bools.EnsureCapacity(Parameters.Count); // the first set of each parameter is mid-play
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
        if (Set is not { } set) return;
        var motions = set.Motions;
        dt *= speed;
        _time += dt;
        // the last base motion whose parameter is set plays; with none set, the rest motion
        var baseMotion = 0;
        for (var m = 1; m < set.BaseCount; m++)
            if (GetBool(motions[m].Parameter!)) baseMotion = m;
        var rate = blendTime > 1e-4f ? dt / blendTime : 1f;
        var playing = _on;
        for (var m = 0; m < motions.Count; m++)
        {
            var on = playing[m] = m < set.BaseCount ? m == baseMotion : GetBool(motions[m].Parameter!);
            _weights[m] = MoveTo(_weights[m], on ? 1f : 0f, rate);
        }
        for (var m = 0; m < motions.Count; m++)
        {
            if (playing[m]) _motionTime[m] += dt;
            else if (_weights[m] <= 0f) _motionTime[m] = 0f;
        }

        var total = 0f;
        for (var m = 0; m < set.BaseCount; m++) total += _weights[m];
        var pose = new HumanoidPose();
        if (total <= 1e-6f) total = 1f;
        for (var m = 0; m < set.BaseCount; m++)
            pose.Accumulate(motions[m].Pose(TimeOf(m), pose), _weights[m] / total);
        for (var m = set.BaseCount; m < motions.Count; m++)
        {
            if (_weights[m] <= 0) continue;
            pose = HumanoidPose.Lerp(pose, motions[m].Pose(TimeOf(m), pose), _weights[m], upperOnly: motions[m].Layer == MotionLayer.UpperBody);
        }
        Pose = pose;
        Apply(pose);
    }

    private MotionTime TimeOf(int motion) => new(_time, _motionTime[motion], cycleRate);

    private static float MoveTo(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    private void Apply(in HumanoidPose p)
    {
        SetBone(0, p.Hips);
        SetBone(1, p.Torso);
        SetBone(2, p.Head);
        SetBone(3, p.ArmL);
        SetBone(4, p.ArmR);
        SetBone(5, p.LegL);
        SetBone(6, p.LegR);
        if (_bones[0] is { } hips) hips.LocalPosition = _hipsRest + p.HipsOffset;
    }

    private void SetBone(int bone, Vector3 euler)
    {
        if (_bones[bone] is { } b && b.SceneObject.IsAlive()) b.LocalRotation = _rest[bone] * MathUtil.FromEulerDegrees(euler);
    }
}
