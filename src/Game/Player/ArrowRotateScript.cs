using System.Numerics;
using Tarmac;

namespace Quillfen.Game.PlayerScripts;

/// <summary>Keeps the arrow turned towards its target about the vertical axis only (the nearest of its targets when it has more than one).</summary>
public sealed class ArrowRotateScript : Component
{
    /// <summary>What the arrow points at.</summary>
    public Transform? target;

    /// <summary>Other targets (a second tank): the arrow points at whichever of these and <see cref="target"/> is nearest.</summary>
    public Transform[] alsoTargets = [];

    protected override void OnFrame()
    {
        var at = Transform.Position;
        var t = target!.Position;
        foreach (var other in alsoTargets)
        {
            if (other is not null && other.SceneObject.IsAlive() && other.SceneObject.ActiveInHierarchy && Flat(other.Position - at) < Flat(t - at))
            {
                t = other.Position;
            }
        }

        Transform.LookAt(new Vector3(t.X, at.Y, t.Z));
    }

    private static float Flat(Vector3 v) => (v.X * v.X) + (v.Z * v.Z);
}
