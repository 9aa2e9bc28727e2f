using System.Numerics;
using Tarmac;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Keeps its object at the followed object's position plus <see cref="lead"/>, in world axes and without its turns:
/// a camera that follows and looks at this point shows more of the floor ahead of the character than behind it.
/// </summary>
public sealed class CameraAnchor : Component
{
    public Transform? follow;
    public Vector3 lead = new(0f, 0f, 4f);

    protected override void OnStart() => Place();

    protected override void OnFrame() => Place();

    private void Place()
    {
        if (follow is not null && follow.SceneObject.IsAlive())
        {
            Transform.Position = follow.Position + lead;
        }
    }
}
