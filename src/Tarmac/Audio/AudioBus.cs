namespace Tarmac.Audio;

/// <summary>
/// One level control of the mixer (master, effects, music). <see cref="Volume"/> is the setting from 0 to 1; the
/// gain applied is its square, which follows loudness more evenly along a slider. Changes glide over about 10 ms
/// so that moving a slider never clicks.
/// </summary>
public sealed class AudioBus
{
    private float _volume = 1f;

    internal AudioBus(string name) => Name = name;

    public string Name { get; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Muted { get; set; }

    /// <summary>The gain this bus aims at.</summary>
    public float TargetGain => Muted ? 0f : _volume * _volume;

    /// <summary>The gain applied to the last sample rendered.</summary>
    public float Gain { get; internal set; } = 1f;
}
