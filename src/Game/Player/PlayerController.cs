using System.Numerics;
using Quillfen.Game.Events;
using Quillfen.Game.Look;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Animation;
using Tarmac.Physics;
using Tarmac.Ui;

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Drives the character from the on-screen joystick along the world's ground axes, turns it towards where it
/// goes and tells the animator whether it runs. Control goes off when a level is loaded and on at the level's
/// first tap.
/// </summary>
public sealed class PlayerController : SceneSingleton<PlayerController>
{
    private const float ZeroSquared = 1e-10f;

    /// <summary>Top speed in units per second, and the largest turn in degrees per physics step.</summary>
    public float speed;
    /// <summary>The on-screen joystick that steers.</summary>
    public Joystick? joystick;
    /// <summary>The character's body, moved by the joystick.</summary>
    public RigidBody? rb;
    /// <summary>The character's animator: runs while moving.</summary>
    public Animator? animator;

    private bool _canControl;

    /// <summary>True while the joystick drives the character.</summary>
    public bool CanControl => _canControl;

    protected override void OnActivate()
    {
        EventBus<FirstTapOfTheLevelHappenedEvent>.AddListener(OnFirstTapOfTheLevelHappened);
        EventBus<LevelLoadedEvent>.AddListener(OnLevelLoaded);
    }

    protected override void OnDeactivate()
    {
        EventBus<FirstTapOfTheLevelHappenedEvent>.RemoveListener(OnFirstTapOfTheLevelHappened);
        EventBus<LevelLoadedEvent>.RemoveListener(OnLevelLoaded);
    }

    private void OnLevelLoaded(object? sender, LevelLoadedEvent e) => _canControl = false;

    private void OnFirstTapOfTheLevelHappened(object? sender, FirstTapOfTheLevelHappenedEvent e) => _canControl = true;

    private CarryGuard? _guard;

    private Vector3 _knock;
    private double _knockUntil = double.NegativeInfinity;
    private float _knockSeconds = 1f;

    /// <summary>True while a knock-back pushes the character.</summary>
    public bool KnockedBack => Time.GameTime < _knockUntil;

    /// <summary>Pushes the character with <paramref name="velocity"/> (flat), dying away over <paramref name="seconds"/>, while it is steered.</summary>
    public void KnockBack(Vector3 velocity, float seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        _knock = velocity with { Y = 0 };
        _knockSeconds = seconds;
        _knockUntil = Time.GameTime + seconds;
    }

    protected override void OnFixedStep()
    {
        if (!_canControl)
        {
            return;
        }

        var v = joystick!.Vertical;
        var h = joystick.Horizontal;
        var direction = Vector3.UnitZ * v + Vector3.UnitX * h;
        var moving = direction.LengthSquared() >= ZeroSquared;

        animator!.SetBool(HumanoidMotions.Run, moving);
        rb!.Velocity = direction * speed;
        if (speed > 0 && Time.GameTime < _knockUntil)
        {
            // knocked back: the push dies away, the stick steers a little meanwhile
            var left = (float)((_knockUntil - Time.GameTime) / _knockSeconds);
            rb.Velocity = _knock * left + direction * (speed * 0.3f);
        }

        _guard ??= GetComponent<CarryGuard>();
        _guard?.Apply();
        if (moving)
        {
            var look = MathUtil.LookRotation(direction, Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, speed);
        }
    }
}
