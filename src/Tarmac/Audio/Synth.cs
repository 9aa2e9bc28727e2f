namespace Tarmac.Audio;

/// <summary>Building blocks for sounds made in code: notes, waveforms, noise, filters, envelopes.</summary>
public static class Synth
{
    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz); fractions bend between notes.</summary>
    public static double Hz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static float Sine(double phase) => MathF.Sin((float)(2 * Math.PI * Frac(phase)));

    public static float Triangle(double phase)
    {
        var p = (float)Frac(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>A sawtooth with its jump smoothed (polyBLEP), so high notes do not alias harshly.</summary>
    public static float Saw(double phase, double step)
    {
        var p = Frac(phase);
        return (float)(2 * p - 1 - Blep(p, step));
    }

    /// <summary>A pulse wave of duty <paramref name="duty"/>, both edges smoothed.</summary>
    public static float Pulse(double phase, double step, double duty = 0.5)
    {
        var p = Frac(phase);
        var v = p < duty ? 1.0 : -1.0;
        v += Blep(p, step);
        v -= Blep(Frac(p + 1 - duty), step);
        return (float)v;
    }

    private static double Blep(double p, double dt)
    {
        if (dt <= 0) return 0;
        if (p < dt)
        {
            var t = p / dt;
            return t + t - t * t - 1;
        }
        if (p > 1 - dt)
        {
            var t = (p - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>Rises over <paramref name="attack"/> seconds, then decays exponentially with time constant <paramref name="decay"/>.</summary>
    public static float Pluck(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return (float)(t / attack);
        return (float)Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, decay to a sustain level, hold until <paramref name="length"/>, release; smooth at every joint.</summary>
    public static float Adsr(double t, double length, double attack, double decay, double sustain, double release)
    {
        if (t < 0 || t >= length + release) return 0;
        double level;
        if (t < attack) level = Smooth(t / attack);
        else if (t < attack + decay) level = 1 - (1 - sustain) * Smooth((t - attack) / decay);
        else level = sustain;
        if (t > length)
        {
            var held = t < attack ? Smooth(length / attack) : level;
            level = held * (1 - Smooth((t - length) / release));
        }
        return (float)level;
    }

    private static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    /// <summary>Scales <paramref name="samples"/> so that its largest absolute value is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return samples;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    /// <summary>Fades the first and last frames in and out, so a sound starts and ends at zero.</summary>
    public static float[] Edges(float[] samples, int channels, int fadeInFrames, int fadeOutFrames)
    {
        var frames = samples.Length / channels;
        for (var f = 0; f < Math.Min(fadeInFrames, frames); f++)
        {
            var g = (float)f / fadeInFrames;
            for (var c = 0; c < channels; c++) samples[f * channels + c] *= g;
        }
        for (var f = 0; f < Math.Min(fadeOutFrames, frames); f++)
        {
            var g = (float)f / fadeOutFrames;
            for (var c = 0; c < channels; c++) samples[(frames - 1 - f) * channels + c] *= g;
        }
        return samples;
    }
}
