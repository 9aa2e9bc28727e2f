namespace Tarmac;

/// <summary>A device that can rumble: the window backend's gamepad.</summary>
public interface IRumbleOutput
{
    /// <summary>Runs the low- and high-frequency motors at the given strengths (0 to 1) for <paramref name="seconds"/>.</summary>
    void Rumble(float low, float high, float seconds);
}
