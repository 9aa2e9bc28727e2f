/*
 * Plays the game headless in simulated time while its sound is recorded to a WAV file, then
 * measures that file. SoundRun owns the host, the temporary folder and the clock: a test
 * subscribes to the mixer, steps the engine, notes times from Now, and calls Finish before
 * measuring. Times noted during the run serve as positions in the recording, which is how cues and
 * samples are matched. Preferences have to be passed to the constructor, since it also starts the
 * host.
 */
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;
using Tarmac.Audio;

namespace Luggage.Tests;

/// <summary>The first level headless with --audio-out: what the mix holds, read back from the file.</summary>
public sealed class SoundRun : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-sound-").FullName;

    /// <summary>
    /// The preferences callback runs between Create and Start, so the settings are in place before
    /// the first scene starts. Extra arguments go after the fixed ones.
    /// </summary>
    public SoundRun(Action<PrefsStore>? prefs = null, params string[] extra)
    {
        // The flag is static and outlives a run within the test process, so it is put back before
        // a new host is made.
        MainLevelState.mainLevel = false;
        Wav = Path.Combine(_dir, "run.wav");
        Host = Host.Create(HostOptions.Parse(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--scene", "Level1", "--seed", "3", "--audio-out", Wav, .. extra]));
        Engine.Log.AddSink(Log);
        prefs?.Invoke(Engine.Prefs);
        Host.Start();
    }

    public Host Host { get; }
    public Engine Engine => Host.Engine;
    public MemoryLogSink Log { get; } = new();
    public string Wav { get; }
    public double Now => Engine.Time.UnscaledTime;

    /// <summary>
    /// Looked up afresh at each use, so it is not tied to an object from an earlier scene; it
    /// throws when no root object is named Player.
    /// </summary>
    public PlayerCollisionHandler Hands => Engine.RootObjects.First(o => o.Name == "Player").GetComponent<PlayerCollisionHandler>()!;

    /// <summary>
    /// Counts 60 steps to the simulated second and rounds to whole steps: 0.1 s is 6 steps.
    /// </summary>
    public void Seconds(double s) => Engine.Step((int)Math.Round(s * 60));

    /// <summary>Steps until <paramref name="until"/> holds or <paramref name="limit"/> seconds pass; the time it held, or -1.</summary>
    public double StepUntil(Func<bool> until, double limit)
    {
        // A step comes before each check, so at least one frame passes even if the condition
        // already holds. Callers test the result with > 0, which tells a time from the -1 of a
        // timeout.
        var end = Now + limit;
        while (Now < end)
        {
            Engine.Step(1);
            if (until()) return Now;
        }
        return -1;
    }

    /// <summary>Ends the run (the recording is closed) and reads it back.</summary>
    public WaveFile Finish()
    {
        // The file is read only after the host is disposed. A test's using statement then disposes
        // the host a second time, so Host.Dispose must allow repeated calls.
        Engine.Quit();
        Host.Dispose();
        return WaveFile.Read(Wav);
    }

    public void Dispose()
    {
        // The host goes first because its data and recording lie in the folder deleted next.
        Host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}

public class SoundRunTests
{
    private const double Frame = 1.0 / 60;

    private static void NoMusic(PrefsStore prefs) => prefs.SetFloat(Constants.Settings.MusicVolume, 0f);

    /// <summary>Times where a sound starts: a 5 ms block above -40 dB after at least 100 ms below -60 dB.</summary>
    private static List<double> Onsets(WaveFile wav, double from, double to)
    {
        // A block is compared with the quiet gathered before it, so about twenty quiet blocks must
        // come first and nothing in the first 100 ms after the start can count. A block between
        // -60 and -40 dB adds no onset but resets the quiet, so a sound that fades in slowly is
        // not found.
        var onsets = new List<double>();
        var quiet = 0.0;
        for (var t = from; t < to; t += 0.005)
        {
            var db = WaveFile.Db(wav.Peak(t, t + 0.005));
            if (db > -40 && quiet >= 0.1) onsets.Add(t);
            quiet = db < -60 ? quiet + 0.005 : 0;
        }
        return onsets;
    }

    [Fact]
    public void TheMixIsSilentUntilTheFirstSoundAndADeliveryAtTSoundsFromT()
    {
        // Music is off because it would fill the stretch before the first effect, which must be
        // exactly zero.
        using var run = new SoundRun(NoMusic, "--autoplay");
        var cues = new List<(double At, string Name)>();
        // Subscribed after the host has started, so the list holds cues from the stepped part of
        // the run.
        AudioSystem.Of(run.Engine).Mixer.Started += (e, _) => cues.Add((run.Now, e.Name));
        var delivered = run.StepUntil(() => run.Hands.ScoreAmount > 0, 40);
        // Gives the chime time to ring into the recording; the last window below ends 0.5 s after
        // the delivery.
        run.Seconds(1);
        var wav = run.Finish();

        Assert.True(delivered > 0, "no delivery");
        var first = cues[0].At;
        // nothing at all before the first effect; then it sounds within a frame
        Assert.Equal(0f, wav.Peak(0, first));
        Assert.InRange(wav.FirstAbove(0.01f), first, first + Frame);
        // The times are compared exactly. That works because the cue and StepUntil read the same
        // clock within one step.
        Assert.Contains((delivered, "plop"), cues);
        Assert.Contains((delivered, "chime"), cues);
        Assert.True(WaveFile.Db(wav.Peak(delivered, delivered + 0.1)) > -20, "the plop is not heard");
        // the chime rings on for half a second
        Assert.True(WaveFile.Db(wav.Rms(delivered + 0.3, delivered + 0.5)) > -40, "the chime is not heard");
    }

    /// <summary>
    /// Entries with "=" are preferences and those with "--" are arguments. The last row is the
    /// control: the same run must be loud when nothing silences it.
    /// </summary>
    public static TheoryData<string, string[], bool> Silencers => new()
    {
        { "master volume 0", ["MasterVolume=0"], true },
        { "sound switched off", ["Sound=0"], true },
        { "started with --mute", ["--mute"], true },
        { "as it comes", [], false },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void MasterVolumeZeroTheSoundSwitchOffAndMuteGiveSilence(string why, string[] setup, bool silent)
    {
        var args = setup.Where(a => a.StartsWith("--")).ToArray();
        using var run = new SoundRun(prefs =>
        {
            // "MasterVolume=0" is split into key and value and stored as a float; Sound alone is
            // stored as an integer. The invariant culture keeps the decimal point independent of
            // the machine's language.
            foreach (var (key, value) in setup.Where(a => a.Contains('=')).Select(a => (a.Split('=')[0], a.Split('=')[1])))
                if (key == Constants.Settings.Sound) prefs.SetInt(key, int.Parse(value));
                else prefs.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }, ["--autoplay", .. args]);
        var cues = 0;
        AudioSystem.Of(run.Engine).Mixer.Started += (_, _) => cues++;
        run.Seconds(8);
        var wav = run.Finish();

        // Effects must have started in the silent rows too, or silence would prove nothing.
        Assert.True(cues > 2, $"{why}: only {cues} effects played");
        // The last argument is a precision of one decimal place: silence has to be recorded at
        // full length, not left out.
        Assert.Equal(8, wav.Duration, 1);
        if (silent) Assert.Equal(0f, wav.Peak());
        else Assert.True(WaveFile.Db(wav.Peak()) > -12, $"{why}: peak {WaveFile.Db(wav.Peak()):0.0} dB");
    }

    [Fact]
    public void AMuteRunLeavesTheSavedSoundSettingAsItWas()
    {
        using var run = new SoundRun(prefs => prefs.SetInt(Constants.Settings.Sound, 1), "--mute");
        run.Seconds(1);
        // Sound is off in the running game while the stored value stays 1, so the switch from the
        // command line must not be written to the preferences.
        Assert.False(AudioSystem.Of(run.Engine).SoundOn);
        Assert.Equal(1, run.Engine.Prefs.GetInt(Constants.Settings.Sound));
    }

    [Fact]
    public void EffectsStopDuringThePauseTheMusicDucksAndBothComeBackOnResume()
    {
        using var run = new SoundRun(null, "--autoplay");
        var cues = new List<(double At, string Name)>();
        AudioSystem.Of(run.Engine).Mixer.Started += (e, _) => cues.Add((run.Now, e.Name));
        var delivered = run.StepUntil(() => run.Hands.ScoreAmount > 0, 40);
        // Short enough that the delivery's chime is still ringing when the pause begins, which the
        // last check depends on.
        run.Seconds(0.1);
        var pausedAt = run.Now;
        Menu<GameMenu>.Instance!.OnPausePressed();
        run.Seconds(3);
        var resumedAt = run.Now;
        Menu<PauseMenu>.Instance!.OnResumePressed();
        run.Seconds(6);
        var wav = run.Finish();

        Assert.True(delivered > 0, "no delivery");
        // A cue at pausedAt itself belongs to the step before the pause, hence the strict
        // comparison; one at resumedAt would still have come from the paused steps.
        Assert.DoesNotContain(cues, c => c.At > pausedAt && c.At <= resumedAt);
        Assert.True(cues.Any(c => c.At > resumedAt), string.Join(", ", cues));
        // The first window ends 0.5 s before the pause, so it leaves out the delivery 0.1 s before
        // it. The other two start late enough for the change in volume to settle.
        var before = wav.Rms(pausedAt - 2, pausedAt - 0.5);
        var during = wav.Rms(pausedAt + 1, resumedAt);
        var after = wav.Rms(resumedAt + 0.5, resumedAt + 2.5);
        // the music alone, about 9 dB down (the chime of the delivery cut short), and back up after the pause
        Assert.InRange(WaveFile.Db(during / before), -14, -5);
        Assert.InRange(WaveFile.Db(during / after), -14, -5);
        Assert.True(wav.Peak(pausedAt + 0.05, resumedAt) < wav.Peak(pausedAt - 0.1, pausedAt) / 2, "the chime rings on through the pause");
    }

    [Fact]
    public void TheLastTenSecondsOfTheCountdownTickOnceASecond()
    {
        using var run = new SoundRun(NoMusic);
        run.Seconds(0.5);
        var gameplay = run.Engine.RootObjects.First(o => o.Name == "Level").Find("Gameplay")!.GetComponent<GameplayController>()!;
        // Fourteen seconds leave four without ticks before the last ten, so the first tick is due
        // about 4 s after the start.
        gameplay.countDownStartValue = 14;
        // The tap is set just after the current time so that the coming steps deliver it; it is
        // what starts the countdown.
        run.Engine.InputSource = new ScriptedInput().Tap(run.Now + 0.01, 270, 480);
        var started = run.StepUntil(() => gameplay.isActive, 2);
        var failed = run.StepUntil(() => gameplay.StateFailed, 20);
        var wav = run.Finish();

        Assert.True(started > 0 && failed > 0, $"started {started}, failed {failed}");
        // Starting 0.2 s early gives Onsets the quiet it needs before it can count, and stopping
        // 0.05 s early keeps out a sound that begins with the failure.
        var ticks = Onsets(wav, started - 0.2, failed - 0.05);
        Assert.Equal(10, ticks.Count);
        Assert.InRange(ticks[0] - started, 3.9, 4.1);
        // Pairs each tick with the next: ten ticks give nine gaps. With the first at 4 s the last
        // falls at 13 s, one second before the failure at 14 s.
        Assert.All(ticks.Zip(ticks.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.98, 1.02));
        Assert.InRange(failed - ticks[^1], 0.95, 1.05);
    }

    [Fact]
    public void ThirtySecondsOfTheBotPlayingNeverClip()
    {
        // the person walks into unwanted bags now and then: every kind of sound plays
        using var run = new SoundRun(null, "--autoplay", "person");
        var cues = new HashSet<string>();
        AudioSystem.Of(run.Engine).Mixer.Started += (e, _) => cues.Add(e.Name);
        run.Seconds(30);
        var wav = run.Finish();

        // The first set is the required part; other effects may play as well.
        Assert.Superset(new HashSet<string> { "grab", "throw", "plop", "chime", "hit" }, cues);
        Assert.True(wav.Peak() <= Mixer.Ceiling, $"peak {wav.Peak()}");
        // A lower bound on loudness, since a nearly silent mix would stay below the ceiling too.
        Assert.True(WaveFile.Db(wav.Rms()) > -35, $"RMS {WaveFile.Db(wav.Rms()):0.0} dB");
    }

    /// <summary>
    /// The person plays Level 1 twice with the same seed: once as it is, once with the effects at 0 (the music
    /// alone, sample for sample the same). The difference of the two is the effects alone; each throw and each
    /// click must be 6 dB over the music in the 150 ms after it starts.
    /// </summary>
    [Fact]
    public void ThrowsAndClicksStandSixDecibelsOverTheMusic()
    {
        (WaveFile Wav, List<(double At, string Name)> Cues) Record(bool effects)
        {
            using var run = new SoundRun(effects ? null : p => p.SetFloat(Constants.Settings.SfxVolume, 0f), "--autoplay", "person");
            var cues = new List<(double, string)>();
            var mixer = AudioSystem.Of(run.Engine).Mixer;
            // Cue times are counted in rendered frames from this point, not in engine steps, so
            // they give the place in the file to the sample.
            var start = mixer.FramesRendered;
            mixer.Started += (e, frame) => cues.Add(((double)(frame - start) / mixer.SampleRate, e.Name));
            run.Seconds(45);
            return (run.Finish(), cues);
        }

        var (mix, cues) = Record(effects: true);
        var (music, _) = Record(effects: false);
        var over = new Dictionary<string, List<double>> { ["throw"] = [], ["click"] = [] };
        foreach (var (at, name) in cues)
        {
            if (!over.TryGetValue(name, out var list)) continue;
            // Samples of the channels alternate, so a frame number is multiplied by the channel
            // count after being cut to a whole frame. At 48000 Hz in stereo, a cue at 2 s starts
            // at index 192000 and its window is 14400 samples long. The end is held to the shorter
            // recording.
            int a = (int)(at * mix.SampleRate) * mix.Channels, b = Math.Min(a + (int)(0.15 * mix.SampleRate) * mix.Channels, Math.Min(mix.Samples.Length, music.Samples.Length));
            double effect = 0, tune = 0;
            for (var i = a; i < b; i++)
            {
                // Both runs share seed and bot, so subtracting the music-only run sample by sample
                // leaves the effects.
                var e = mix.Samples[i] - music.Samples[i];
                effect += e * e;
                tune += music.Samples[i] * (double)music.Samples[i];
            }
            // The sums are energies, hence 10 and not 20 times the logarithm: four times the
            // music's energy gives about 6 dB.
            list.Add(10 * Math.Log10(effect / tune));
        }

        // Makes sure both sounds occurred, as Min below throws on an empty list.
        Assert.All(over, kv => Assert.NotEmpty(kv.Value));
        Assert.All(over, kv => Assert.True(kv.Value.Min() >= 6, $"{kv.Key}: {string.Join(", ", kv.Value.Select(d => d.ToString("+0.0;-0.0")))} dB over the music"));
    }
}
