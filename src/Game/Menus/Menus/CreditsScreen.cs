/*
 * Gives the credits their own menu type for MainMenu to open.
 */
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>The credits; back closes them.</summary>
public sealed class CreditsScreen : Menu<CreditsScreen>
{
    /// <summary>
    /// Defers wholly to the base; WinScreen and DieScreen ignore back instead.
    /// </summary>
    public override void OnBackPressed() => base.OnBackPressed();
}
