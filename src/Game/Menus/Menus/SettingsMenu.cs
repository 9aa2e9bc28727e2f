using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>The settings screen: volume sliders and switches; nothing reads them yet.</summary>
public sealed class SettingsMenu : Menu<SettingsMenu>
{
    [Stored] private Slider? _masterVolumeSlider = null;
    [Stored] private Slider? _sfxVolumeSlider = null;
    [Stored] private Slider? _musicVolumeSlider = null;

    internal Slider? MasterVolumeSlider => _masterVolumeSlider;
    internal Slider? SfxVolumeSlider => _sfxVolumeSlider;
    internal Slider? MusicVolumeSlider => _musicVolumeSlider;

    protected override void OnCreate() => base.OnCreate();
}
