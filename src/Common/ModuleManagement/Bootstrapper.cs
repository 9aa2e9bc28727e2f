using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.ModuleManagement;

public static class Bootstrapper
{
    // Found by the engine through its attribute: runs once, after the first scene's objects are loaded and
    // before any of them runs its creation step.
    [StartupHook]
    private static void Bootstrap()
    {
        var registry = Utils.LoadSingleResource<ModuleRegistry>("");
        registry.Bootstrap();
    }
}
