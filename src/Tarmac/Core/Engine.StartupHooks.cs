/*
 * Collects marked static methods from the assemblies it is given and invokes them in the order
 * they were added. AddStartupHooks has to come before RunStartupHooksOnce, because the first run
 * sets a flag that turns later runs into no-ops. Both the list and the flag belong to one engine
 * instance.
 */
using System.Reflection;

namespace Tarmac;

/// <summary>Static methods marked with <see cref="StartupHookAttribute"/>, run once before the first scene's creation step.</summary>
public sealed partial class Engine
{
    private readonly List<MethodInfo> _startupHooks = new();
    private bool _startupHooksRan;

    public void AddStartupHooks(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<StartupHookAttribute>() is null) continue;
                if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                    throw new InvalidOperationException($"Start-up hook {type.Name}.{m.Name} must be static and take no arguments.");
                if (!_startupHooks.Contains(m)) _startupHooks.Add(m);
            }
    }

    internal void RunStartupHooksOnce()
    {
        if (_startupHooksRan) return;
        // Set before the loop, so a hook that leads back here cannot start a second run.
        _startupHooksRan = true;
        foreach (var hook in _startupHooks)
        {
            try
            {
                hook.Invoke(null, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Rethrows the hook's own exception with its stack trace, not the reflection
                // wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
    }
}
