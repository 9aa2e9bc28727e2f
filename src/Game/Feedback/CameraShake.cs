using System.Numerics;
using Tarmac;

namespace Quillfen.Game.Feedback;

/// <summary>
/// Shakes its camera for a moment: an offset across the view that dies away, added after the camera has followed
/// and taken off again before the next follow, so the follow never sees it.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Largest offset, metres.</summary>
    public float amplitude = 0.3f;
    /// <summary>Seconds a shake lasts.</summary>
    public float duration = 0.35f;
    /// <summary>Swings per second.</summary>
    public float frequency = 22f;

    private double _startedAt = double.NegativeInfinity;
    private float _strength;
    private Vector3 _applied;

    /// <summary>True while shaking.</summary>
    public bool Shaking => Time.GameTime - _startedAt < duration;

    /// <summary>The offset added this frame.</summary>
    public Vector3 Offset => _applied;

    /// <summary>Starts a shake; <paramref name="strength"/> scales the amplitude.</summary>
    public void Shake(float strength = 1f)
    {
        _startedAt = Time.GameTime;
        _strength = strength;
    }

    protected override void OnFrame() => TakeOff();

    protected override void OnDeactivate() => TakeOff();

    protected override void OnLateFrame()
    {
        TakeOff();
        var t = (float)(Time.GameTime - _startedAt);
        if (duration <= 0 || t >= duration)
        {
            return;
        }

        var fade = 1f - t / duration;
        var a = amplitude * _strength * fade * fade;
        var w = t * frequency * MathF.Tau;
        _applied = Transform.Right * (a * MathF.Sin(w)) + Transform.Up * (a * 0.6f * MathF.Sin(w * 1.37f + 1f));
        Transform.Position += _applied;
    }

    private void TakeOff()
    {
        if (_applied == Vector3.Zero)
        {
            return;
        }

        Transform.Position -= _applied;
        _applied = Vector3.Zero;
    }
}
