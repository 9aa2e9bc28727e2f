using System.Globalization;

namespace Tarmac.Audio;

/// <summary>
/// The engine's sound: one <see cref="Mixer"/>, the pause rule (while the time scale is 0 effects stop and the
/// music ducks), a mute while the window has no focus, and where the mix goes. With an <see cref="Output"/> the
/// device decides how much is mixed; without one the mix follows the engine's unscaled clock, frame by frame, so a
/// headless run produces exactly its simulated length of sound, each sound starting at the time of its frame. A recorder, when set, receives every frame mixed.
/// With neither a device nor a recorder nothing would hear the mix: it is skipped (<see cref="Mixer.Skip"/>), so no
/// sample is made and no sound synthesised, while every play starts and ends at the same frames as in a mix.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>The music's level while the game is paused.</summary>
    public const float PausedMusicDuck = 0.35f;

    /// <summary>The music's level under a jingle.</summary>
    public const float JingleMusicDuck = 0.25f;

    private readonly Engine _engine;
    private readonly float[] _scratch = new float[2048];
    private bool _soundOn = true;
    private bool _focusMuted;
    private float _duck = 1f;
    private readonly long _origin;
    private double _jingleUntil = double.NegativeInfinity;
    private StreamWriter? _cues;
    private long _recordFrom;

    private AudioSystem(Engine engine)
    {
        _engine = engine;
        // a system made mid-run owes nothing for the time before it
        _origin = (long)Math.Round(engine.Time.UnscaledTime * Mixer.DefaultSampleRate);
        Mixer = new Mixer(Mixer.DefaultSampleRate, engine.Random.Seed);
        engine.Application.FocusChanged += OnFocusChanged;
    }

    public static AudioSystem Of(Engine engine) => engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem(engine));

    public override int Order => 1000;

    public Mixer Mixer { get; }

    /// <summary>The device playing the mix; none: the mix follows the engine's clock.</summary>
    public IAudioOutput? Output { get; set; }

    public WaveWriter? Recorder { get; private set; }

    /// <summary>The player's sound switch: off silences everything.</summary>
    public bool SoundOn
    {
        get => _soundOn;
        set
        {
            _soundOn = value;
            Mixer.Muted = !_soundOn || _focusMuted;
        }
    }

    /// <summary>The music's level apart from the pause (menus, jingles); the pause ducks further.</summary>
    public float MusicDuck
    {
        get => _duck;
        set => _duck = Math.Clamp(value, 0f, 1f);
    }

    public bool FocusMuted => _focusMuted;

    /// <summary>Holds the music down for <paramref name="seconds"/> of unscaled time, under a jingle.</summary>
    public void DuckMusicFor(double seconds) => _jingleUntil = Math.Max(_jingleUntil, _engine.Time.UnscaledTime + seconds);

    /// <summary>This run starts with the sound switched off whatever the saved setting says (--mute).</summary>
    public bool StartMuted { get; set; }

    /// <summary>
    /// Writes everything mixed from now on to <paramref name="path"/>, and beside it <c>path.cues</c>: one line per
    /// effect started, its time in the file (seconds) and its name. Both are closed when the engine shuts down.
    /// </summary>
    public void RecordTo(string path)
    {
        StopRecording();
        Recorder = new WaveWriter(path, Mixer.SampleRate);
        _cues = new StreamWriter(path + ".cues");
        _recordFrom = Mixer.FramesRendered;
        Mixer.Started += WriteCue;
    }

    private void WriteCue(SoundEffect effect, long frame) =>
        _cues?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(double)(frame - _recordFrom) / Mixer.SampleRate:0.0000} {effect.Name}"));

    private void StopRecording()
    {
        Mixer.Started -= WriteCue;
        Recorder?.Dispose();
        Recorder = null;
        _cues?.Dispose();
        _cues = null;
    }

    /// <summary>Mixes the next frames into <paramref name="output"/> (interleaved stereo) and records them.</summary>
    public void Produce(Span<float> output)
    {
        Mixer.Render(output);
        Recorder?.Write(output);
    }

    /// <summary>Frames the clock is owed: unscaled time so far in frames, less what was mixed.</summary>
    internal long FramesDue => (long)Math.Round(_engine.Time.UnscaledTime * Mixer.SampleRate) - _origin - Mixer.FramesRendered;

    /// <summary>
    /// Without a device, the mix catches up with the clock at the start of each frame: a sound started during the
    /// frame at time t then begins at t in the mix.
    /// </summary>
    protected internal override void BeginFrame()
    {
        if (Output is not null) return;
        var due = FramesDue;
        var heard = HasSink;
        while (due > 0)
        {
            var frames = (int)Math.Min(due, _scratch.Length / 2);
            if (heard) Produce(_scratch.AsSpan(0, frames * 2));
            else Mixer.Skip(frames);
            due -= frames;
        }
    }

    /// <summary>Whether anything takes the mix (a device or a recorder); without one the mix is skipped, not made.</summary>
    public bool HasSink => Output is not null || Recorder is not null;

    protected internal override void Render()
    {
        var paused = _engine.Time.TimeScale == 0f;
        Mixer.EffectsPaused = paused;
        var jingle = _engine.Time.UnscaledTime < _jingleUntil;
        Mixer.MusicDuck = _duck * (paused ? PausedMusicDuck : 1f) * (jingle ? JingleMusicDuck : 1f);
        Output?.Pump(this);
    }

    private void OnFocusChanged(bool focused)
    {
        _focusMuted = !focused;
        Mixer.Muted = !_soundOn || _focusMuted;
    }

    protected internal override void Shutdown()
    {
        _engine.Application.FocusChanged -= OnFocusChanged;
        try
        {
            Output?.Dispose();
        }
        finally
        {
            Output = null;
            StopRecording();
        }
    }
}
