using System.Numerics;

namespace Tarmac.Tests.Physics;

public class DeterminismTests
{
    private static float[] Run(int seed, bool multithreaded = false)
    {
        using var f = new PhysicsFixture(seed);
        f.World.Multithreaded = multithreaded;
        f.Ground();
        var rnd = new Random(seed);
        var bodies = new List<Transform>();
        for (var i = 0; i < 40; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 2 - 1, 1 + i * 0.6f, (float)rnd.NextDouble() * 2 - 1);
            var o = f.Box($"B{i}", p, new Vector3(0.6f, 0.4f, 0.8f));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)rnd.NextDouble() * 3, 0, 0);
            bodies.Add(o.Transform);
        }
        f.Seconds(4f);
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
    }
}
