using static Raylib_cs.Raylib;

namespace Tarmac.Raylib;

/// <summary>Rumbles the first gamepad, when one is connected and its driver takes rumbles.</summary>
public sealed class RaylibRumble : IRumbleOutput
{
    public void Rumble(float low, float high, float seconds)
    {
        if (IsGamepadAvailable(0)) SetGamepadVibration(0, low, high, seconds);
    }
}
