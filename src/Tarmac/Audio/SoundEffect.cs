namespace Tarmac.Audio;

/// <summary>
/// A sound as the game plays it: its samples, its level, how much each play may vary in level and pitch, and how
/// many copies may sound at once (a new one then takes the place of the oldest).
/// </summary>
public sealed class SoundEffect
{
    public SoundEffect(SoundBuffer buffer) => Buffer = buffer;

    public SoundBuffer Buffer { get; }
    public string Name => Buffer.Name;

    /// <summary>Linear gain of every play.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Each play's level varies by up to this fraction either way (0.1 = ±10 %).</summary>
    public float VolumeVariation { get; init; }

    /// <summary>Each play's pitch varies by up to this many semitones either way.</summary>
    public float PitchVariation { get; init; }

    /// <summary>Interface sounds go on while the game is paused; the others stop with it.</summary>
    public bool PlaysWhilePaused { get; init; }

    public int MaxVoices { get; init; } = 4;

    /// <summary>A play this soon (seconds) after the last one that still sounds is skipped: a contact that flickers does not stutter.</summary>
    public float MinInterval { get; init; }
}
