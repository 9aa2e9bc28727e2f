using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.Sound;
using Tarmac;
using Tarmac.Audio;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// The settings screen: the master, effects and music sliders set the mixer's bus volumes as they move; the
/// volumes are saved when the screen closes (and when the game quits). The sound and vibration switches are
/// <see cref="UI.SwitchHandler"/>s bound to their settings.
/// </summary>
public sealed class SettingsMenu : Menu<SettingsMenu>
{
    /// <summary>The slider of the master volume.</summary>
    [Stored] private Slider? _masterVolumeSlider = null;
    /// <summary>The slider of the effects volume.</summary>
    [Stored] private Slider? _sfxVolumeSlider = null;
    /// <summary>The slider of the music volume.</summary>
    [Stored] private Slider? _musicVolumeSlider = null;

    internal Slider? MasterVolumeSlider => _masterVolumeSlider;
    internal Slider? SfxVolumeSlider => _sfxVolumeSlider;
    internal Slider? MusicVolumeSlider => _musicVolumeSlider;

    private bool _bound;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        var mixer = AudioSystem.Of(Engine).Mixer;
        Bind(_masterVolumeSlider, mixer.Master);
        Bind(_sfxVolumeSlider, mixer.Effects);
        Bind(_musicVolumeSlider, mixer.Music);
        _bound = true;
    }

    protected override void OnActivate() => ShowVolumes();

    protected override void OnDeactivate() => Save();

    protected override void OnQuit() => Save();

    private void Save()
    {
        if (_bound)
        {
            SoundSettings.SaveVolumes(Engine);
        }
    }

    /// <summary>Puts each slider where its bus is, without raising its change event.</summary>
    private void ShowVolumes()
    {
        var mixer = AudioSystem.Of(Engine).Mixer;
        Show(_masterVolumeSlider, mixer.Master);
        Show(_sfxVolumeSlider, mixer.Effects);
        Show(_musicVolumeSlider, mixer.Music);
    }

    private static void Show(Slider? slider, AudioBus bus)
    {
        if (slider.IsAlive())
        {
            slider.value = slider.minValue + bus.Volume * (slider.maxValue - slider.minValue);
        }
    }

    private static void Bind(Slider? slider, AudioBus bus)
    {
        if (!slider.IsAlive())
        {
            return;
        }

        Show(slider, bus);
        slider.onValueChanged.AddListener(_ => bus.Volume = slider.NormalizedValue);
    }
}
