using System.Numerics;
using Tarmac;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Keeps its object at the followed object's position plus <see cref="lead"/>, in world axes and without its turns:
/// a camera that follows and looks at this point shows more of the floor ahead of the character than behind it.
/// The point goes no further than <see cref="maxZ"/>, so near the far wall the camera stops short of looking past
/// it and the tank behind the character stays in view.
/// </summary>
public sealed class CameraAnchor : Component
{
    /// <summary>The object followed (the character).</summary>
    public Transform? follow;
    /// <summary>Offset from the followed object, in world axes: the point the camera looks at.</summary>
    public Vector3 lead = new(0f, 0f, 4f);
    /// <summary>The point goes no further than this along world z (unset: no limit).</summary>
    public float maxZ = float.PositiveInfinity;

    protected override void OnStart() => Place();

    protected override void OnFrame() => Place();

    private void Place()
    {
        if (follow is not null && follow.SceneObject.IsAlive())
        {
            var p = follow.Position + lead;
            Transform.Position = p with { Z = MathF.Min(p.Z, maxZ) };
        }
    }
}
