/*
 * Checks the mixer sample by sample, without an engine or a device. Tests play constant-level
 * sounds, so an output sample is simply the sum of the gains at work, and the length of the
 * non-silent part is the length of the play. Time in a mixer moves by rendering: each Render call
 * continues where the last one ended, and what is played or changed between two calls takes effect
 * from there. Times become indices through Rate, two floats to a frame.
 */
using Tarmac.Audio;

namespace Tarmac.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Low enough to keep buffers small and indices easy to follow: 0.1 s is 800 frames, or 1600
    /// floats.
    /// </summary>
    private const int Rate = 8000;

    /// <summary>A mono sound holding <paramref name="level"/> for <paramref name="seconds"/>: its output shows gain and length at a glance.</summary>
    private static SoundBuffer Flat(double seconds, float level = 0.5f, string name = "flat") =>
        new(name, Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), 1, Rate);

    /// <summary>
    /// Returns interleaved stereo, so frame f has its left sample at 2 * f, and moves the mixer's
    /// clock on by the given time.
    /// </summary>
    private static float[] Render(Mixer mixer, double seconds)
    {
        var s = new float[(int)(seconds * Rate) * 2];
        mixer.Render(s);
        return s;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>Frames from the start until the output first falls back to silence.</summary>
    private static int SoundingFrames(float[] s)
    {
        var f = 0;
        while (f < s.Length / 2 && MathF.Abs(s[2 * f]) > 1e-6f) f++;
        // Counts from frame 0, so a sound that starts late gives 0.
        return f;
    }

    [Fact]
    public void EachPlayVariesItsLevelAndPitchWithinTheEffectsLimitsAndNoFurther()
    {
        var effect = new SoundEffect(Flat(0.5)) { VolumeVariation = 0.2f, PitchVariation = 2f };
        var levels = new List<float>();
        var lengths = new List<double>();
        var mixer = new Mixer(Rate, seed: 5);
        for (var i = 0; i < 40; i++)
        {
            // The slowest variant lasts 0.5 * 2^(2/12) = 0.56 s, so the one-second render ends
            // this play before the next begins and levels never add up.
            mixer.Play(effect);
            var s = Render(mixer, 1.0);
            // Frame 800, at 0.1 s, lies well inside even the shortest variant of about 0.45 s.
            levels.Add(s[Rate / 10 * 2]);
            lengths.Add(SoundingFrames(s) / (double)Rate);
        }

        Assert.All(levels, l => Assert.InRange(l, 0.5f * 0.8f - 1e-4f, 0.5f * 1.2f + 1e-4f));
        // two semitones either way: the half second plays between 0.5 / 2^(2/12) and 0.5 * 2^(2/12)
        Assert.All(lengths, l => Assert.InRange(l, 0.5 / Math.Pow(2, 2 / 12.0) - 0.002, 0.5 * Math.Pow(2, 2 / 12.0) + 0.002));
        // The limits alone would also pass with no variation at all. The fixed seed keeps the 40
        // draws, and so this spread, the same on every run.
        Assert.True(levels.Max() - levels.Min() > 0.1f, "the level does not vary");
        Assert.True(lengths.Max() - lengths.Min() > 0.05, "the pitch does not vary");
    }

    /// <summary>
    /// Second row: a master at 0.5 has a gain of 0.25, so the effect gives 0.5 * 0.25 = 0.125 and
    /// the music 0.25 * 0.25 = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f, 0.25f)]
    [InlineData(0.5f, 1f, 1f, 0.125f, 0.0625f)]
    [InlineData(1f, 0f, 1f, 0f, 0.25f)]
    [InlineData(1f, 1f, 0f, 0.5f, 0f)]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    public void EffectsAndMusicGoThroughTheirOwnBusAndBothThroughTheMaster(float master, float effects, float music, float effectOut, float musicOut)
    {
        var mixer = new Mixer(Rate);
        mixer.Master.Volume = master;
        mixer.Effects.Volume = effects;
        mixer.Music.Volume = music;
        // Volume changes glide, so the gains are put at their targets before anything is measured.
        mixer.SnapGains();
        mixer.Play(new SoundEffect(Flat(2.0, 0.5f)));
        var fx = Render(mixer, 0.5);

        // The music gets a mixer of its own, as in a shared one its level would add to the
        // effect's.
        var alone = new Mixer(Rate);
        alone.Master.Volume = master;
        alone.Effects.Volume = effects;
        alone.Music.Volume = music;
        alone.SnapGains();
        alone.PlayMusic(Flat(1.0, 0.25f, "loop"), fadeSeconds: 0.01f);
        var tune = Render(alone, 0.5);

        // a bus's gain is its volume squared
        Assert.Equal(effectOut, fx[Rate / 4 * 2], 3);
        // Read at 0.25 s, long after the 10 ms fade-in.
        Assert.Equal(musicOut, tune[Rate / 4 * 2], 3);
    }

    [Fact]
    public void AVolumeChangeGlidesInsteadOfJumping()
    {
        var mixer = new Mixer(Rate);
        mixer.Play(new SoundEffect(Flat(2.0, 0.5f)));
        var before = Render(mixer, 0.1);
        mixer.Master.Volume = 0f;
        var after = Render(mixer, 0.2);

        Assert.Equal(0.5f, before[^2], 3);
        // The largest step between neighbouring left samples. A volume applied at once would show
        // as a step of 0.5.
        var jumps = Enumerable.Range(1, after.Length / 2 - 1).Max(f => MathF.Abs(after[2 * f] - after[2 * f - 2]));
        Assert.True(jumps < 0.05f, $"step of {jumps}");
        // Compared without tolerance: within 0.2 s the glide has to arrive at zero, not just come
        // near it.
        Assert.Equal(0f, after[^2]);
    }

    [Fact]
    public void LoudSoundsTogetherAreHeldUnderTheCeiling()
    {
        var mixer = new Mixer(Rate);
        // Four separate effects, so no per-effect voice limit applies. Unlimited, they would add
        // up to 4 * 0.8 = 3.2.
        for (var i = 0; i < 4; i++) mixer.Play(new SoundEffect(Flat(0.5, 0.8f, $"loud{i}")));
        var s = Render(mixer, 0.6);

        Assert.True(Peak(s) <= Mixer.Ceiling + 1e-6f, $"peak {Peak(s)}");
        Assert.True(mixer.LimitedFrames > 0);
        // Guards the other side: a limiter that turned the mix down much too far would pass the
        // ceiling check.
        Assert.True(Peak(s) > Mixer.Ceiling * 0.95f);
    }

    [Fact]
    public void TheMusicLoopsWithoutASeamAndAChangeOfLoopCrossfades()
    {
        // exactly 20 cycles per loop, the seam where the wave is steepest: a gap or a repeated sample there shows as a jump
        var loop = new SoundBuffer("wave", Enumerable.Range(0, Rate).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 20 * i / Rate)).ToArray(), 1, Rate);
        var mixer = new Mixer(Rate);
        mixer.PlayMusic(loop, fadeSeconds: 0.01f);
        // The loop lasts 1 s, so this render crosses its seam three times.
        var s = Render(mixer, 3.5);
        // The sine's greatest slope per sample, about 0.0079 here. A larger step cannot come from
        // the wave itself.
        var steepest = 2 * MathF.PI * 20 / Rate * 0.5f;
        // after the 10 ms fade-in
        var jumps = Enumerable.Range(Rate / 20, s.Length / 2 - Rate / 20).Max(f => MathF.Abs(s[2 * f] - s[2 * f - 2]));
        Assert.True(jumps <= steepest * 1.01f, $"step of {jumps} where the wave moves at most {steepest}");
        // The last 4000 floats are 0.25 s, five full cycles, so a loop still playing must reach
        // its peak of 0.5 in them.
        Assert.True(Peak(s.AsSpan(^(Rate / 2))) > 0.45f, "the loop stopped");

        mixer.PlayMusic(Flat(1.0, 0.2f, "other"), fadeSeconds: 0.5f);
        var x = Render(mixer, 1.0);
        Assert.Equal("other", mixer.CurrentMusic!.Name);
        var crossJumps = Enumerable.Range(1, x.Length / 2 - 1).Max(f => MathF.Abs(x[2 * f] - x[2 * f - 2]));
        // The fading gains add a little slope of their own, hence more room than at the seam.
        Assert.True(crossJumps <= steepest * 1.05f, $"crossfade step of {crossJumps}");
        // Half a second after the crossfade the old loop must be gone, leaving the new one's level
        // alone.
        Assert.Equal(0.2f, x[^2], 3);
    }

    [Fact]
    public void PausedEffectsFadeOutAtOnceAndNewOnesWaitExceptInterfaceSounds()
    {
        var mixer = new Mixer(Rate);
        var game = new SoundEffect(Flat(2.0, 0.5f, "game"));
        var ui = new SoundEffect(Flat(0.5, 0.25f, "ui")) { PlaysWhilePaused = true };
        mixer.Play(game);
        Render(mixer, 0.1);

        mixer.EffectsPaused = true;
        // Effects have these 160 frames to fade out; the last one must be exactly silent.
        var fading = Render(mixer, 0.02);
        Assert.False(mixer.Play(game));
        Assert.True(mixer.Play(ui));
        var paused = Render(mixer, 0.2);

        Assert.Equal(0f, fading[^2]);
        // At 0.1 s the interface sound is alone. With the game sound still running this would be
        // 0.75.
        Assert.Equal(0.25f, paused[Rate / 10 * 2], 3);
        mixer.EffectsPaused = false;
        Assert.True(mixer.Play(game));
    }

    [Fact]
    public void AnEffectWithAMinimumIntervalIsNotRestartedWithinItAndTooManyCopiesReplaceTheOldest()
    {
        var mixer = new Mixer(Rate);
        // Played at 0, 0.1, 0.3 and 0.6 s: the second comes within 0.25 s of the first and is
        // refused, the others are far enough apart. The sound lasts 1 s, so three copies would
        // overlap at 0.6 s, and the oldest must give way at once, before another render.
        var hit = new SoundEffect(Flat(1.0, 0.1f)) { MinInterval = 0.25f, MaxVoices = 2 };
        Assert.True(mixer.Play(hit));
        Render(mixer, 0.1);
        Assert.False(mixer.Play(hit));
        Render(mixer, 0.2);
        Assert.True(mixer.Play(hit));
        Render(mixer, 0.3);
        Assert.True(mixer.Play(hit));
        Assert.Equal(2, mixer.ActiveVoices);
    }

    [Fact]
    public void ADelayedPlayStaysSilentUntilItsTime()
    {
        var mixer = new Mixer(Rate);
        mixer.Play(new SoundEffect(Flat(0.5, 0.5f)), delay: 0.25f);
        var s = Render(mixer, 0.5);
        // Halving turns the float index into a frame. If nothing sounds, FindIndex gives -1, which
        // becomes 0 and still fails the range check.
        var first = Array.FindIndex(s, x => x != 0f) / 2;
        Assert.InRange(first, Rate / 4 - 1, Rate / 4 + 1);
    }
}
