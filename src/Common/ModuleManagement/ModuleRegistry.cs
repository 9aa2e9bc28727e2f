using Quillfen.Orvane.Common.Core;
using Tarmac;

namespace Quillfen.Orvane.Common.ModuleManagement;

/// <summary>The modules that take part in start-up, in the order they are initialised.</summary>
public sealed class ModuleRegistry : Asset
{
    public Module?[] modules = [];

    internal void Bootstrap()
    {
        for (var index = 0; index < modules.Length; index++)
        {
            var module = modules[index];
            if (!module.IsAlive())
            {
                throw new OrvaneCommonException(
                    "Entry " + index + " of the ModuleRegistry's modules is empty! Make sure every entry names a module asset.");
            }

            module.Init();
        }
    }
}
