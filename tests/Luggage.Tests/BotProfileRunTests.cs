using System.Numerics;
using Luggage.Autoplay;
using Tarmac;

namespace Luggage.Tests;

/// <summary>The person profile of the bot: repeatable from its seed, and steering as a player does, with the pointer on the joystick.</summary>
public class BotProfileRunTests
{
    [Fact]
    public void APersonsRunIsTheSameForTheSameSeedAndDiffersForAnother()
    {
        var a = LevelTrial.Run("Level2", seed: 4, BotProfiles.Person);
        var b = LevelTrial.Run("Level2", seed: 4, BotProfiles.Person);
        var c = LevelTrial.Run("Level2", seed: 5, BotProfiles.Person);

        Assert.Equal(a.ToLine(), b.ToLine());
        Assert.NotEqual(a.Played, c.Played);
        Assert.Equal("person", a.Profile);
    }

    /// <summary>Every frame's input as the game got it.</summary>
    private sealed class Tap(IInputSource inner) : IInputSource
    {
        public readonly List<(double At, bool Held, bool Pressed, Vector2 Stick)> Frames = [];

        public void Poll(InputFrame frame, TimeState time)
        {
            inner.Poll(frame, time);
            Frames.Add((time.UnscaledTime, frame.PointerHeld, frame.PointerPressed, frame.GamepadStick));
        }
    }

    [Fact]
    public void ThePersonDragsTheJoystickLetsGoToLookAndTurnsItsStickLate()
    {
        using var run = new Level1Run(seed: 6);
        var bot = new AutoplayInput(run.Engine, BotProfile.Person);
        var tap = new Tap(bot);
        run.Engine.InputSource = tap;
        var stick = run.Stick;
        var directions = new List<(double At, Vector2 Direction, string Doing)>();
        while (run.Engine.Time.UnscaledTime < 40)
        {
            run.Engine.Step(1);
            directions.Add((run.Engine.Time.UnscaledTime, stick.IsHeld ? stick.Direction : Vector2.Zero, bot.Activity));
        }

        var play = tap.Frames.SkipWhile(f => !f.Held).ToList();
        Assert.All(tap.Frames, f => Assert.Equal(Vector2.Zero, f.Stick)); // never the gamepad
        Assert.InRange(play.Count(f => f.Held) / (double)play.Count, 0.5, 0.97);
        Assert.True(play.Count(f => f.Pressed) >= 4, $"{play.Count(f => f.Pressed)} presses"); // it lets go and grips again
        Assert.Contains(directions, d => d.Doing == "looking around");
        Assert.True(run.Hands.DeliveredCount > 0, "delivered nothing");

        // a new aim shows on the stick a reaction time later: the stick's heading lags its last change of mind
        var turns = directions.Zip(directions.Skip(1)).Count(p => p.First.Direction != Vector2.Zero && p.Second.Direction != Vector2.Zero &&
            Vector2.Dot(Vector2.Normalize(p.First.Direction), Vector2.Normalize(p.Second.Direction)) < 0.5f);
        Assert.True(turns < 20, $"{turns} sharp turns from one frame to the next");
    }

    [Fact]
    public void TheExpertStillSteersTheGamepadStick()
    {
        using var run = new Level1Run(seed: 6);
        var tap = new Tap(new AutoplayInput(run.Engine));
        run.Engine.InputSource = tap;
        run.Seconds(10);

        Assert.Contains(tap.Frames, f => f.Stick != Vector2.Zero);
        Assert.DoesNotContain(tap.Frames.SkipWhile(f => !f.Pressed).Skip(2), f => f.Held);
    }
}
