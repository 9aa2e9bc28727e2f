using System.Numerics;
using Tarmac;

namespace Quillfen.Game.PlayerScripts;

/// <summary>Keeps the arrow turned towards its target about the vertical axis only.</summary>
public sealed class ArrowRotateScript : Component
{
    /// <summary>What the arrow points at.</summary>
    public Transform? target;

    protected override void OnFrame()
    {
        var t = target!.Position;
        Transform.LookAt(new Vector3(t.X, Transform.Position.Y, t.Z));
    }
}
