using System.Collections;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;

namespace Luggage.Samples.Gallery;

/// <summary>
/// Shows every menu in turn, <see cref="secondsPerMenu"/> seconds each, over a small backdrop that it keeps across the
/// level load the menus request: main menu from 0 s, then in-game, pause, win, die, settings, credits.
/// Opening goes through the menu stack only (no handler runs, the time scale stays 1).
/// </summary>
public sealed class MenuGallery : Component
{
    public float secondsPerMenu = 2f;

    private static readonly (string Name, Action Open)[] Menus =
    [
        ("MainMenu", Menu<MainMenu>.Open),
        ("GameMenu", Menu<GameMenu>.Open),
        ("PauseMenu", Menu<PauseMenu>.Open),
        ("WinScreen", Menu<WinScreen>.Open),
        ("DieScreen", Menu<DieScreen>.Open),
        ("SettingsMenu", Menu<SettingsMenu>.Open),
        ("CreditsScreen", Menu<CreditsScreen>.Open),
    ];

    protected override void OnCreate() => Engine.Scenes.KeepAcrossLoads(SceneObject);

    protected override void OnStart() => StartSequence(Run());

    private IEnumerator Run()
    {
        for (var i = 0; i < Menus.Length; i++)
        {
            // the main menu is open already
            if (i > 0) Menus[i].Open();
            Log.Info($"MenuGallery: {Menus[i].Name}");
            yield return Wait.Seconds(secondsPerMenu);
        }
    }
}
