namespace Tarmac.Audio;

/// <summary>
/// Samples of one sound, mono or interleaved stereo, at a sample rate. Not changed once made. A buffer may be made
/// from its length and a synthesiser: the samples are then made on first use (the first real mix), once.
/// </summary>
public sealed class SoundBuffer
{
    private readonly Lazy<float[]> _samples;

    public SoundBuffer(string name, float[] samples, int channels, int sampleRate)
        : this(name, samples.Length / Math.Max(1, channels), channels, sampleRate, new Lazy<float[]>(samples))
    {
        if (samples.Length % channels != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(samples));
    }

    /// <summary>A buffer of <paramref name="frames"/> frames whose samples <paramref name="make"/> writes when first needed.</summary>
    public SoundBuffer(string name, int frames, int channels, int sampleRate, Func<float[]> make)
        : this(name, frames, channels, sampleRate, new Lazy<float[]>(() => Checked(make(), frames, channels), LazyThreadSafetyMode.ExecutionAndPublication))
    {
    }

    private SoundBuffer(string name, int frames, int channels, int sampleRate, Lazy<float[]> samples)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A sound has one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        Frames = frames;
        Channels = channels;
        SampleRate = sampleRate;
        _samples = samples;
    }

    public string Name { get; }

    /// <summary>The samples, made now if they were not yet.</summary>
    public float[] Samples => _samples.Value;

    /// <summary>Whether the samples exist yet.</summary>
    public bool IsSynthesised => _samples.IsValueCreated;

    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames { get; }
    public double Duration => (double)Frames / SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        var p = 0f;
        foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    private static float[] Checked(float[] samples, int frames, int channels) =>
        samples.Length == frames * channels ? samples : throw new InvalidOperationException($"A synthesiser made {samples.Length} samples for {frames} frames of {channels} channel(s).");
}
