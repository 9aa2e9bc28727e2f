using System.Numerics;
using Tarmac;

namespace Quillfen.Game.PlayerScripts;

/// <summary>Late each frame: moves the camera a fraction of the way to target + offset, then looks at the target.</summary>
public sealed class CameraFollowScripts : Component
{
    /// <summary>What the camera follows.</summary>
    public Transform? target;
    /// <summary>Share of the way to its place the camera moves each frame, 0..1.</summary>
    public float smoothSpeed = 0.125f;
    /// <summary>Where the camera sits relative to the target, in world axes.</summary>
    public Vector3 offset;

    protected override void OnLateFrame()
    {
        var desired = target!.Position + offset;
        Transform.Position = Vector3.Lerp(Transform.Position, desired, MathUtil.Clamp01(smoothSpeed));
        Transform.LookAt(target.Position, Vector3.UnitY);
    }
}
