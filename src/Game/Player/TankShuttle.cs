using System.Numerics;
using Tarmac;
using Tarmac.Physics;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Drives the tank (its kinematic body, the volume and the drum with it) round a loop of stops: from where the scene
/// puts it to each of <see cref="stops"/> in turn and back to the start, pausing <see cref="waitingTime"/> seconds at
/// each. Two stops' worth of one offset is a tank that goes to and fro. It moves through the physics step, so what
/// it runs into is pushed aside, and its way points (<see cref="TankWay"/>) go with it.
/// </summary>
public sealed class TankShuttle : Component
{
    /// <summary>The stops after the start, as offsets from where the tank starts (world axes).</summary>
    [Stored] private Vector3[] stops = [];

    /// <summary>Driving speed, units per second.</summary>
    [Stored] private float speed = 1f;

    /// <summary>Seconds it stands at each stop, the start included.</summary>
    [Stored] private float waitingTime = 2f;

    /// <summary>Seconds before it first drives off.</summary>
    [Stored] private float startDelay;

    private RigidBody _body = null!;
    private Vector3 _start;
    private int _next;
    private float _waitLeft;

    /// <summary>The velocity of the last physics step (zero while it stands).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Where it drives to next, in world space.</summary>
    public Vector3 NextStop => _next == 0 ? _start : _start + stops[_next - 1];

    /// <summary>Seconds it will still stand where it is (0 while it drives).</summary>
    public float WaitLeft => _waitLeft;

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>()!;
        _start = Transform.Position;
        _next = stops.Length > 0 ? 1 : 0;
        _waitLeft = startDelay;
    }

    protected override void OnFixedStep()
    {
        var dt = Time.DeltaTime;
        if (stops.Length == 0 || _waitLeft > 0)
        {
            _waitLeft = MathF.Max(0f, _waitLeft - dt);
            Velocity = Vector3.Zero;
            return;
        }

        var from = _body.Position;
        var goal = NextStop;
        var next = MathUtil.MoveTowards(from, goal, speed * dt);
        Velocity = (next - from) / dt;
        _body.MovePosition(next);
        if (Vector3.Distance(next, goal) < 1e-3f)
        {
            _next = (_next + 1) % (stops.Length + 1);
            _waitLeft = waitingTime;
        }
    }
}
