using System.Numerics;
using Luggage.Autoplay;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

namespace Luggage.Tests;

/// <summary>
/// Every level of the build list, whatever it is named and however many there are: each loads cleanly, the bot wins
/// each in time, and the ones that hurt can be lost through health.
/// </summary>
public class LevelsRunTests
{
    public static TheoryData<string> Levels => [.. BuildLevels.Names()];

    [Fact]
    public void TheBuildListStartsWithTheSplashAndEveryLevelIsAScene()
    {
        var scenes = BuildLevels.Scenes();

        Assert.Equal("Scenes/Splash", scenes[0]);
        Assert.NotEmpty(Levels);
        Assert.Equal(scenes.Count, scenes.Distinct().Count());
        Assert.All(scenes, s => Assert.True(File.Exists(Path.Combine(BuildLevels.DefaultContent, s + ".json")), s));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelLoadsCleanlyAndShowsTheHealthBarOnlyWhereSomethingHurts(string level)
    {
        using var run = new Level1Run(scene: level);
        run.TapToPlay();
        run.Seconds(3);

        Assert.Equal(level, run.Engine.Scenes.ActiveScene.Name);
        var hurts = run.Engine.FindAll<HazardHit>().Length > 0;
        Assert.Equal(hurts, run.Root("Hud").Find("Health")!.ActiveSelf);
        Assert.NotEmpty(run.Bags("Wanted"));
        Assert.Empty(run.Problems);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBotWinsEachLevelWithTimeToSpare(string level)
    {
        var r = LevelTrial.Run(level, seed: 1);

        Assert.Equal(level, r.Level);
        Assert.True(r.Won, $"{level}: {r.End} at {r.Score} of {r.Target} after {r.Played:0.0} s");
        Assert.True(r.TimeLeft >= 10, $"{level}: only {r.TimeLeft:0.0} s of {r.Countdown} s left");
        Assert.True(r.Health > 0);
    }

    /// <summary>A level with carts or doors is lost by running into them (levels without a hazard are skipped).</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelThatHurtsIsLostWhenThePlayerKeepsRunningIntoItsHazard(string level)
    {
        using var run = new Level1Run(scene: level);
        run.TapToPlay();
        var life = run.Engine.FindFirst<LifeScript>()!;
        var hazards = run.Engine.FindAll<HazardHit>();
        var carts = run.Engine.FindAll<LuggageCart>();
        var door = run.Engine.FindFirst<SlidingDoor>();
        if (hazards.Length == 0) Assert.Skip($"{level} has nothing that hurts");
        var countdown = run.Gameplay.countDownStartValue;
        var started = run.Engine.Time.Time;
        var hits = 0;
        var backOffUntil = 0.0;

        while (!run.Gameplay.StateFailed && run.Engine.Time.Time < started + countdown)
        {
            var at = run.Player.Transform.Position;
            var target = carts.Length > 0 ? InFrontOfNearest(carts, at) : door!.Transform.Position;
            var now = hazards.Sum(h => h.Hits);
            if (now > hits)
            {
                hits = now;
                backOffUntil = run.Engine.Time.Time + 0.5;
            }

            // after a hit, step back so that the next run-in is a new contact
            run.StepTowards(run.Engine.Time.Time < backOffUntil ? at + (at - target) : target, near: 0.05f);
        }

        var lostAt = run.Engine.Time.Time - started;
        Assert.True(run.Gameplay.StateFailed, $"{level}: not lost after {lostAt:0.0} s, health {life.CurrentHealth}, {hits} hits");
        Assert.True(life.CurrentHealth <= 0, $"health {life.CurrentHealth}");
        Assert.True(lostAt < countdown - 1, $"lost at {lostAt:0.0} s: the clock, not the health");
        // both panels of a door may close on the character at once
        Assert.InRange(hazards.Sum(h => h.Hits), (int)Math.Ceiling(life.maxHealth / hazards[0].damage), (int)Math.Ceiling(life.maxHealth / hazards[0].damage) + 1);
        run.Release();
        run.Seconds(2.2);
        Assert.True(Level1Run.Shown<DieScreen>());
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// Aims ahead of the nearest cart, so that the character stands in its way instead of chasing
    /// it. The caller makes sure that there is at least one cart.
    /// </summary>
    private static Vector3 InFrontOfNearest(LuggageCart[] carts, Vector3 from)
    {
        var cart = carts.MinBy(c => Vector3.Distance(c.Transform.Position, from))!;
        var p = cart.Transform.Position;
        var v = cart.Velocity;
        // A moving cart with a half size of 0.5 gives a point 1.1 ahead of its centre. Below a
        // speed of 0.01 the centre itself is used, as there is no direction to normalize.
        return v.LengthSquared() > 1e-4f ? p + Vector3.Normalize(v) * (cart.HalfSize.X + 0.6f) : p;
    }
}
