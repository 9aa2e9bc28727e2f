using Quillfen.Orvane.Common.ModuleManagement;

namespace Quillfen.Orvane.Common.Tests;

/// <summary>The framework's module registry on a <see cref="TestEngine"/>.</summary>
public static class FrameworkTestEngine
{
    /// <summary>A registry listing <paramref name="modules"/>, placed at the root of the resource folders.</summary>
    public static ModuleRegistry AddRegistry(this TestEngine t, params Module?[] modules)
    {
        var registry = t.Make<ModuleRegistry>(("modules", modules));
        t.Engine.Resources.Add("ModuleRegistry", registry);
        return registry;
    }

    /// <summary>Registers modules the way start-up does.</summary>
    public static void Register(this TestEngine t, params Module[] modules) => t.Make<ModuleRegistry>(("modules", modules)).Bootstrap();

    /// <summary>The framework's start-up hook runs on the first scene load.</summary>
    public static void InstallStartupHook(this TestEngine t) => t.Engine.AddStartupHooks(typeof(Bootstrapper).Assembly);
}
