using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>Plain platform load requests of loaded scenes: no menu is opened, no event is emitted.</summary>
internal static class SceneRequests
{
    /// <summary>Requests a single-scene load of <paramref name="scene"/> again; false when the platform cannot load it.</summary>
    internal static bool TryRequest(Scene scene)
    {
        try
        {
            // the path finds build scenes and content scenes alike; a build scene's name is its path's last part
            Engine.Current.Scenes.LoadScene(scene.Path.Length > 0 ? scene.Path : scene.Name);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>"Reload the active scene": a request by the active scene's name, straight to the platform.</summary>
    internal static void ReloadActive(string who)
    {
        var active = Engine.Current.Scenes.ActiveScene;
        if (!TryRequest(active))
        {
            Log.Warning($"{who}: the active scene '{active.Name}' cannot be loaded again.");
        }
    }
}
