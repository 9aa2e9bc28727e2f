/*
 * Walks the character to four corners of the hall and casts rays from the camera through the edge
 * of its view. Each ray must meet the height of the Outside plane within that plane's rectangle
 * and nearer than the far clip distance. Misses are gathered over all corners and reported
 * together.
 */
using System.Numerics;
using Tarmac.Rendering;

namespace Luggage.Tests;

/// <summary>Wherever the character goes, the camera's view ends on the level's ground, never on the sky behind it.</summary>
public class LevelsViewRunTests
{
    public static TheoryData<string> Levels => [.. Autoplay.BuildLevels.Names()];

    [Theory]
    [MemberData(nameof(Levels))]
    public void FromEveryCornerOfTheHallTheViewsEdgesLandOnTheGroundOutside(string level)
    {
        using var run = new Level1Run(scene: level);
        run.TapToPlay();
        var outside = run.Root("Outside");
        var renderer = outside.GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshShape.Plane, renderer.mesh);
        // Half extents of a plane taken as 10 units wide at scale 1, so scale 3 gives 15; half.Y
        // holds the Z extent.
        var half = 5f * new Vector2(outside.Transform.LossyScale.X, outside.Transform.LossyScale.Z);
        var centre = outside.Transform.Position;
        var camera = run.Engine.FindFirst<Camera>()!;
        var view = RenderWorld.Of(run.Engine).ViewSize;
        var tan = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        var misses = new List<string>();

        foreach (var corner in new[] { new Vector3(-2.2f, 0, -5.5f), new Vector3(2.2f, 0, -5.5f), new Vector3(2.2f, 0, 17.5f), new Vector3(-2.2f, 0, 17.5f) })
        {
            for (var i = 0; i < 180; i++) run.StepTowards(corner, near: 0.05f);
            run.Release();
            run.Seconds(1); // the camera catches up

            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f), (0f, 1f) })
            {
                var dir = Vector3.Transform(new Vector3(sx * tan * view.X / view.Y, sy * tan, 1f), camera.Transform.Rotation);
                var from = camera.Transform.Position;
                // A ray falling 0.5 per unit of t from 10 above the ground lands at t = 20. One
                // that is level or rising gets infinity, which fails the far clip test and counts
                // as a miss.
                var t = dir.Y < 0 ? (centre.Y - from.Y) / dir.Y : float.PositiveInfinity;
                var hit = from + dir * t;
                // The direction is not normalized, so t has to be multiplied by its length to give
                // a distance.
                var on = t * dir.Length() < camera.farClip && MathF.Abs(hit.X - centre.X) <= half.X && MathF.Abs(hit.Z - centre.Z) <= half.Y;
                if (!on) misses.Add($"view corner ({sx}, {sy}) with the character at {run.Player.Transform.Position}: {(float.IsInfinity(t) ? "above the horizon" : $"ground at {hit}")}");
            }
        }

        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }
}
