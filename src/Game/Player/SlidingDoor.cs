using System.Numerics;
using Tarmac;
using Tarmac.Physics;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// A pair of sliding door panels on a cycle: open for <see cref="openTime"/> seconds, closing over
/// <see cref="moveTime"/>, shut for <see cref="closedTime"/>, opening over <see cref="moveTime"/>. Each panel slides
/// <see cref="slide"/> units along the door's x axis, away from the middle, from where the scene puts it (shut).
/// The panels are kinematic bodies moved through the physics step, so they push what they close on.
/// </summary>
public sealed class SlidingDoor : Component
{
    /// <summary>The left panel, slid left to open.</summary>
    public Transform? leftPanel;
    /// <summary>The right panel, slid right to open.</summary>
    public Transform? rightPanel;
    /// <summary>How far each panel slides open, units.</summary>
    public float slide = 1.2f;
    /// <summary>Seconds the door stays open.</summary>
    public float openTime = 3f;
    /// <summary>Seconds the door stays closed.</summary>
    public float closedTime = 1.5f;
    /// <summary>Seconds the panels take to open or close.</summary>
    public float moveTime = 0.6f;
    /// <summary>Where in the cycle it starts, in seconds from the start of the open phase.</summary>
    public float phase;

    private Vector3 _leftShut;
    private Vector3 _rightShut;
    private float _t;

    public float Cycle => openTime + moveTime + closedTime + moveTime;

    /// <summary>0 shut, 1 open.</summary>
    public float Openness { get; private set; } = 1f;

    /// <summary>True while the panels move towards each other.</summary>
    public bool IsClosing => _t >= openTime && _t < openTime + moveTime;

    /// <summary>True while the doorway is fully open.</summary>
    public bool IsOpen => _t < openTime;

    /// <summary>Seconds until the panels next start closing (0 while they close).</summary>
    public float SecondsUntilClosing => _t < openTime ? openTime - _t : IsClosing ? 0f : Cycle - _t + openTime;

    protected override void OnStart()
    {
        _leftShut = leftPanel!.LocalPosition;
        _rightShut = rightPanel!.LocalPosition;
        _t = Cycle > 0 ? ((phase % Cycle) + Cycle) % Cycle : 0f;
        Place(Openness = OpennessAt(_t), teleport: true);
    }

    protected override void OnFixedStep()
    {
        _t += Time.DeltaTime;
        if (_t >= Cycle)
        {
            _t -= Cycle;
        }

        Openness = OpennessAt(_t);
        Place(Openness, teleport: false);
    }

    private float OpennessAt(float t)
    {
        if (t < openTime) return 1f;
        t -= openTime;
        if (t < moveTime) return 1f - t / moveTime;
        t -= moveTime;
        if (t < closedTime) return 0f;
        t -= closedTime;
        return MathUtil.Clamp01(t / moveTime);
    }

    private void Place(float open, bool teleport)
    {
        Move(leftPanel!, _leftShut - Vector3.UnitX * (slide * open), teleport);
        Move(rightPanel!, _rightShut + Vector3.UnitX * (slide * open), teleport);
    }

    private static void Move(Transform panel, Vector3 local, bool teleport)
    {
        var world = panel.Parent is { } p ? p.TransformPoint(local) : local;
        var body = panel.SceneObject.GetComponent<RigidBody>();
        if (body is null || teleport)
        {
            panel.LocalPosition = local;
            if (body is not null) body.Position = world;
            return;
        }

        body.MovePosition(world);
    }
}
