/*
 * Checks that a pile of forty boxes ends in exactly the same place when it is simulated again. Run
 * builds the scene from a seed, steps it and flattens the final poses into one float array. The
 * tests compare those arrays while changing the seed, the threading or the pair set fitting. Each
 * run owns its fixture, so no world carries over between runs.
 */
using System.Numerics;

namespace Tarmac.Tests.Physics;

public class DeterminismTests
{
    private static float[] Run(int seed, bool multithreaded = false, int threadsFrom = int.MaxValue, List<bool>? threaded = null, int steps = 200, bool fitPairs = true)
    {
        using var f = new PhysicsFixture(seed);
        f.World.Multithreaded = multithreaded;
        f.World.FitPairSet = fitPairs;
        f.World.ThreadsFromAwakeBodies = threadsFrom;
        f.Ground();
        var rnd = new Random(seed);
        var bodies = new List<Transform>();
        for (var i = 0; i < 40; i++)
        {
            // Boxes are 0.4 high and start 0.6 apart, at heights from 1 to 24.4, so none touch at
            // first. X, Z and then yaw come from one random sequence, so reordering the draws
            // changes the pile for a given seed.
            var p = new Vector3((float)rnd.NextDouble() * 2 - 1, 1 + i * 0.6f, (float)rnd.NextDouble() * 2 - 1);
            var o = f.Box($"B{i}", p, new Vector3(0.6f, 0.4f, 0.8f));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)rnd.NextDouble() * 3, 0, 0);
            bodies.Add(o.Transform);
        }
        for (var i = 0; i < steps; i++)
        {
            f.Steps(1);
            threaded?.Add(f.World.LastStepThreaded);
        }
        return bodies.SelectMany(t => new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W }).ToArray();
    }

    [Fact]
    public void TheSameSceneAndSeedGiveTheSamePositionsBitForBit()
    {
        var a = Run(7);
        var b = Run(7);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Run(8)); // the pile really depends on its inputs
        Assert.Equal(a, Run(7, multithreaded: true));
        Assert.Equal(a, Run(7, fitPairs: false)); // the pair set's size is bookkeeping only
    }

    [Fact]
    public void SwitchingToWorkerThreadsByTheAwakeCountChangesNothing()
    {
        var single = Run(7, steps: 600);
        var steps = new List<bool>();
        // threaded while most of the pile moves, single-threaded once it has mostly settled
        var switching = Run(7, threadsFrom: 30, threaded: steps, steps: 600);
        Assert.Contains(true, steps);
        Assert.Contains(false, steps);
        Assert.Equal(single, switching);
    }
}
