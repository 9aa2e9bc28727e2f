/*
 * Finds by reflection which life-cycle hooks a component type overrides, so that Loop.Register
 * lists a component only for the passes its type has a hook for. For builds one entry per type
 * under a lock, since engines on several threads share the cache, and Has maps a RunList to its
 * flag.
 */
using System.Reflection;

namespace Tarmac;

/// <summary>
/// Loop casts these values to indexes into its three-element arrays and counts k from 0 to 2, so
/// they must stay 0, 1 and 2.
/// </summary>
internal enum RunList { FixedStep = 0, Frame = 1, LateFrame = 2 }

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    // Per-process registry: a component hook cache, what each type overrides
    private static readonly Dictionary<Type, ComponentHooks> Cache = new();

    public bool FixedStep, Frame, LateFrame, Contact, Overlap;

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new ComponentHooks
            {
                FixedStep = Overrides(type, "OnFixedStep"),
                Frame = Overrides(type, "OnFrame"),
                LateFrame = Overrides(type, "OnLateFrame"),
                Contact = Overrides(type, "OnContactBegin", typeof(Physics.ContactEvent)) ||
                            Overrides(type, "OnContactEnd", typeof(Physics.ContactEvent)),
                Overlap = Overrides(type, "OnOverlapBegin", typeof(Physics.Collider)) ||
                          Overrides(type, "OnOverlapStay", typeof(Physics.Collider)) ||
                          Overrides(type, "OnOverlapEnd", typeof(Physics.Collider)),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    public bool Has(RunList list) => list switch
    {
        RunList.FixedStep => FixedStep,
        RunList.Frame => Frame,
        _ => LateFrame,
    };

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // GetBaseDefinition traces an override back to its first declaration, so a method that
        // only hides the hook with "new" does not count.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
