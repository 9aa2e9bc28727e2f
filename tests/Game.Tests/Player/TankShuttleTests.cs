/*
 * Checks a tank that drives through a list of stops and back to its start, and a suitcase delivery
 * into a tank that has moved. Tank builds the volume with its drum and way points as children, so
 * they travel with it, and switches it on once the shuttle's settings are in. The first two tests
 * follow the shuttle alone through its timetable. The last one adds a character and a running
 * level and checks that the suitcase ends at the way points' present place.
 */
using System.Numerics;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.Look;
using Quillfen.Game.PlayerScripts;
using Tarmac.Physics;

namespace Quillfen.Game.Tests.Player;

/// <summary>A tank that drives round its stops, taking its volume and its own way points with it.</summary>
public class TankShuttleTests : IDisposable
{
    private readonly PlayField _f = new();
    private readonly Emitted<AnalyticsLevelCompletedEvent> _completed = new();

    public void Dispose()
    {
        _completed.Dispose();
        _f.Dispose();
    }

    /// <summary>A tank as the level's: the volume tagged "Tank" on a kinematic body, a drum, way points under it.</summary>
    private (TankShuttle shuttle, TankWay way) Tank(Vector3 at, Vector3[] stops, float speed = 2f, float wait = 1f, float delay = 0f)
    {
        var tank = _f.Volume("Tank", "Tank", at, new Vector3(2, 2, 2));
        // Switched off until the body, the way points and the shuttle's stops and times are set,
        // so that nothing starts with half of them.
        tank.SetActive(false);
        tank.AddComponent<RigidBody>().IsKinematic = true;
        var drum = _f.Object("Drum", at + new Vector3(0, -0.4f, 0), tank.Transform);
        drum.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
        var way = tank.AddComponent<TankWay>();
        // The points are given in world places but hang under the tank, so reading their Position
        // later gives where the tank has taken them.
        way.points = [_f.Object("P1", at + new Vector3(0, 2, -1), tank.Transform).Transform, _f.Object("P2", at + new Vector3(0, 1, 0), tank.Transform).Transform];
        var shuttle = tank.AddComponent<TankShuttle>();
        PlayField.Set(shuttle, "stops", stops);
        PlayField.Set(shuttle, "speed", speed);
        PlayField.Set(shuttle, "waitingTime", wait);
        PlayField.Set(shuttle, "startDelay", delay);
        tank.SetActive(true);
        return (shuttle, way);
    }

    [Fact]
    public void ItDrivesToEachStopInTurnWaitsThereAndComesBackToTheStart()
    {
        var start = new Vector3(0, 1, 10);
        // Stops are offsets from the start, not from the stop before: the second one is start +
        // (4, 0, 4). The tank leaves at 0.5 s, reaches the first stop at 2.5 s, leaves at 3.5 s,
        // and stands at the second from 5.5 s to 6.5 s.
        var (shuttle, _) = Tank(start, [new Vector3(4, 0, 0), new Vector3(4, 0, 4)], speed: 2f, wait: 1f, delay: 0.5f);
        var t = shuttle.Transform;

        _f.Seconds(0.4f);
        Assert.True(Vector3.Distance(start, t.Position) < 1e-3f, "it waited its start delay");
        _f.Seconds(1.1f); // a second of driving
        Assert.InRange(t.Position.X, 1.8f, 2.2f);
        Assert.InRange(shuttle.Velocity.X, 1.9f, 2.1f);
        _f.Seconds(1.5f); // at the first stop since 2.5 s, standing until 3.5 s
        Assert.True(Vector3.Distance(start + new Vector3(4, 0, 0), t.Position) < 0.01f, $"at {t.Position}");
        Assert.Equal(Vector3.Zero, shuttle.Velocity);
        // While standing, NextStop already names the stop to be driven to next, not the one it is
        // at.
        Assert.Equal(start + new Vector3(4, 0, 4), shuttle.NextStop);
        _f.Seconds(3f); // on to the second stop (2 s), standing there
        Assert.True(Vector3.Distance(start + new Vector3(4, 0, 4), t.Position) < 0.01f, $"at {t.Position}");
        // The diagonal takes 5.66 / 2 = 2.83 s, so the tank is back at about 9.33 s and waits
        // until 10.33 s. This sample at 9.7 s finds it standing.
        _f.Seconds(3.7f); // back along the diagonal, 5.66 units
        Assert.True(Vector3.Distance(start, t.Position) < 0.01f, $"at {t.Position}");
        Assert.Equal(start + new Vector3(4, 0, 0), shuttle.NextStop);
        var drum = t.Find("Drum")!;
        Assert.True(Vector3.Distance(start + new Vector3(0, -0.4f, 0), drum.Position) < 0.01f, "the drum stays with the volume");
    }

    [Fact]
    public void WithoutStopsItStandsStill()
    {
        // An empty list of stops is valid: the tank must neither move nor fail.
        var (shuttle, _) = Tank(new Vector3(1, 1, 1), [], speed: 2f);
        _f.Seconds(2f);
        Assert.Equal(new Vector3(1, 1, 1), shuttle.Transform.Position);
        Assert.Equal(Vector3.Zero, shuttle.Velocity);
    }

    [Fact]
    public void ASuitcaseDeliveredIntoTheMovedTankFliesAlongTheTanksOwnPointsWhereTheyAreNow()
    {
        _f.Ground(friction: 0f);
        var c = new Character(_f, Vector3.Zero, speed: 6f, maxScore: 5f);
        var level = new LevelFlow(_f, c.Root);
        PlayField.Set(c.Handler, "gameplayController", level.Gameplay);
        level.StartInGameplay(_f);
        Character.GiveControl();
        // The tank covers 7 units at 3 a second in about 2.3 s and then waits 30 s, so it stays at
        // X = 3 for the rest of the test.
        var (shuttle, way) = Tank(new Vector3(-4, 1, 3), [new Vector3(7, 0, 0)], speed: 3f, wait: 30f);
        var suitcase = _f.Suitcase("Case", "Luggage", new Vector3(0, 0.3f, 1.2f));
        c.Hold(0, 1);
        // The suitcase counts as picked up once it hangs under the character's left hand; only
        // then is there something to deliver.
        Assert.True(_f.StepUntil(() => suitcase.Transform.Parent == c.LeftHand, 1f));
        c.Release();
        // The velocity alone is not enough, as it may also be zero before the tank has set off;
        // the X bound rules that out.
        Assert.True(_f.StepUntil(() => shuttle.Velocity == Vector3.Zero && shuttle.Transform.Position.X > 2.9f, 4f), $"tank at {shuttle.Transform.Position}");

        c.Hold(1, 0.6f);
        Assert.True(_f.StepUntil(() => c.Animator.GetBool(HumanoidMotions.TankThrow), 2f), "never reached the tank");
        c.Release();
        // The score counts as soon as the throw begins, before the suitcase has landed.
        Assert.Equal(1f, c.Handler.ScoreAmount);
        _f.Seconds(1.1f);

        var end = way.points[^1].Position;
        // The last point began at (-4, 2, 3) and moved 7 along X with the tank.
        Assert.Equal(new Vector3(3, 2, 3), end);
        var p = suitcase.Transform.Position;
        // Across the ground the suitcase must be right at the last point, but its height may be at
        // or below it.
        Assert.True(Vector2.Distance(new(end.X, end.Z), new(p.X, p.Z)) < 1e-3f && p.Y <= end.Y + 1e-4f, $"suitcase at {p}, the tank's last point at {end}");
        // the character's own way points (set up for a first tank elsewhere) were not used
        Assert.NotEqual(c.Handler.TankWays[^1], end);
    }
}
