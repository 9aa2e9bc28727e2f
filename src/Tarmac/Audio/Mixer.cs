namespace Tarmac.Audio;

/// <summary>
/// Mixes sound effects and a looping music track into interleaved stereo floats. Effects go through the effects
/// bus, music through the music bus, both through the master bus and a peak limiter that keeps every sample
/// within <see cref="Ceiling"/>. Voices live in a fixed pool and every buffer is made up front: rendering
/// allocates nothing.
/// </summary>
public sealed class Mixer
{
    public const int DefaultSampleRate = 48000;
    public const int VoiceCount = 32;
    public const float Ceiling = 0.9f;

    private const int Block = 256;
    private const float StopSeconds = 0.008f;

    private readonly Voice[] _voices = new Voice[VoiceCount];
    private readonly float[] _fx = new float[Block * 2];
    private readonly float[] _music = new float[Block * 2];
    private readonly float _glide;
    private readonly float _release;
    private float _duckGain = 1f;
    private float _muteGain = 1f;
    private float _limiterGain = 1f;
    private uint _rng;
    private long _playCount;
    private bool _effectsPaused;

    public Mixer(int sampleRate = DefaultSampleRate, int seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _rng = (uint)seed | 1u;
        _glide = 1f - MathF.Exp(-1f / (0.010f * sampleRate));
        _release = 1f - MathF.Exp(-1f / (0.150f * sampleRate));
    }

    public int SampleRate { get; }
    public AudioBus Master { get; } = new("Master");
    public AudioBus Effects { get; } = new("Effects");
    public AudioBus Music { get; } = new("Music");

    /// <summary>Silences the whole output (gliding, no click).</summary>
    public bool Muted { get; set; }

    /// <summary>The music's gain on top of its bus, for ducking under a pause or a jingle; glides like a bus.</summary>
    public float MusicDuck { get; set; } = 1f;

    /// <summary>
    /// While set, effects that stop with the game fade out within a few milliseconds and new ones are not started;
    /// interface sounds and the music go on.
    /// </summary>
    public bool EffectsPaused
    {
        get => _effectsPaused;
        set
        {
            if (value && !_effectsPaused)
            {
                for (var i = 0; i < _voices.Length; i++)
                    if (_voices[i].Active && !_voices[i].IsMusic && !_voices[i].PlaysWhilePaused) StopVoice(ref _voices[i], StopSeconds);
            }
            _effectsPaused = value;
        }
    }

    /// <summary>Stereo frames the mix has gone through so far, mixed or skipped: the mix's clock.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Of <see cref="FramesRendered"/>, the frames whose samples were mixed (the rest were skipped with no one to hear them).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Frames in which the limiter had to pull the level down.</summary>
    public long LimitedFrames { get; private set; }

    /// <summary>The loop now playing (or fading in), if any.</summary>
    public SoundBuffer? CurrentMusic { get; private set; }

    /// <summary>Raised for every effect that starts, with the frame of the mix where it begins (traces and tests).</summary>
    public event Action<SoundEffect, long>? Started;

    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in _voices.AsSpan())
                if (v.Active) n++;
            return n;
        }
    }

    /// <summary>Each sounding voice's place in its buffer and fade, in pool order (tests compare a skipped mix with a made one).</summary>
    internal string VoicePlaces()
    {
        var parts = new List<string>();
        foreach (ref readonly var v in _voices.AsSpan())
            if (v.Active) parts.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v.Pos:R}/{v.Fade:R}"));
        return string.Join(" ", parts);
    }

    /// <summary>Jumps every glide to its target: settings applied before anything sounded take effect at once.</summary>
    public void SnapGains()
    {
        Master.Gain = Master.TargetGain;
        Effects.Gain = Effects.TargetGain;
        Music.Gain = Music.TargetGain;
        _duckGain = MusicDuck;
        _muteGain = Muted ? 0f : 1f;
    }

    /// <summary>
    /// Starts <paramref name="effect"/> with its level and pitch varied at random within its limits, times
    /// <paramref name="volume"/> and <paramref name="pitch"/>, after <paramref name="delay"/> seconds. False when effects
    /// are paused and this one stops with the game, or when it sounded within its minimum interval.
    /// </summary>
    public bool Play(SoundEffect effect, float volume = 1f, float pitch = 1f, float delay = 0f)
    {
        if (_effectsPaused && !effect.PlaysWhilePaused) return false;
        if (effect.MinInterval > 0 && SoundedWithin(effect, (long)(effect.MinInterval * SampleRate))) return false;
        var gain = effect.Volume * volume * (1f + effect.VolumeVariation * NextSigned());
        var semitones = effect.PitchVariation * NextSigned();
        var rate = pitch * MathF.Pow(2f, semitones / 12f);
        if (!(gain > 0f) || !(rate > 0f)) return false;

        ref var v = ref FreeVoice(effect);
        v = default;
        v.Active = true;
        v.Buffer = effect.Buffer;
        v.Effect = effect;
        v.Step = rate * effect.Buffer.SampleRate / SampleRate;
        // a delayed voice starts before its first sample and stays silent until it gets there
        if (delay > 0f) v.Pos = -Math.Round(delay * SampleRate) * v.Step;
        v.Gain = gain;
        v.Fade = 1f;
        v.FadeTarget = 1f;
        v.PlaysWhilePaused = effect.PlaysWhilePaused;
        v.Order = ++_playCount;
        v.StartFrame = FramesRendered;
        Started?.Invoke(effect, FramesRendered + (delay > 0f ? (long)Math.Round(delay * SampleRate) : 0));
        return true;
    }

    private bool SoundedWithin(SoundEffect effect, long frames)
    {
        foreach (ref readonly var v in _voices.AsSpan())
            if (v.Active && ReferenceEquals(v.Effect, effect) && FramesRendered - v.StartFrame < frames) return true;
        return false;
    }

    /// <summary>Fades out every effect now sounding.</summary>
    public void StopEffects()
    {
        for (var i = 0; i < _voices.Length; i++)
            if (_voices[i].Active && !_voices[i].IsMusic) StopVoice(ref _voices[i], StopSeconds);
    }

    /// <summary>Crossfades to <paramref name="loop"/> (none: fades the music out) over <paramref name="fadeSeconds"/>.</summary>
    public void PlayMusic(SoundBuffer? loop, float fadeSeconds = 1f)
    {
        if (ReferenceEquals(loop, CurrentMusic)) return;
        CurrentMusic = loop;
        var fade = MathF.Max(fadeSeconds, 0.005f);
        var resumed = false;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || !v.IsMusic) continue;
            if (loop is not null && ReferenceEquals(v.Buffer, loop) && !resumed)
            {
                // the same loop on its way out comes back from where it is
                v.FadeTarget = 1f;
                v.FadeStep = 1f / (fade * SampleRate);
                resumed = true;
            }
            else StopVoice(ref v, fade);
        }
        if (loop is null || resumed) return;

        ref var n = ref FreeVoice(null);
        n = default;
        n.Active = true;
        n.IsMusic = true;
        n.Loop = true;
        n.Buffer = loop;
        n.Step = (double)loop.SampleRate / SampleRate;
        n.Gain = 1f;
        n.Fade = 0f;
        n.FadeTarget = 1f;
        n.FadeStep = 1f / (fade * SampleRate);
        n.Order = ++_playCount;
    }

    /// <summary>Fills <paramref name="output"/> (interleaved left, right) with the next frames of the mix.</summary>
    public void Render(Span<float> output)
    {
        if (output.Length % 2 != 0) throw new ArgumentException("Stereo output comes in pairs.", nameof(output));
        while (output.Length > 0)
        {
            var frames = Math.Min(Block, output.Length / 2);
            RenderBlock(output[..(frames * 2)], frames);
            output = output[(frames * 2)..];
        }
    }

    /// <summary>
    /// Moves the mix on by <paramref name="frames"/> as <see cref="Render"/> would, without making a sample: voices
    /// advance, end and fade, and gains glide, exactly as in a mix, so what plays next and which plays are refused
    /// come out the same. Only the limiter, which follows the samples, stands still. No buffer is read.
    /// </summary>
    public void Skip(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        while (frames > 0)
        {
            var n = Math.Min(Block, frames);
            SkipBlock(n);
            frames -= n;
        }
    }

    private void SkipBlock(int frames)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active) AdvanceVoice(ref v, frames);
        }
        Master.Gain = Glide(Master.Gain, Master.TargetGain, frames);
        Effects.Gain = Glide(Effects.Gain, Effects.TargetGain, frames);
        Music.Gain = Glide(Music.Gain, Music.TargetGain, frames);
        _duckGain = Glide(_duckGain, Math.Clamp(MusicDuck, 0f, 1f), frames);
        _muteGain = Glide(_muteGain, Muted ? 0f : 1f, frames);
        FramesRendered += frames;
    }

    // the mix's glide frame by frame; a gain the next frame leaves where it is (on its target, or a rounding step
    // short of it) stays there for the rest of the block, so the walk ends there
    private float Glide(float gain, float target, int frames)
    {
        var glide = _glide;
        for (var f = 0; f < frames; f++)
        {
            var next = gain + (target - gain) * glide;
            if (next == gain) break;
            gain = next;
        }
        return Settle(gain, target);
    }

    // RenderVoice's steps without the samples: the same position, fade and end, frame for frame
    private static void AdvanceVoice(ref Voice v, int frames)
    {
        var length = v.Buffer!.Frames;
        var pos = v.Pos;
        var fade = v.Fade;
        var step = v.Step;
        var f = 0;
        // a delayed voice before its first sample
        if (pos < 0 && Whole(step, out var s) && s > 0 && Whole(pos, out var p))
        {
            var n = (int)Math.Min((-p + s - 1) / s, frames);
            pos = (p + n * s) * Unit;
            f = n;
        }
        for (; f < frames && pos < 0; f++) pos += step;
        // fading (or about to end)
        for (; f < frames && (fade != v.FadeTarget || fade <= 0f); f++)
        {
            if ((int)pos >= length)
            {
                if (!v.Loop)
                {
                    v.Active = false;
                    break;
                }
                pos -= length;
            }
            fade = FadeToward(fade, in v);
            pos += step;
            if (fade <= 0f && v.FadeTarget <= 0f)
            {
                v.Active = false;
                break;
            }
        }
        if (v.Active && f < frames) pos = Steady(ref v, pos, length, frames - f);
        v.Pos = pos;
        v.Fade = fade;
    }

    // Places in units of 2^-29 frames. A step made from a float (24 significant bits) of at least 2^-6 frames is a whole
    // number of them, and so is a place reached from one by such steps and whole-length wraps; below 2^24 frames every
    // such sum is exact in a double, so the walk frame by frame ends where the same sums in whole units end (a buffer
    // under 2^23 frames keeps every sum of a block below 2^24).
    private const int UnitBits = 29;
    private const double Unit = 1.0 / (1L << UnitBits);
    private const int MaxWholeFrames = 1 << 24;

    private static bool Whole(double x, out long units)
    {
        var u = x * (1L << UnitBits);
        if (Math.Abs(x) < MaxWholeFrames && u == Math.Floor(u))
        {
            units = (long)u;
            return true;
        }
        units = 0;
        return false;
    }

    // a voice at its full fade only moves on and wraps (or ends)
    private static double Steady(ref Voice v, double pos, int length, int frames)
    {
        var step = v.Step;
        if (step == 1.0 && length > 0 && pos <= length && pos == Math.Floor(pos))
        {
            // whole frames at the buffer's own rate: every sum is exact, so it is worked out at once
            var p = (long)pos;
            if (v.Loop) return (p + frames - 1) % length + 1;
            if (length - p < frames)
            {
                v.Active = false;
                return Math.Max(p, length);
            }
            return p + frames;
        }
        if (length < MaxWholeFrames / 2 && Whole(step, out var s) && s > 0 && Whole(pos, out var units))
        {
            // the same walk, a stretch between ends at a time
            var end = (long)length << UnitBits;
            var f = 0;
            while (true)
            {
                // the steps before a check finds the place at or past the end
                var k = units >= end ? 0 : (end - units + s - 1) / s;
                if (k >= frames - f)
                {
                    units += (frames - f) * s;
                    break;
                }
                units += k * s;
                f += (int)k;
                if (!v.Loop)
                {
                    v.Active = false;
                    break;
                }
                units = units - end + s;
                if (++f >= frames) break;
            }
            return units * Unit;
        }
        for (var f = 0; f < frames; f++)
        {
            if ((int)pos >= length)
            {
                if (!v.Loop)
                {
                    v.Active = false;
                    break;
                }
                pos -= length;
            }
            pos += step;
        }
        return pos;
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        var fx = _fx.AsSpan(0, frames * 2);
        var music = _music.AsSpan(0, frames * 2);
        fx.Clear();
        music.Clear();
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active) RenderVoice(ref v, v.IsMusic ? music : fx, frames);
        }

        var glide = _glide;
        float gm = Master.Gain, tm = Master.TargetGain;
        float ge = Effects.Gain, te = Effects.TargetGain;
        float gu = Music.Gain, tu = Music.TargetGain;
        float gd = _duckGain, td = Math.Clamp(MusicDuck, 0f, 1f);
        float gx = _muteGain, tx = Muted ? 0f : 1f;
        var lim = _limiterGain;
        for (var f = 0; f < frames; f++)
        {
            gm += (tm - gm) * glide;
            ge += (te - ge) * glide;
            gu += (tu - gu) * glide;
            gd += (td - gd) * glide;
            gx += (tx - gx) * glide;
            var musicGain = gu * gd;
            var outGain = gm * gx;
            var l = (fx[2 * f] * ge + music[2 * f] * musicGain) * outGain;
            var r = (fx[2 * f + 1] * ge + music[2 * f + 1] * musicGain) * outGain;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * lim > Ceiling)
            {
                lim = Ceiling / peak;
                LimitedFrames++;
            }
            else lim += (1f - lim) * _release;
            output[2 * f] = l * lim;
            output[2 * f + 1] = r * lim;
        }
        Master.Gain = Settle(gm, tm);
        Effects.Gain = Settle(ge, te);
        Music.Gain = Settle(gu, tu);
        _duckGain = Settle(gd, td);
        _muteGain = Settle(gx, tx);
        _limiterGain = lim;
        FramesRendered += frames;
        FramesMixed += frames;
    }

    // a glide this close to its target lands on it, so a silenced bus gives exact zeros
    private static float Settle(float gain, float target) => MathF.Abs(gain - target) < 1e-5f ? target : gain;

    private static void RenderVoice(ref Voice v, Span<float> into, int frames)
    {
        var buf = v.Buffer!;
        var data = buf.Samples;
        var length = buf.Frames;
        var stereo = buf.Channels == 2;
        var pos = v.Pos;
        var fade = v.Fade;
        for (var f = 0; f < frames; f++)
        {
            if (pos < 0)
            {
                pos += v.Step;
                continue;
            }
            var i = (int)pos;
            if (i >= length)
            {
                if (!v.Loop)
                {
                    v.Active = false;
                    break;
                }
                pos -= length;
                i -= length;
            }
            var j = i + 1;
            if (j >= length) j = v.Loop ? 0 : i;
            var frac = (float)(pos - i);
            float l, r;
            if (stereo)
            {
                l = data[2 * i] + (data[2 * j] - data[2 * i]) * frac;
                r = data[2 * i + 1] + (data[2 * j + 1] - data[2 * i + 1]) * frac;
            }
            else
            {
                l = r = data[i] + (data[j] - data[i]) * frac;
            }

            fade = FadeToward(fade, in v);
            var g = v.Gain * fade;
            into[2 * f] += l * g;
            into[2 * f + 1] += r * g;
            pos += v.Step;
            if (fade <= 0f && v.FadeTarget <= 0f)
            {
                v.Active = false;
                break;
            }
        }
        v.Pos = pos;
        v.Fade = fade;
    }

    /// <summary>One frame's step of a voice's fade toward its target.</summary>
    private static float FadeToward(float fade, in Voice v) =>
        fade == v.FadeTarget ? fade
        : fade < v.FadeTarget ? MathF.Min(v.FadeTarget, fade + v.FadeStep) : MathF.Max(v.FadeTarget, fade - v.FadeStep);

    private void StopVoice(ref Voice v, float seconds)
    {
        v.FadeTarget = 0f;
        v.FadeStep = MathF.Max(v.FadeStep, 1f / (seconds * SampleRate));
        if (v.Fade <= 0f) v.Active = false;
    }

    /// <summary>A free voice; else the oldest copy of the same effect once it has its most copies; else the oldest effect.</summary>
    private ref Voice FreeVoice(SoundEffect? effect)
    {
        int free = -1, oldestSame = -1, oldest = -1, same = 0;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active)
            {
                if (free < 0) free = i;
                continue;
            }
            if (effect is not null && ReferenceEquals(v.Effect, effect))
            {
                same++;
                if (oldestSame < 0 || v.Order < _voices[oldestSame].Order) oldestSame = i;
            }
            if (!v.IsMusic && (oldest < 0 || v.Order < _voices[oldest].Order)) oldest = i;
        }
        if (effect is not null && same >= Math.Max(1, effect.MaxVoices)) return ref _voices[oldestSame];
        if (free >= 0) return ref _voices[free];
        return ref _voices[oldest >= 0 ? oldest : 0];
    }

    private float NextSigned()
    {
        // xorshift: the mixer's own sequence, so sound never shifts the game's shared random numbers
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }

    private struct Voice
    {
        public bool Active;
        public bool IsMusic;
        public bool Loop;
        public bool PlaysWhilePaused;
        public SoundBuffer? Buffer;
        public SoundEffect? Effect;
        public double Pos;
        public double Step;
        public float Gain;
        public float Fade;
        public float FadeTarget;
        public float FadeStep;
        public long Order;
        public long StartFrame;
    }
}
