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
}
