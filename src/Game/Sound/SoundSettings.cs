using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;
using Tarmac.Audio;

namespace Quillfen.Game.Sound;

/// <summary>
/// The player's sound and vibration settings, kept in the preferences ("Sound" and "Vibration": 1 on, 0 off; the
/// three bus volumes from 0 to 1) and applied to the engine's mixer.
/// </summary>
public static class SoundSettings
{
    /// <summary>Before the first scene runs: the saved settings take effect before anything sounds.</summary>
    [StartupHook]
    private static void ApplyAtStartup() => ApplySaved(Engine.Current);

    /// <summary>Sets the mixer from the preferences (a run started with --mute keeps the sound off).</summary>
    public static void ApplySaved(Engine engine)
    {
        var prefs = engine.Prefs;
        var audio = AudioSystem.Of(engine);
        var mixer = audio.Mixer;
        mixer.Master.Volume = prefs.GetFloat(Constants.Settings.MasterVolume, Constants.Settings.DefaultMasterVolume);
        mixer.Effects.Volume = prefs.GetFloat(Constants.Settings.SfxVolume, Constants.Settings.DefaultSfxVolume);
        mixer.Music.Volume = prefs.GetFloat(Constants.Settings.MusicVolume, Constants.Settings.DefaultMusicVolume);
        audio.SoundOn = !audio.StartMuted && prefs.GetInt(Constants.Settings.Sound, 1) != 0;
        if (mixer.FramesRendered == 0) mixer.SnapGains();
    }

    public static bool SoundOn(Engine engine) => AudioSystem.Of(engine).SoundOn;

    public static void SetSoundOn(Engine engine, bool on)
    {
        AudioSystem.Of(engine).SoundOn = on;
        engine.Prefs.SetInt(Constants.Settings.Sound, on ? 1 : 0);
    }

    public static bool VibrationOn(Engine engine) => engine.Prefs.GetInt(Constants.Settings.Vibration, 1) != 0;

    public static void SetVibrationOn(Engine engine, bool on) => engine.Prefs.SetInt(Constants.Settings.Vibration, on ? 1 : 0);

    /// <summary>Saves the three bus volumes as they are now.</summary>
    public static void SaveVolumes(Engine engine)
    {
        var mixer = AudioSystem.Of(engine).Mixer;
        var prefs = engine.Prefs;
        Save(Constants.Settings.MasterVolume, mixer.Master.Volume, Constants.Settings.DefaultMasterVolume);
        Save(Constants.Settings.SfxVolume, mixer.Effects.Volume, Constants.Settings.DefaultSfxVolume);
        Save(Constants.Settings.MusicVolume, mixer.Music.Volume, Constants.Settings.DefaultMusicVolume);

        // a value left as it was is not written again
        void Save(string key, float value, float fallback)
        {
            if (prefs.GetFloat(key, fallback) != value) prefs.SetFloat(key, value);
        }
    }
}
