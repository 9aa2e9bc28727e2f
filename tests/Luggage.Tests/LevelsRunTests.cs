/*
 * Checks the six levels by number: that they load without problems, that they can be won, and that
 * those with hazards can be lost through health. Loading and losing are played through Level1Run
 * and its joystick, while winning is left to LevelTrial, whose result is judged here. The losing
 * test steers into a cart or a door and backs off after each hit until the gameplay reports
 * failure.
 */
using System.Numerics;
using System.Text.Json;
using Luggage.Autoplay;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

namespace Luggage.Tests;

/// <summary>The six levels of the build: each loads, the bot wins each in time, the ones that hurt can be lost through health.</summary>
public class LevelsRunTests
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6];

    /// <summary>
    /// Must agree with the loading test, which expects hazards exactly from level 4 on.
    /// </summary>
    public static TheoryData<int> HazardLevels => [4, 5, 6];

    [Fact]
    public void TheBuildListIsTheSplashAndSixLevels()
    {
        var build = Path.Combine(AppContext.BaseDirectory, "Content", "build.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(build));
        var scenes = doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToList();

        Assert.Equal(["Scenes/Splash", .. Enumerable.Range(1, 6).Select(i => $"Scenes/Level{i}")], scenes);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelLoadsCleanlyAndShowsTheHealthBarOnlyWhereSomethingHurts(int level)
    {
        using var run = new Level1Run(scene: $"Level{level}");
        run.TapToPlay();
        run.Seconds(3);

        var hurts = run.Engine.FindAll<HazardHit>().Length > 0;
        Assert.Equal(level >= 4, hurts);
        Assert.Equal(hurts, run.Root("Hud").Find("Health")!.ActiveSelf);
        Assert.NotEmpty(run.Bags("Wanted"));
        Assert.Empty(run.Problems);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBotWinsEachLevelWithTimeToSpare(int level)
    {
        var r = LevelTrial.Run(level, seed: 1);

        Assert.True(r.Won, $"Level{level}: {r.End} at {r.Score} of {r.Target} after {r.Played:0.0} s");
        // A win with under ten seconds left fails too, so a level that has become too tight shows
        // up before it is unwinnable.
        Assert.True(r.TimeLeft >= 10, $"Level{level}: only {r.TimeLeft:0.0} s of {r.Countdown} s left");
        Assert.True(r.Health > 0);
    }

    /// <summary>
    /// The hits needed are the health divided by the damage, rounded up, with one more allowed.
    /// With health 100 and damage 30, for example, 4 or 5 hits pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(HazardLevels))]
    public void AHazardLevelIsLostWhenThePlayerKeepsRunningIntoItsHazard(int level)
    {
        using var run = new Level1Run(scene: $"Level{level}");
        run.TapToPlay();
        var life = run.Engine.FindFirst<LifeScript>()!;
        var hazards = run.Engine.FindAll<HazardHit>();
        var carts = run.Engine.FindAll<LuggageCart>();
        var door = run.Engine.FindFirst<SlidingDoor>();
        var countdown = run.Gameplay.countDownStartValue;
        var started = run.Engine.Time.Time;
        var hits = 0;
        var backOffUntil = 0.0;

        while (!run.Gameplay.StateFailed && run.Engine.Time.Time < started + countdown)
        {
            var at = run.Player.Transform.Position;
            // Carts take precedence; a level without them must have a door.
            var target = carts.Length > 0 ? InFrontOfNearest(carts, at) : door!.Transform.Position;
            // Summed over all hazards, so a hit by any of them starts the retreat.
            var now = hazards.Sum(h => h.Hits);
            if (now > hits)
            {
                hits = now;
                // For half a second the steering aims at the target's mirror point: with the
                // character at x 1 and the target at x 3, that is x -1.
                backOffUntil = run.Engine.Time.Time + 0.5;
            }

            // after a hit, step back so that the next run-in is a new contact
            run.StepTowards(run.Engine.Time.Time < backOffUntil ? at + (at - target) : target, near: 0.05f);
        }

        var lostAt = run.Engine.Time.Time - started;
        Assert.True(run.Gameplay.StateFailed, $"Level{level}: not lost after {lostAt:0.0} s, health {life.CurrentHealth}, {hits} hits");
        Assert.True(life.CurrentHealth <= 0, $"health {life.CurrentHealth}");
        // Losing at least a second before the countdown ends rules out the clock as the cause.
        Assert.True(lostAt < countdown - 1, $"lost at {lostAt:0.0} s: the clock, not the health");
        // both panels of a door may close on the character at once
        Assert.InRange(hazards.Sum(h => h.Hits), (int)Math.Ceiling(life.maxHealth / hazards[0].damage), (int)Math.Ceiling(life.maxHealth / hazards[0].damage) + 1);
        run.Release();
        // Just past the two seconds after which the die screen opens.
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
