/*
 * Drives three levels through Level1Run and checks where their moving pieces carry, catch or
 * point. Each test taps to start, then steps the engine until a state is reached or a limit runs
 * out, so a piece that never gets there ends in a failed assertion and not in an endless loop.
 * Places are compared on the X/Z floor plane, with height left out. CarouselRun only holds and
 * disposes the Level1Run of its level.
 */
using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;

namespace Luggage.Tests;

/// <summary>The world pieces of the later levels at work in their real levels: the carousel, the moving tank, the second tank.</summary>
public class LevelPiecesRunTests
{
    /// <summary>
    /// Degrees measured from +Z: an offset along +Z gives 0, along +X 90, along -Z 180. Offsets
    /// towards -X come out negative, so a ride round the other side would pass -90.
    /// </summary>
    private static float Bearing(Vector3 p, Vector3 centre) => MathF.Atan2(p.X - centre.X, p.Z - centre.Z) * 180f / MathF.PI;

    [Fact]
    public void OnTheCarouselABagDroppedAtTheFarPointRidesRoundTheEastSideAndLeavesBeforeTheNearDrop()
    {
        using var run = new CarouselRun();
        var centre = run.Run.Root("Carousel").Transform.Position;
        var far = run.Run.Root("SpawnLeft").Transform.Position;
        run.Run.TapToPlay();

        // the first bag of the far point
        SceneObject? bag = null;
        // The bag has to be met within 0.5 of the spawn point, or its recorded ride would begin
        // part way round.
        for (var i = 0; i < 180 && bag is null; i++)
        {
            run.Run.Engine.Step(1);
            bag = run.Run.Bags("Wanted").FirstOrDefault(b => Vector2.Distance(new(b.Transform.Position.X, b.Transform.Position.Z), new(far.X, far.Z)) < 0.5f);
        }

        Assert.NotNull(bag);
        var bearings = new List<float>();
        // The bearing is read before the step, so each one comes from a bag that is still alive.
        while (bag.IsAlive() && bearings.Count < 12 * 60)
        {
            bearings.Add(Bearing(bag.Transform.Position, centre));
            run.Run.Engine.Step(1);
        }

        Assert.False(bag.IsAlive(), $"still riding after 12 s at bearing {bearings[^1]:0}");
        Assert.Contains(bearings, b => b is > 80f and < 100f); // it went by the east side
        Assert.All(bearings, b => Assert.InRange(b, -15f, 160f)); // and was taken off before the near drop (180)
        Assert.Empty(run.Run.Problems);
    }

    [Fact]
    public void ABagWalkedIntoTheMovingTankFliesIntoItWhereItIsNow()
    {
        using var run = new Level1Run(scene: "Level13");
        run.TapToPlay();
        var tank = run.Root("MovingTank").Transform;
        // A copied value that keeps the first place, while tank.Position is read anew wherever it
        // is used.
        var start = tank.Position;
        while (run.CarriedWanted == 0 && run.Engine.Time.Time < 30) run.StepTowards(Level1Run.LeftBeltSpot, near: 0.9f);
        Assert.True(run.CarriedWanted > 0, "no bag taken at the left belt");
        // Held as an object, because it leaves the hand on delivery and its landing place is read
        // afterwards.
        var carried = new[] { run.Hands.leftHand!, run.Hands.rightHand! }.First(h => h.ChildCount > 0).GetChild(0).SceneObject;
        while (tank.Position.Z < start.Z + 4f && run.Engine.Time.Time < 40) run.StepTowards(Level1Run.LeftBeltSpot, near: 0.9f);

        var score = run.Hands.ScoreAmount;
        while (carried.Transform.Parent is not null && run.Engine.Time.Time < 50) run.StepTowards(tank.Position);
        run.Release();
        Assert.True(run.Hands.ScoreAmount > score, "the delivery did not score");
        run.Seconds(1.05);

        var p = carried.Transform.Position;
        var at = tank.Position;
        Assert.True(at.Z > start.Z + 3f, $"the tank was still near its start: {at}");
        // The tank is more than 3 along Z from its start by now, so a bag sent to the starting
        // place would miss this 1.2 limit.
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)) < 1.2f, $"the bag came down at {p}, the tank is at {at}");
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void WithTwoTanksTheTankArrowPointsAtTheNearerOne()
    {
        using var run = new Level1Run(scene: "Level9");
        run.TapToPlay();
        var arrow = run.Player.Find("ArrowTank")!.GetComponent<ArrowRotateScript>()!;
        arrow.SceneObject.SetActive(true); // shown while a bag is carried
        var near = run.Root("Tank").Transform.Position;
        var far = run.Root("TankFar").Transform.Position;
        Assert.NotNull(run.Root("TankFar").GetComponent<TankWay>());

        foreach (var (spot, expected) in new[] { (new Vector3(-1.9f, 0, 1.5f), near), (new Vector3(-1.9f, 0, 10.5f), far) })
        {
            for (var i = 0; i < 240 && !run.StepTowards(spot, near: 0.3f); i++) { }
            run.Release();
            run.Engine.Step(2);
            var from = arrow.Transform.Position;
            // Height is dropped so that only the heading counts; a dot product above 0.99 allows
            // about 8 degrees.
            var want = Vector3.Normalize((expected - from) with { Y = 0 });
            Assert.True(Vector3.Dot(want, arrow.Transform.Forward) > 0.99f, $"at {run.Player.Transform.Position} the arrow looks along {arrow.Transform.Forward}, not at {expected}");
        }
    }

    /// <summary>Level 10 with its carousel.</summary>
    private sealed class CarouselRun : IDisposable
    {
        public Level1Run Run { get; } = new(scene: "Level10");

        public void Dispose() => Run.Dispose();
    }
}
