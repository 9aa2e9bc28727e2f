using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Audio;
using Tarmac.Ui;

namespace Quillfen.Game.Sound;

/// <summary>
/// Lives with the menu manager for the whole run: the cheerful loop while a level is played (the in-game menu or
/// the pause menu on top of the stack), the calmer one, a little lower, under every other screen; a click for
/// every button.
/// </summary>
public sealed class SoundDirector : Component
{
    /// <summary>The menu loop's level against the play loop's.</summary>
    public const float MenuMusicLevel = 0.8f;

    /// <summary>Seconds the music takes to cross-fade between the two loops.</summary>
    [Stored] private float fadeSeconds = 1.2f;

    private UiSystem? _ui;

    protected override void OnCreate()
    {
        SoundSettings.ApplySaved(Engine);
        _ui = UiSystem.Of(Engine);
        _ui.ButtonClicked += OnButtonClicked;
    }

    protected override void OnRemove()
    {
        if (_ui is not null) _ui.ButtonClicked -= OnButtonClicked;
        _ui = null;
    }

    private static void OnButtonClicked(Button button) => GameSounds.Click();

    protected override void OnFrame()
    {
        var audio = AudioSystem.Of(Engine);
        var bank = GameSoundBank.Shared;
        var top = MenuManager.Instance.IsAlive() ? MenuManager.Instance.Top : null;
        var playing = top is GameMenu or PauseMenu;
        audio.Mixer.PlayMusic(playing ? bank.PlayLoop : bank.MenuLoop, fadeSeconds);
        audio.MusicDuck = playing ? 1f : MenuMusicLevel;
    }
}
