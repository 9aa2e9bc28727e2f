using System.Numerics;
using Tarmac;

namespace Quillfen.Game.PlayerScripts;

/// <summary>Late each frame: moves the camera a fraction of the way to target + offset, then looks at the target.</summary>
public sealed class CameraFollowScripts : Component
{
    public Transform? target;
    public float smoothSpeed = 0.125f;
    /// <summary>Where the camera sits relative to the target, in world axes.</summary>
    public Vector3 offset;

    private Vector3 _shakeOffset;
    private float _shakeLeft;
    private float _shakeSeconds;
    private float _shakeAmplitude;

    /// <summary>How far the camera sits from where it follows to this frame, while a shake runs.</summary>
    public Vector3 ShakeOffset => _shakeOffset;

    protected override void OnLateFrame()
    {
        var desired = target!.Position + offset;
        // the follow works on the steady position; the shake is laid on top and taken off again next frame
        var steady = Transform.Position - _shakeOffset;
        steady = Vector3.Lerp(steady, desired, MathUtil.Clamp01(smoothSpeed));
        _shakeOffset = NextShake();
        Transform.Position = steady + _shakeOffset;
        Transform.LookAt(target.Position, Vector3.UnitY);
    }

    /// <summary>Shakes the camera for <paramref name="seconds"/>, up to <paramref name="amplitude"/> metres, fading out.</summary>
    public void Shake(float seconds, float amplitude)
    {
        // a shake well under way is not started over: a contact that flickers keeps one shake going
        if (_shakeLeft > _shakeSeconds * 0.5f)
        {
            return;
        }

        _shakeSeconds = MathF.Max(seconds, 0.01f);
        _shakeLeft = _shakeSeconds;
        _shakeAmplitude = amplitude;
    }

    private Vector3 NextShake()
    {
        if (_shakeLeft <= 0f)
        {
            return Vector3.Zero;
        }

        _shakeLeft = MathF.Max(0f, _shakeLeft - Time.DeltaTime);
        var t = (float)Time.GameTime;
        var fade = _shakeLeft / _shakeSeconds;
        var a = _shakeAmplitude * fade * fade;
        return new Vector3(MathF.Sin(t * 71f), MathF.Sin(t * 53f + 1.3f), MathF.Sin(t * 61f + 2.1f) * 0.5f) * a;
    }
}
