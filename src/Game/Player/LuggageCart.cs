using System.Numerics;
using Tarmac;
using Tarmac.Physics;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// A cart that crosses the hall: its kinematic body drives from where it starts to a point (xOffset, 0, zOffset)
/// away and back, pausing <see cref="waitingTime"/> seconds at each end. It moves through the physics step, so what
/// it runs into is pushed aside.
/// </summary>
public sealed class LuggageCart : Component
{
    /// <summary>Driving speed in units per second.</summary>
    [Stored] private float speed = 2.5f;
    /// <summary>How far the far end of the drive lies from the start along world x, units.</summary>
    [Stored] private float xOffset;
    /// <summary>How far the far end of the drive lies from the start along world z, units.</summary>
    [Stored] private float zOffset;
    /// <summary>Seconds the cart waits at each end before it drives back.</summary>
    [Stored] private float waitingTime = 1f;
    /// <summary>Seconds before the first drive, so carts on one track can run out of step.</summary>
    [Stored] private float startDelay;

    private RigidBody _body = null!;
    private Vector3 _start;
    private Vector3 _end;
    private bool _outbound = true;
    private float _waitLeft;

    /// <summary>Where the cart turns back: the start and the far end, in world space.</summary>
    public Vector3 StartPoint => _start;
    public Vector3 EndPoint => _end;

    /// <summary>Driving speed in units per second.</summary>
    public float Speed => speed;

    /// <summary>
    /// Half the cart's footprint on the floor along world x and z, from its box collider turned as the cart is (a
    /// cart turned a quarter round to drive along z is long along z).
    /// </summary>
    public Vector2 HalfSize
    {
        get
        {
            var half = GetComponent<BoxCollider>() is { } box ? new Vector2(box.Size.X, box.Size.Z) * 0.5f : new Vector2(0.5f);
            var right = Transform.Right;
            var forward = Transform.Forward;
            return new Vector2(
                (MathF.Abs(right.X) * half.X) + (MathF.Abs(forward.X) * half.Y),
                (MathF.Abs(right.Z) * half.X) + (MathF.Abs(forward.Z) * half.Y));
        }
    }

    /// <summary>The velocity of the last physics step (zero while it waits).</summary>
    public Vector3 Velocity { get; private set; }

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>()!;
        _start = Transform.Position;
        _end = _start + new Vector3(xOffset, 0, zOffset);
        _waitLeft = startDelay;
    }

    protected override void OnFixedStep()
    {
        var dt = Time.DeltaTime;
        if (_waitLeft > 0)
        {
            _waitLeft -= dt;
            Velocity = Vector3.Zero;
            return;
        }

        var from = _body.Position;
        var goal = _outbound ? _end : _start;
        var next = MathUtil.MoveTowards(from, goal, speed * dt);
        Velocity = (next - from) / dt;
        _body.MovePosition(next);
        if (Vector3.Distance(next, goal) < 1e-3f)
        {
            _outbound = !_outbound;
            _waitLeft = waitingTime;
        }
    }
}
