using Tarmac.Audio;

namespace Quillfen.Game.Sound;

/// <summary>
/// Every sound of the game, made in code once per process: effects as mono buffers, the two music loops in
/// stereo. Each loop is written with its notes' tails wrapped round to its start, so it repeats without a seam.
/// Peaks are set per sound so that they sit together: the jingles loudest, the ticks and clicks quietest, the music
/// under the effects.
/// </summary>
public sealed class GameSoundBank
{
    // Per-process registry: the game's sounds, made once and never changed; every engine plays the same buffers
    private static readonly Lazy<GameSoundBank> SharedBank = new(() => new GameSoundBank(Mixer.DefaultSampleRate));

    private readonly int _rate;

    public GameSoundBank(int sampleRate)
    {
        _rate = sampleRate;
        Grab = new SoundEffect(Make("grab", 0.14, GrabPop, 0.60f)) { Volume = 0.9f, PitchVariation = 1.5f, VolumeVariation = 0.1f };
        Throw = new SoundEffect(Make("throw", 0.40, Whoosh, 0.80f)) { Volume = 1.35f, PitchVariation = 2f, VolumeVariation = 0.05f };
        Plop = new SoundEffect(Make("plop", 0.24, PlopSound, 0.52f)) { PitchVariation = 1f, VolumeVariation = 0.08f };
        Chime = new SoundEffect(Make("chime", 1.00, ChimeSound, 0.42f)) { MaxVoices = 3 };
        Tick = new SoundEffect(Make("tick", 0.07, TickSound, 0.45f)) { MaxVoices = 2 };
        Win = new SoundEffect(Make("win", 2.00, Fanfare, 0.80f)) { MaxVoices = 1 };
        Lose = new SoundEffect(Make("lose", 2.00, Sting, 0.75f)) { MaxVoices = 1 };
        Hit = new SoundEffect(Make("hit", 0.26, Thud, 0.60f)) { PitchVariation = 1.5f, VolumeVariation = 0.1f, MaxVoices = 2, MinInterval = 0.25f };
        Click = new SoundEffect(Make("click", 0.16, ClickSound, 0.80f)) { Volume = 1.5f, PlaysWhilePaused = true, PitchVariation = 0.5f, MaxVoices = 2 };
        PlayLoop = new SoundBuffer("music-play", LoopFrames(PlaySeconds), 2, _rate, PlayMusic);
        MenuLoop = new SoundBuffer("music-menu", LoopFrames(MenuSeconds), 2, _rate, MenuMusic);
    }

    /// <summary>The bank at the mixer's rate, made on first use.</summary>
    public static GameSoundBank Shared => SharedBank.Value;

    public SoundEffect Grab { get; }
    public SoundEffect Throw { get; }
    public SoundEffect Plop { get; }
    public SoundEffect Chime { get; }
    public SoundEffect Tick { get; }
    public SoundEffect Win { get; }
    public SoundEffect Lose { get; }
    public SoundEffect Hit { get; }
    public SoundEffect Click { get; }
    public SoundBuffer PlayLoop { get; }
    public SoundBuffer MenuLoop { get; }

    /// <summary>
    /// The list is built at each read. Synthesise walks it, so a new effect has to be added here to
    /// be made ahead of time.
    /// </summary>
    public IEnumerable<SoundEffect> Effects => [Grab, Throw, Plop, Chime, Tick, Win, Lose, Hit, Click];

    /// <summary>Makes every sound's samples now (each is otherwise made at its first real mix).</summary>
    public void Synthesise()
    {
        foreach (var e in Effects) _ = e.Buffer.Samples;
        _ = PlayLoop.Samples;
        _ = MenuLoop.Samples;
    }

    /// <summary>
    /// Wraps a fill method as a mono buffer whose samples are made on demand. The fill gets a
    /// zeroed array, which ChimeSound and Brass rely on because they add to it. Scaling to the peak
    /// comes after the fill, so gains inside a fill method only set the balance between its own
    /// parts.
    /// </summary>
    private SoundBuffer Make(string name, double seconds, Action<float[]> fill, float peak)
    {
        var frames = (int)(seconds * _rate);
        return new SoundBuffer(name, frames, 1, _rate, () =>
        {
            var s = new float[frames];
            fill(s);
            Synth.Normalize(s, peak);
            // The integer division gives 5 ms of frames, for example 240 at 48000 Hz.
            Synth.Edges(s, 1, 24, _rate / 200);
            return s;
        });
    }

    /// <summary>
    /// Must round just as Loop does, since the buffer's declared frame count has to match the array
    /// Finish returns: 8 s at 48000 Hz is 384000 frames, or 768000 floats in stereo.
    /// </summary>
    private int LoopFrames(double seconds) => (int)Math.Round(seconds * _rate);

    /// <summary>
    /// The cast comes before the division; with two ints, the first second would all come out as 0.
    /// </summary>
    private double T(int i) => (double)i / _rate;

    // ---- effects ----

    /// <summary>A soft pop: a short tone falling from about 900 to 380 Hz.</summary>
    private void GrabPop(float[] s)
    {
        double phase = 0, phase2 = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 380 + 520 * Math.Exp(-t / 0.018);
            // The pitch moves, so phase is summed frame by frame; multiplying the current f by t
            // would bend the pitch wrongly. From 900 Hz, f has dropped to about 571 Hz after 18 ms
            // (380 + 520/e).
            phase += f / _rate;
            phase2 += 2 * f / _rate;
            s[i] = Synth.Sine(phase) * Synth.Pluck(t, 0.002, 0.035) + 0.22f * Synth.Sine(phase2) * Synth.Pluck(t, 0.001, 0.015);
        }
    }

    /// <summary>
    /// A whoosh: noise through a band-pass that sweeps up and back down over a short low swing, loudest at 60 ms
    /// and dying away, so it stands out from the music at once.
    /// </summary>
    private void Whoosh(float[] s)
    {
        var noise = new NoiseSource(11);
        var filter = new StateFilter();
        var length = T(s.Length);
        double low = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var x = t / length;
            var cutoff = 600 + 2000 * Math.Pow(Math.Sin(Math.PI * Math.Min(1, x * 1.6)), 1.2);
            filter.Step(noise.Next(), (float)cutoff, 1.3f, _rate);
            var env = t < 0.06 ? Math.Pow(t / 0.06, 1.5) : Math.Exp(-(t - 0.06) / 0.14);
            low += (150 - 70 * Math.Min(1, t / 0.12)) / _rate;
            s[i] = (float)(filter.Band * env + 0.35 * Synth.Sine(low) * Synth.Pluck(t, 0.01, 0.07));
        }
    }

    /// <summary>A plop: a quick upward bubble over a low thump.</summary>
    private void PlopSound(float[] s)
    {
        double phase = 0, low = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Climbs in a straight line from 230 to 750 Hz over 70 ms, passing 490 Hz at 35 ms,
            // then stays there while the sound dies away.
            var f = 230 + 520 * Math.Min(1, t / 0.07);
            phase += f / _rate;
            low += (70 + 60 * Math.Exp(-t / 0.03)) / _rate;
            s[i] = Synth.Sine(phase) * Synth.Pluck(t, 0.002, 0.045) + 0.8f * Synth.Sine(low) * Synth.Pluck(t, 0.002, 0.05);
        }
    }

    /// <summary>A rising chime: C6, E6, G6 as bells (slightly inharmonic partials), 70 ms apart, after a 40 ms rest.</summary>
    private void ChimeSound(float[] s)
    {
        int[] notes = [84, 88, 91];
        for (var n = 0; n < notes.Length; n++)
        {
            var f = Synth.Hz(notes[n]);
            // The notes start at 0.04, 0.11 and 0.18 s with gains 0.8, 0.9 and 1.0, so the top
            // note is the strongest.
            var start = 0.04 + 0.07 * n;
            var gain = 0.8 + 0.1 * n;
            for (var i = (int)(start * _rate); i < s.Length; i++)
            {
                var t = T(i) - start;
                // Each bell runs to the end of the buffer and overlaps the next, hence the adding.
                // The pitches are fixed, so f * t serves as the phase without a running sum.
                s[i] += (float)(gain * (Synth.Sine(f * t) * Synth.Pluck(t, 0.002, 0.32)
                    + 0.35 * Synth.Sine(2.76 * f * t) * Synth.Pluck(t, 0.001, 0.12)
                    + 0.12 * Synth.Sine(5.4 * f * t) * Synth.Pluck(t, 0.001, 0.05)));
            }
        }
    }

    /// <summary>A wood-block tick.</summary>
    private void TickSound(float[] s)
    {
        var noise = new NoiseSource(5);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The tones are fixed, so phase is simply frequency times t. The higher tone and the
            // noise get shorter plucks, leaving the 1500 Hz tone to end the tick.
            s[i] = Synth.Sine(1500 * t) * Synth.Pluck(t, 0.0005, 0.012)
                + 0.4f * Synth.Sine(2450 * t) * Synth.Pluck(t, 0.0005, 0.007)
                + 0.3f * noise.Next() * Synth.Pluck(t, 0.0002, 0.002);
        }
    }

    /// <summary>A brass fanfare: G4 C5 E5 G5, E5, then G5 held over a C major chord.</summary>
    private void Fanfare(float[] s)
    {
        (double at, int note, double length)[] notes =
        [
            (0.00, 67, 0.11), (0.13, 72, 0.11), (0.26, 76, 0.11), (0.39, 79, 0.26), (0.70, 76, 0.11),
            (0.84, 79, 0.85), (0.84, 72, 0.85), (0.84, 64, 0.85), (0.84, 60, 0.85),
        ];
        foreach (var (at, note, length) in notes)
        {
            // Notes 76 and 79 play at full gain and the rest at 0.45. Only the final 79 is both
            // long and a lead, so it alone gets vibrato over the chord. That chord ends at 0.84 +
            // 0.85 + 0.12 = 1.81 s, inside the 2 s buffer.
            var lead = note >= 76;
            Brass(s, at, length, note, lead ? 1f : 0.45f, vibrato: length > 0.5 && lead);
        }
    }

    /// <summary>A losing sting: a trombone sliding down G, F#, F, then a long wobbling E.</summary>
    private void Sting(float[] s)
    {
        (double at, int note, double length)[] notes = [(0.0, 55, 0.24), (0.3, 54, 0.24), (0.6, 53, 0.24), (0.9, 52, 0.8)];
        // Only the last note exceeds 0.5 s and wobbles. It ends at 0.9 + 0.8 + 0.12 = 1.82 s, so a
        // longer one needs a longer buffer in the constructor.
        foreach (var (at, note, length) in notes) Brass(s, at, length, note, 1f, vibrato: length > 0.5, wah: true);
    }

    /// <summary>
    /// Adds one note to s, so chords and the tails of earlier notes mix. A note that runs past the
    /// buffer is cut there, unlike in Loop, where it wraps.
    /// </summary>
    private void Brass(float[] s, double at, double length, int note, float gain, bool vibrato, bool wah = false)
    {
        var f0 = Synth.Hz(note);
        var filter = new StateFilter();
        double phase = 0, phase2 = 0;
        const double release = 0.12;
        // The loop covers the release as well as the length, so the envelope's tail is written out
        // in full.
        for (var i = (int)(at * _rate); i < s.Length && T(i) < at + length + release; i++)
        {
            var t = T(i) - at;
            // Vibrato swings the pitch by 1.2% at 5.5 Hz and fades in over the first quarter
            // second, so the note starts steady.
            var vib = vibrato ? 1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.25) : 1;
            var f = f0 * vib;
            phase += f / _rate;
            // The second saw runs 0.4% sharp and drifts against the first: at 440 Hz they beat
            // about 1.8 times a second.
            phase2 += f * 1.004 / _rate;
            var env = Synth.Adsr(t, length, 0.02, 0.1, 0.75, release);
            // Filter cutoff as a multiple of the pitch: it falls from 7 to 2 times normally, or
            // from 5 to 1.5 times, more slowly, with wah.
            var bright = wah ? 1.5 + 3.5 * Math.Exp(-t / 0.12) : 2 + 5 * Math.Exp(-t / 0.08);
            var raw = 0.5f * (Synth.Saw(phase, f / _rate) + Synth.Saw(phase2, f / _rate));
            filter.Step(raw, (float)(f * bright), 0.8f, _rate);
            s[i] += gain * env * filter.Low;
        }
    }

    /// <summary>A body-bump thud: a falling low tone and a dull slap of noise.</summary>
    private void Thud(float[] s)
    {
        var noise = new NoiseSource(23);
        var filter = new StateFilter();
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Falls from 150 Hz towards 55 Hz and is near 90 Hz after 40 ms.
            phase += (55 + 95 * Math.Exp(-t / 0.04)) / _rate;
            filter.Step(noise.Next(), 1200f, 0.7f, _rate);
            s[i] = Synth.Sine(phase) * Synth.Pluck(t, 0.001, 0.08) + 0.6f * filter.Low * Synth.Pluck(t, 0.0005, 0.02);
        }
    }

    /// <summary>A button click: a bright tick over a short wooden knock, clear of the music for its first 150 ms.</summary>
    private void ClickSound(float[] s)
    {
        var noise = new NoiseSource(5);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = Synth.Sine(1500 * t) * Synth.Pluck(t, 0.0005, 0.035) + 0.7f * Synth.Sine(760 * t) * Synth.Pluck(t, 0.001, 0.05)
                + 0.25f * noise.Next() * Synth.Pluck(t, 0.0002, 0.004);
        }
    }

    // ---- music ----

    private const double PlayBeat = 0.5;
    /// <summary>
    /// Four bars of four beats, 8 s here and 12 s for the menu. Note positions scale with the beat,
    /// but lengths given in plain seconds, such as the bass's 0.2, do not.
    /// </summary>
    private const double PlaySeconds = 16 * PlayBeat;
    private const double MenuBeat = 0.75;
    private const double MenuSeconds = 16 * MenuBeat;

    /// <summary>
    /// The play loop: 4 bars at 120 bpm in C major (C, Am, F, G), plucked bass, off-beat chord stabs, a triangle
    /// lead, soft kick, clap and hats.
    /// </summary>
    private float[] PlayMusic()
    {
        const double beat = PlayBeat;
        var loop = new Loop(this, PlaySeconds);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [36, 33, 29, 31];
        for (var bar = 0; bar < 4; bar++)
        {
            for (var e = 0; e < 8; e++)
            {
                // Each e is half a beat: bar 1, e 3 lands at (4 + 1.5) * 0.5 = 2.75 s.
                var at = (bar * 4 + e * 0.5) * beat;
                // The bass jumps an octave on e 2 and 6 and a fifth on e 7. Bar 0 plays 36, 36,
                // 48, 36, 36, 36, 48, 43.
                var note = roots[bar] + (e % 4 == 2 ? 12 : 0) + (e == 7 ? 7 : 0);
                loop.Note(at, 0.2, note, 0.55f, 0f, Voice.Bass);
                if (e % 2 == 1)
                    foreach (var c in chords[bar]) loop.Note(at, 0.16, c, 0.16f, -0.35f, Voice.Stab);
                loop.Hat(at, e % 2 == 1 ? 0.11f : 0.06f, 0.4f);
            }
            // Kicks fall on the first and third beats, the second one softer, and claps on the
            // beats between.
            loop.Kick(bar * 4 * beat, 0.6f);
            loop.Kick((bar * 4 + 2) * beat, 0.5f);
            loop.Clap((bar * 4 + 1) * beat, 0.22f);
            loop.Clap((bar * 4 + 3) * beat, 0.22f);
        }
        // eighth-note lead; 0 rests, negative numbers hold the note before
        int[] melody =
        [
            76, 79, 81, 79, 76, 0, 72, 74,
            76, 0, 74, 72, 69, -1, 72, 0,
            77, 81, 84, 81, 79, 0, 77, 76,
            74, 0, 76, 77, 79, -1, -1, 0,
        ];
        for (var i = 0; i < melody.Length; i++)
        {
            // Holds are skipped along with rests, because the note before has already counted them
            // in held.
            if (melody[i] <= 0) continue;
            var held = 1;
            while (i + held < melody.Length && melody[i + held] < 0) held++;
            // Entry 28 (79, -1, -1) has held = 3: it starts at 7 s and lasts 3 * 0.25 * 0.85 =
            // 0.6375 s. The 0.85 starts the release before the next entry is due.
            loop.Note(i * 0.5 * beat, held * 0.5 * beat * 0.85, melody[i], 0.32f, 0.3f, Voice.Lead);
        }
        return loop.Finish(0.7f);
    }

    /// <summary>The menu loop: 4 bars at 80 bpm, warm pads (Fmaj7, Em7, Dm7, Cmaj7), a soft bass and a slow arpeggio.</summary>
    private float[] MenuMusic()
    {
        const double beat = MenuBeat;
        var loop = new Loop(this, MenuSeconds);
        int[][] chords = [[53, 57, 60, 64], [52, 55, 59, 62], [50, 53, 57, 60], [48, 52, 55, 59]];
        for (var bar = 0; bar < 4; bar++)
        {
            var at = bar * 4 * beat;
            // Pads fill the bar and then release for 1.2 s, blending into the next chord. The last
            // one runs to 13.2 s in a 12 s loop, so its tail sounds under the first chord.
            foreach (var c in chords[bar]) loop.Note(at, 4 * beat, c, 0.12f, 0f, Voice.Pad);
            loop.Note(at, 4 * beat * 0.9, chords[bar][0] - 12, 0.35f, 0f, Voice.SoftBass);
            for (var e = 0; e < 8; e++)
            {
                var c = chords[bar];
                // Climbs the chord an octave up, then again two octaves up: bar 0 gives 65, 69,
                // 72, 76, 77, 81, 84, 88.
                var note = c[e % 4] + (e >= 4 ? 12 : 0) + 12;
                loop.Note(at + e * 0.5 * beat, 0.3, note, 0.13f, e % 2 == 0 ? -0.4f : 0.4f, Voice.Bell);
            }
        }
        return loop.Finish(0.6f);
    }

    /// <summary>
    /// Bell has no case of its own in Note's sound switch, so a new voice without a case would
    /// sound like Bell, with the default 0.08 s release.
    /// </summary>
    private enum Voice { Bass, Stab, Lead, Pad, SoftBass, Bell }

    /// <summary>A stereo loop being written: everything past its end wraps round to its start.</summary>
    private sealed class Loop(GameSoundBank bank, double seconds)
    {
        private readonly int _frames = (int)Math.Round(seconds * bank._rate);
        /// <summary>
        /// Two floats per frame, left then right. The rounding is repeated because a field
        /// initialiser cannot read _frames.
        /// </summary>
        private readonly float[] _s = new float[(int)Math.Round(seconds * bank._rate) * 2];
        private readonly int _rate = bank._rate;
        /// <summary>
        /// Claps and hats draw from this one source, so adding or reordering hits changes the noise
        /// that later ones get.
        /// </summary>
        private NoiseSource _noise = new(99);

        private void Add(int frame, float v, float pan)
        {
            // Wraps overrun to the start: in a loop of 384000 frames, frame 384100 lands on 100.
            // The frame must not be negative, since % keeps the sign and the index would fall
            // outside the array.
            var f = frame % _frames;
            // equal-power pan, -1 left to +1 right
            var a = (pan + 1) * MathF.PI / 4;
            // Pan 0 gives about 0.707 on both sides; pan -0.4 gives about 0.89 left and 0.45
            // right.
            _s[2 * f] += v * MathF.Cos(a);
            _s[2 * f + 1] += v * MathF.Sin(a);
        }

        public void Note(double at, double length, int note, float gain, float pan, Voice voice)
        {
            var f = Synth.Hz(note);
            var release = voice switch { Voice.Pad => 1.2, Voice.SoftBass => 0.6, Voice.Bell => 0.9, _ => 0.08 };
            var filter = new StateFilter();
            double p1 = 0, p2 = 0;
            var start = (int)Math.Round(at * _rate);
            var count = (int)((length + release) * _rate);
            for (var i = 0; i < count; i++)
            {
                var t = (double)i / _rate;
                float v;
                switch (voice)
                {
                    case Voice.Bass:
                        p1 += f / _rate;
                        // Pluck shapes the sound, while Adsr with no decay and full sustain acts
                        // as a gate that closes the note after its length. Stab and Bell do the
                        // same.
                        v = (0.7f * Synth.Triangle(p1) + 0.5f * Synth.Sine(p1)) * Synth.Pluck(t, 0.003, 0.12) * Synth.Adsr(t, length, 0.001, 0, 1, release);
                        break;
                    case Voice.Stab:
                        p1 += f / _rate;
                        filter.Step(Synth.Pulse(p1, f / _rate, 0.3), (float)(f * 3), 0.7f, _rate);
                        v = filter.Low * Synth.Pluck(t, 0.004, 0.07) * Synth.Adsr(t, length, 0.001, 0, 1, release);
                        break;
                    case Voice.Lead:
                        p1 += f * (1 + 0.006 * Math.Sin(2 * Math.PI * 5 * t) * Math.Min(1, t / 0.15)) / _rate;
                        v = (Synth.Triangle(p1) + 0.15f * Synth.Sine(2 * p1)) * Synth.Adsr(t, length, 0.006, 0.08, 0.65, release);
                        break;
                    case Voice.Pad:
                        p1 += f * 1.003 / _rate;
                        p2 += f * 0.997 / _rate;
                        // The two triangles are detuned by 0.3% either way. Half the sum of their
                        // phases advances at exactly f, so the sine holds the true pitch between
                        // them.
                        v = (Synth.Triangle(p1) + Synth.Triangle(p2) + 0.4f * Synth.Sine(0.5 * (p1 + p2))) * 0.5f * Synth.Adsr(t, length, 0.5, 0.5, 0.8, release);
                        break;
                    case Voice.SoftBass:
                        p1 += f / _rate;
                        v = Synth.Sine(p1) * Synth.Adsr(t, length, 0.08, 0.4, 0.7, release);
                        break;
                    default:
                        p1 += f / _rate;
                        v = (Synth.Sine(p1) + 0.2f * Synth.Sine(3 * p1) * Synth.Pluck(t, 0.001, 0.1)) * Synth.Pluck(t, 0.004, 0.35) * Synth.Adsr(t, length, 0.001, 0, 1, release);
                        break;
                }
                Add(start + i, gain * v, pan);
            }
        }

        public void Kick(double at, float gain)
        {
            double phase = 0;
            var start = (int)Math.Round(at * _rate);
            for (var i = 0; i < (int)(0.25 * _rate); i++)
            {
                var t = (double)i / _rate;
                // Drops from 115 Hz towards 45 Hz, which gives the hit its knock before the low
                // tone.
                phase += (45 + 70 * Math.Exp(-t / 0.03)) / _rate;
                Add(start + i, gain * Synth.Sine(phase) * Synth.Pluck(t, 0.001, 0.09), 0f);
            }
        }

        public void Clap(double at, float gain)
        {
            // A new filter for each hit keeps one clap's ringing out of the next.
            var filter = new StateFilter();
            var start = (int)Math.Round(at * _rate);
            for (var i = 0; i < (int)(0.18 * _rate); i++)
            {
                var t = (double)i / _rate;
                filter.Step(_noise.Next(), 1600f, 1.2f, _rate);
                Add(start + i, gain * filter.Band * Synth.Pluck(t, 0.001, 0.05), -0.1f);
            }
        }

        public void Hat(double at, float gain, float pan)
        {
            var filter = new StateFilter();
            var start = (int)Math.Round(at * _rate);
            for (var i = 0; i < (int)(0.06 * _rate); i++)
            {
                var t = (double)i / _rate;
                // a band round 7 kHz: bright without the hiss above it
                filter.Step(_noise.Next(), 7000f, 1.2f, _rate);
                Add(start + i, gain * 1.6f * filter.Band * Synth.Pluck(t, 0.0005, 0.012), pan);
            }
        }

        /// <summary>
        /// Call last: it scales the whole mix to the peak, so the gains passed to Note, Kick, Clap
        /// and Hat only matter relative to each other.
        /// </summary>
        public float[] Finish(float peak) => Synth.Normalize(_s, peak);
    }
}
