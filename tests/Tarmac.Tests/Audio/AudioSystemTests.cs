using Tarmac.Audio;

namespace Tarmac.Tests.Audio;

/// <summary>The engine's sound without a device: the mix follows the simulated clock and can be written to a file.</summary>
public class AudioSystemTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarmac-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static SoundBuffer Flat(double seconds, float level, string name) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * Mixer.DefaultSampleRate)).ToArray(), 1, Mixer.DefaultSampleRate);

    [Fact]
    public void AHeadlessRunRecordsExactlyItsSimulatedLengthAndTheFileReadsBack()
    {
        var wav = Path.Combine(_dir, "out.wav");
        using (var t = new TestEngine())
        {
            var audio = AudioSystem.Of(t.Engine);
            audio.RecordTo(wav);
            t.Frames(30);
            audio.Mixer.Play(new SoundEffect(Flat(0.25, 0.5f, "beep")));
            t.Frames(90);
        }

        var file = WaveFile.Read(wav);
        Assert.Equal((2, Mixer.DefaultSampleRate), (file.Channels, file.SampleRate));
        Assert.Equal(2.0, file.Duration, 3);
        Assert.Equal(0f, file.Peak(0, 0.5));
        // played during the frame at 0.5 s: it starts at 0.5 s in the mix
        Assert.Equal(0.5, file.FirstAbove(0.1f), 4);
        Assert.Equal(0.5f, file.Peak(0.6, 0.7), 3);
        Assert.Equal(0f, file.Peak(0.9, 2.0));
        Assert.Equal(["0.5000 beep"], File.ReadAllLines(wav + ".cues"));
    }

    [Fact]
    public void AtTimeScaleZeroEffectsStopAndTheMusicDucksUntilTheClockRunsAgain()
    {
        using var t = new TestEngine();
        var audio = AudioSystem.Of(t.Engine);
        var mixer = audio.Mixer;
        var samples = new List<float>();
        audio.RecordTo(Path.Combine(_dir, "pause.wav"));
        mixer.PlayMusic(Flat(1.0, 0.2f, "music"), fadeSeconds: 0.01f);
        t.Frames(30);
        mixer.Play(new SoundEffect(Flat(5.0, 0.3f, "long")));
        t.Frames(30);
        var playing = Level(audio);

        t.Engine.Time.TimeScale = 0f;
        t.Frames(30);
        var paused = Level(audio);
        Assert.False(mixer.Play(new SoundEffect(Flat(1.0, 0.3f, "new"))));

        t.Engine.Time.TimeScale = 1f;
        t.Frames(30);
        var resumed = Level(audio);

        Assert.Equal(0.5f, playing, 2);
        Assert.Equal(0.2f * AudioSystem.PausedMusicDuck, paused, 2);
        // the stopped effect does not come back; the music does
        Assert.Equal(0.2f, resumed, 2);
    }

    /// <summary>The last sample mixed: with flat sounds, the sum of their gains.</summary>
    private static float Level(AudioSystem audio)
    {
        var probe = new float[2];
        audio.Produce(probe);
        return probe[0];
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void TheSoundSwitchAndAFocusLossSilenceEverything(bool soundOn, bool focused, bool audible)
    {
        using var t = new TestEngine();
        var audio = AudioSystem.Of(t.Engine);
        audio.SoundOn = soundOn;
        if (!focused) t.Engine.Application.ReportFocus(false);
        audio.Mixer.PlayMusic(Flat(1.0, 0.2f, "music"), fadeSeconds: 0.01f);
        t.Frames(30);
        Assert.Equal(audible ? 0.2f : 0f, Level(audio), 3);

        t.Engine.Application.ReportFocus(true);
        audio.SoundOn = true;
        t.Frames(30);
        Assert.Equal(0.2f, Level(audio), 3);
    }

    /// <summary>
    /// The same plays in two engines, one recording and one with nothing to hear it: a short effect that ends, one
    /// with a minimum interval, too many copies, a delayed play, the music changing, a glide that stops short and a
    /// pause. Every start, every refusal, the voices sounding (where each is in its buffer, its fade) and the buses'
    /// glides agree frame by frame; the unheard one mixes nothing and never makes its sounds' samples.
    /// </summary>
    [Fact]
    public void WithNothingToHearItTheMixIsSkippedButEveryPlayStartsAndEndsAsInAMix()
    {
        var heard = Run(record: true);
        var unheard = Run(record: false);

        Assert.Equal(heard.Trace, unheard.Trace);
        Assert.Contains(heard.Trace, line => line.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(heard.Rendered, unheard.Rendered);
        Assert.Equal(heard.Rendered, heard.Mixed);
        Assert.Equal(0, unheard.Mixed);
        Assert.All(heard.Buffers, b => Assert.True(b.IsSynthesised, b.Name));
        Assert.All(unheard.Buffers, b => Assert.False(b.IsSynthesised, b.Name));
    }

    private sealed record Played(List<string> Trace, long Rendered, long Mixed, SoundBuffer[] Buffers);

    private Played Run(bool record)
    {
        SoundBuffer Lazy(double seconds, float level, string name)
        {
            var frames = (int)(seconds * Mixer.DefaultSampleRate);
            return new SoundBuffer(name, frames, 1, Mixer.DefaultSampleRate, () => Enumerable.Repeat(level, frames).ToArray());
        }

        var blip = new SoundEffect(Lazy(0.05, 0.3f, "blip")) { PitchVariation = 2f, VolumeVariation = 0.2f, MaxVoices = 2 };
        var thud = new SoundEffect(Lazy(0.4, 0.3f, "thud")) { MinInterval = 0.25f, PitchVariation = 1f };
        var click = new SoundEffect(Lazy(0.02, 0.2f, "click")) { PlaysWhilePaused = true };
        var musicA = Lazy(0.7, 0.1f, "music-a");
        var musicB = Lazy(0.3, 0.1f, "music-b");
        var trace = new List<string>();
        using var t = new TestEngine(seed: 7);
        var audio = AudioSystem.Of(t.Engine);
        var mixer = audio.Mixer;
        if (record) audio.RecordTo(Path.Combine(_dir, "heard.wav"));
        mixer.Started += (e, frame) => trace.Add($"{e.Name} starts at {frame}");
        mixer.PlayMusic(musicA, 0.2f);
        for (var frame = 0; frame < 240; frame++)
        {
            void Try(SoundEffect e, float delay = 0f)
            {
                if (!mixer.Play(e, 1f, 1f, delay)) trace.Add($"{e.Name} refused at {mixer.FramesRendered}");
            }
            if (frame % 3 == 0) Try(blip);
            if (frame % 7 == 0) Try(thud);
            if (frame % 40 == 5) Try(thud, 0.1f);
            if (frame == 90) mixer.PlayMusic(musicB, 0.3f);
            if (frame == 60) mixer.Music.Volume = 0.9f; // its glide stops a rounding step short of the target
            if (frame == 100) mixer.Effects.Volume = 0.4f;
            if (frame == 120) t.Engine.Time.TimeScale = 0f;
            if (frame is > 120 and < 150) Try(click);
            if (frame == 150) t.Engine.Time.TimeScale = 1f;
            if (frame == 200) mixer.PlayMusic(null, 0.1f);
            t.Frames(1);
            trace.Add($"frame {frame}: {mixer.ActiveVoices} voices at {mixer.VoicePlaces()}, gains {mixer.Master.Gain} {mixer.Effects.Gain} {mixer.Music.Gain}");
        }
        return new Played(trace, mixer.FramesRendered, mixer.FramesMixed, [blip.Buffer, thud.Buffer, click.Buffer, musicA, musicB]);
    }
}
