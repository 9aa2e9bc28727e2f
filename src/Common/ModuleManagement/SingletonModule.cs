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

    /// <summary>The registered module of the current engine; throws when none is.</summary>
    public static T Instance
    {
        get
        {
            var module = Engine.Current.Local<Registered>().Module;
            return module.IsAlive() ? module : throw new OrvaneCommonException(NoInstanceExceptionMessage);
        }
    }

    internal sealed override void Init()
    {
        var registered = Engine.Current.Local<Registered>();
        if (registered.Module.IsAlive())
        {
            throw new OrvaneCommonException(MultipleInstanceExceptionMessage);
        }

        // registered before its own initialisation, which may read Instance
        registered.Module = (T)this;
        InitDerived();
    }

    /// <summary>An engine's registered module of this class.</summary>
    private sealed class Registered
    {
        public T? Module;
    }
}

/// <summary>A module of which the registry may list several objects; nothing is registered.</summary>
public abstract class MultiInstanceModule<T> : Module where T : MultiInstanceModule<T>
{
    internal sealed override void Init() => InitDerived();
}
