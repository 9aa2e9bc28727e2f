using Tarmac;

namespace Quillfen.Orvane.Common.ModuleManagement;

/// <summary>A configuration asset that takes part in start-up when the <see cref="ModuleRegistry"/> lists it.</summary>
public abstract class Module : Asset
{
    /// <summary>The registry's hook; sealed by the module kinds.</summary>
    internal abstract void Init();

    /// <summary>The module class's own initialisation.</summary>
    protected virtual void InitDerived() { }
}
