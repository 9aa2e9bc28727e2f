using Quillfen.Orvane.Common.Core;
using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.ModuleManagement;

/// <summary>A module of which one object registers as the instance of its class <typeparamref name="T"/>.</summary>
public abstract class SingletonModule<T> : Module where T : SingletonModule<T>
{
    public static readonly string FormattedTypeName = Utils.GetFormattedName<T>();

    public static readonly string NoInstanceExceptionMessage =
        "No instances of " + FormattedTypeName + " is registered! Make sure you have an instance registered on the ModuleRegistry.";

    public static readonly string MultipleInstanceExceptionMessage =
        "An instance of " + FormattedTypeName + " was already registered! Make sure you have only one of it registered on the ModuleRegistry.";

    private static T? _instance;

    /// <summary>The registered module; throws when none is.</summary>
    public static T Instance => _instance.IsAlive() ? _instance : throw new OrvaneCommonException(NoInstanceExceptionMessage);

    internal sealed override void Init()
    {
        if (_instance.IsAlive())
        {
            throw new OrvaneCommonException(MultipleInstanceExceptionMessage);
        }

        // registered before its own initialisation, which may read Instance
        _instance = (T)this;
        InitDerived();
    }
}

/// <summary>A module of which the registry may list several objects; nothing is registered.</summary>
public abstract class MultiInstanceModule<T> : Module where T : MultiInstanceModule<T>
{
    internal sealed override void Init() => InitDerived();
}
