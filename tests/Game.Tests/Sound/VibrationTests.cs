/*
 * Deals damage in a feedback scene with the vibration setting on and then off, and checks that the
 * gamepad rumble and the camera shake both follow it. A recording output takes the gamepad's
 * place, so the strength and length of the rumble can be read back.
 */
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.Sound;
using Quillfen.Game.Tests.Feedback;
using Tarmac;

namespace Quillfen.Game.Tests.Sound;

/// <summary>The desktop's vibration: a gamepad rumble and the camera shake at a hit, both following the vibration switch.</summary>
public class VibrationTests
{
    private sealed class RumbleLog : IRumbleOutput
    {
        public List<(float Low, float High, float Seconds)> Calls { get; } = new();
        public void Rumble(float low, float high, float seconds) => Calls.Add((low, high, seconds));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHitRumblesTheGamepadAndShakesTheCameraOnlyWhileVibrationIsOn(bool vibration)
    {
        using var x = new FeedbackField();
        var rumble = new RumbleLog();
        // Installed before the hit, because only calls made after this point are recorded.
        x.F.Engine.Input.RumbleOutput = rumble;
        SoundSettings.SetVibrationOn(x.F.Engine, vibration);
        x.F.Steps();

        x.Life.TakeDamage(2f);
        x.F.Steps(2);

        Assert.Equal(vibration, x.Shake.Shaking);
        // Exactly one call is expected over both steps, so a rumble repeated on each step would
        // fail.
        Assert.Equal(vibration ? 1 : 0, rumble.Calls.Count);
        // The switch is stored as an integer, 1 for on and 0 for off.
        Assert.Equal(vibration ? 1 : 0, x.F.Engine.Prefs.GetInt(Constants.Settings.Vibration));
        if (vibration)
        {
            var (low, high, seconds) = rumble.Calls[0];
            Assert.True(low is > 0f and <= 1f && high is > 0f and <= 1f && seconds is > 0.05f and < 0.5f, $"{rumble.Calls[0]}");
        }
    }
}
