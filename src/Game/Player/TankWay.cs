using System.Numerics;
using Tarmac;

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// The way a delivered suitcase flies into this tank, read where its points are at the moment of the delivery: a tank
/// that moves (<see cref="TankShuttle"/>) or a second tank takes its suitcases along its own points, where the
/// character's own way points (taken once at set-up) lead into the level's first tank.
/// </summary>
public sealed class TankWay : Component
{
    /// <summary>The way points in order, usually children of the tank so that they move with it.</summary>
    public Transform[] points = [];

    /// <summary>The points' world positions now, into <paramref name="into"/> (cleared first).</summary>
    public List<Vector3> PositionsNow(List<Vector3> into)
    {
        into.Clear();
        foreach (var p in points)
        {
            if (p is not null && p.SceneObject.IsAlive())
            {
                into.Add(p.Position);
            }
        }

        return into;
    }
}
