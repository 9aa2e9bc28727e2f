using Quillfen.Orvane.Common.ModuleManagement;

namespace Quillfen.Game.Tests;

/// <summary>The framework's module registry on a <see cref="TestEngine"/>, as the game's content places it.</summary>
public static class ModuleRegistryTestEngine
{
    /// <summary>Places a registry listing <paramref name="modules"/> where start-up looks for it.</summary>
    public static void AddRegistry(this TestEngine t, params Module[] modules)
    {
        var registry = new ModuleRegistry { Name = "ModuleRegistry" };
        Tarmac.StoredFields.Find(typeof(ModuleRegistry), "modules")!.Set(registry, modules);
        t.Engine.Resources.Add("ModuleRegistry", registry);
        foreach (var module in modules) t.Engine.Resources.Add("Modules/" + module.GetType().Name, module);
    }
}
