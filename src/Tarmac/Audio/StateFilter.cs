namespace Tarmac.Audio;

/// <summary>A state-variable filter: low-pass, band-pass and high-pass of one input, cutoff settable per sample.</summary>
public struct StateFilter
{
    private float _low;
    private float _band;

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    /// <summary>Filters one sample; <paramref name="resonance"/> from 0.5 (gentle) to about 10 (ringing).</summary>
    public void Step(float input, float cutoffHz, float resonance, int sampleRate)
    {
        var f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoffHz, sampleRate / 6f) / sampleRate);
        var q = 1f / MathF.Max(0.5f, resonance);
        _low += f * _band;
        var high = input - _low - q * _band;
        _band += f * high;
        Low = _low;
        Band = _band;
        High = high;
    }
}
