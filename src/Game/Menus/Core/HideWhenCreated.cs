using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// Hides its object right after creation. Placed after a menu component that no manager template creates (settings,
/// credits): the menu registers in its own creation step, then this hides it until it is opened.
/// </summary>
public sealed class HideWhenCreated : Component
{
    protected override void OnCreate() => SceneObject.SetActive(false);
}
