namespace Tarmac.Audio;

/// <summary>Samples of one sound, mono or interleaved stereo, at a sample rate. Not changed once made.</summary>
public sealed class SoundBuffer
{
    public SoundBuffer(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A sound has one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames => Samples.Length / Channels;
    public double Duration => (double)Frames / SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        var p = 0f;
        foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }
}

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
