/*
 * Runs the game headless in the test process, works its settings and pause menus, and checks the
 * mixer, preferences and time scale behind them. Start loads Level1 on a data directory inside the
 * test's temp folder, and the tests then reach the menus through the static Menu instances. The
 * settings test uses that one directory for three runs in a row, two in process and one in a child
 * process, so each run loads what the one before it saved. Controls are found by their path in the
 * scene tree, so renaming a node under Panel breaks the helpers.
 */
using Luggage.Tests.Window;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Quillfen.Game.Sound;
using Tarmac;
using Tarmac.Audio;
using Tarmac.Ui;

namespace Luggage.Tests;

/// <summary>The settings screen on the real first level: sliders and switches act at once, are kept, and come back after a restart.</summary>
public class SettingsRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    private Host Start()
    {
        // This flag is static and outlives a host, so it is cleared first; otherwise a value left
        // by an earlier run in the same process would carry over.
        MainLevelState.mainLevel = false;
        var host = Host.Create(HostOptions.Parse(["--headless", "--data-dir", DataDir, "--scene", "Level1", "--seed", "3"]));
        host.Start();
        host.Engine.Step(3);
        return host;
    }

    private static SettingsMenu OpenSettings(Host host)
    {
        Menu<SettingsMenu>.Open();
        host.Engine.Step(2);
        var settings = Menu<SettingsMenu>.Instance!;
        Assert.True(settings.SceneObject.ActiveSelf);
        return settings;
    }

    /// <summary>
    /// For "Master" the path is Panel/Master/Slider. A missing node or component ends the test with
    /// a null reference, not with an assertion message.
    /// </summary>
    private static Slider Slider(SettingsMenu settings, string name) => settings.SceneObject.Find($"Panel/{name}/Slider")!.GetComponent<Slider>()!;

    private static Button Switch(SettingsMenu settings, string name) => settings.SceneObject.Find($"Panel/{name}/Switch")!.GetComponent<Button>()!;

    /// <summary>
    /// Reads the switch as the player sees it: a knob left of centre (negative X) on SwitchRed is
    /// off, a knob right of centre on SwitchGreen is on.
    /// </summary>
    private static (float Knob, string Texture) Side(SettingsMenu settings, string name)
    {
        var sw = settings.SceneObject.Find($"Panel/{name}/Switch")!;
        return (sw.Find("Knob")!.Transform.LocalPosition.X, sw.Find("Background")!.GetComponent<RawImage>()!.Texture!.Name);
    }

    [Fact]
    public void SlidersAndSwitchesActAtOnceAreKeptAndAreAppliedByTheNextRunOfTheGame()
    {
        // The block disposes this host before the child process below opens the same data
        // directory.
        using (var host = Start())
        {
            var mixer = AudioSystem.Of(host.Engine).Mixer;
            var settings = OpenSettings(host);
            // The data directory is new here, so these are the defaults. They also differ from the
            // values set next, so each later check proves a change.
            Assert.Equal((1f, 0.85f, 0.7f), (Slider(settings, "Master").NormalizedValue, Slider(settings, "Effects").NormalizedValue, Slider(settings, "Music").NormalizedValue));

            Slider(settings, "Master").NormalizedValue = 0.9f;
            Slider(settings, "Effects").NormalizedValue = 0.5f;
            Slider(settings, "Music").NormalizedValue = 0.25f;
            // No frame is stepped after the sliders move, so the volumes have to follow within the
            // setter itself.
            Assert.Equal((0.9f, 0.5f, 0.25f), (mixer.Master.Volume, mixer.Effects.Volume, mixer.Music.Volume));

            Switch(settings, "Sound").Click();
            Switch(settings, "Vibration").Click();
            host.Engine.Step(1);
            Assert.False(AudioSystem.Of(host.Engine).SoundOn);
            Assert.False(SoundSettings.VibrationOn(host.Engine));
            Assert.True(Side(settings, "Sound").Knob < 0 && Side(settings, "Sound").Texture == "SwitchRed");

            settings.OnBackPressed();
            host.Engine.Step(1);
            Assert.False(settings.SceneObject.ActiveSelf);
        }

        // a new process: the sound switch is off from its first sample on
        var wav = Path.Combine(_dir, "second.wav");
        // Autoplay keeps the level busy while it records, so silence in the file comes from the
        // saved switch and not from an idle game.
        var (code, _, stderr) = GameProcess.Run(null, "--headless", "--autoplay", "--seconds", "6", "--data-dir", DataDir, "--audio-out", wav);
        Assert.True(code == 0, stderr);
        var file = WaveFile.Read(wav);
        Assert.Equal(6, file.Duration, 1);
        Assert.Equal(0f, file.Peak());

        using (var host = Start())
        {
            var audio = AudioSystem.Of(host.Engine);
            Assert.Equal((0.9f, 0.5f, 0.25f), (audio.Mixer.Master.Volume, audio.Mixer.Effects.Volume, audio.Mixer.Music.Volume));
            Assert.False(audio.SoundOn);
            var settings = OpenSettings(host);
            Assert.Equal(0.25f, Slider(settings, "Music").NormalizedValue, 4);
            Assert.True(Side(settings, "Sound").Knob < 0 && Side(settings, "Sound").Texture == "SwitchRed");
            Assert.True(Side(settings, "Vibration").Knob < 0 && Side(settings, "Vibration").Texture == "SwitchRed");

            Switch(settings, "Sound").Click();
            host.Engine.Step(1);
            Assert.True(audio.SoundOn);
            Assert.True(Side(settings, "Sound").Knob > 0 && Side(settings, "Sound").Texture == "SwitchGreen");
            // Read from the preferences as well, because SoundOn alone would not show that the
            // click was stored.
            Assert.Equal(1, host.Engine.Prefs.GetInt(Constants.Settings.Sound));
        }
    }

    [Fact]
    public void LosingFocusDuringPlayPausesAndMutesAndFocusBackLeavesThePauseUp()
    {
        using var host = Start();
        var engine = host.Engine;
        var audio = AudioSystem.Of(engine);
        // The tap falls 0.01 s ahead, inside the ten frames stepped next. It takes the game from
        // the main menu into play, which the two assertions after it confirm before focus is lost.
        engine.InputSource = new ScriptedInput().Tap(engine.Time.UnscaledTime + 0.01, 270, 480);
        engine.Step(10);
        Assert.True(Menu<GameMenu>.Instance!.SceneObject.ActiveSelf);
        Assert.Equal(1f, engine.Time.TimeScale);

        engine.Application.ReportFocus(false);
        engine.Step(2);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(Menu<PauseMenu>.Instance!.SceneObject.ActiveSelf);
        Assert.True(audio.FocusMuted);
        var probe = new float[2];
        engine.Step(30);
        // Pulls samples straight from the audio system, 30 frames after the loss of focus, so the
        // check covers the settled state and not the moment of muting.
        audio.Produce(probe);
        Assert.Equal(0f, probe[0]);

        engine.Application.ReportFocus(true);
        engine.Step(30);
        // Getting focus back lifts only the mute. Time stays stopped until the player resumes, yet
        // the mix must produce sound again.
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(Menu<PauseMenu>.Instance!.SceneObject.ActiveSelf);
        Assert.False(audio.FocusMuted);
        audio.Produce(probe);
        Assert.NotEqual(0f, probe[0]);
    }

    [Fact]
    public void LosingFocusOnTheMainMenuOnlyMutes()
    {
        using var host = Start();
        var engine = host.Engine;
        engine.Application.ReportFocus(false);
        engine.Step(2);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.True(Menu<MainMenu>.Instance!.SceneObject.ActiveSelf);
        // Passes when there is no live pause menu or when it is inactive; the short circuit keeps
        // SceneObject from being read in the first case.
        Assert.False(Menu<PauseMenu>.Instance.IsAlive() && Menu<PauseMenu>.Instance!.SceneObject.ActiveSelf);
        Assert.True(AudioSystem.Of(engine).FocusMuted);
    }
}
