using System.Reflection;

namespace Tarmac;

/// <summary>How a stored listener gets its argument.</summary>
public enum ListenerArgument
{
    /// <summary>A method without parameters.</summary>
    None,
    /// <summary>The event's own argument.</summary>
    EventArgument,
    /// <summary>A constant stored with the listener.</summary>
    Constant,
}

/// <summary>A listener stored with the scene: a public method of a component, called with no argument, the event's, or a constant.</summary>
public sealed class StoredListener
{
    public Component? Target { get; set; }
    public string Method { get; set; } = "";
    public ListenerArgument Argument { get; set; }
    public object? Constant { get; set; }

    private MethodInfo? _resolved;
    private Type? _resolvedFor;

    internal void Call(object? eventArg, Logger log)
    {
        if (!Target.IsAlive()) return;
        var type = Target.GetType();
        if (_resolvedFor != type)
        {
            _resolved = Resolve(type);
            _resolvedFor = type;
        }
        if (_resolved is null)
        {
            log.Warning($"Stored listener: {type.Name} has no public method '{Method}' taking {DescribeArgument()}.");
            return;
        }
        object?[] args = Argument switch
        {
            ListenerArgument.None => [],
            ListenerArgument.EventArgument => [eventArg],
            _ => [Constant],
        };
        try
        {
            _resolved.Invoke(Target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            log.Exception(ex.InnerException, $"{type.Name}.{Method} (stored listener)");
        }
        catch (ArgumentException)
        {
            // the stored constant or the event's argument does not fit the method's parameter
            var given = args[0]?.GetType().Name ?? "null";
            log.Warning($"Stored listener: {type.Name}.{Method} cannot take a {given} ({_resolved.GetParameters()[0].ParameterType.Name} expected); skipped.");
        }
    }

    private MethodInfo? Resolve(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != Method) continue;
            var ps = m.GetParameters();
            if (Argument == ListenerArgument.None && ps.Length == 0) return m;
            if (Argument != ListenerArgument.None && ps.Length == 1) return m;
        }
        return null;
    }

    private string DescribeArgument() => Argument == ListenerArgument.None ? "no arguments" : "one argument";

    internal StoredListener CopyWithMap(IReadOnlyDictionary<object, object> map) => new()
    {
        Target = Target is not null && map.TryGetValue(Target, out var t) ? (Component)t : Target,
        Method = Method,
        Argument = Argument,
        Constant = Constant is EngineObject && map.TryGetValue(Constant, out var c) ? c : Constant,
    };
}

/// <summary>
/// An event whose listeners are partly stored with the scene and partly added in code.
/// Raising calls the stored ones in order, then the code ones in order.
/// </summary>
public class StoredEvent : ICopyWithMap
{
    private readonly List<Action> _runtime = new();

    public List<StoredListener> Listeners { get; } = new();

    public void AddListener(Action listener) => _runtime.Add(listener);
    public void RemoveListener(Action listener) => _runtime.Remove(listener);
    public void RemoveAllListeners() => _runtime.Clear();
    public int ListenerCount => Listeners.Count + _runtime.Count;

    public void Invoke()
    {
        var log = Engine.Current.Log;
        foreach (var l in Listeners.ToArray()) l.Call(null, log);
        foreach (var a in _runtime.ToArray()) a();
    }

    public object CopyWithMap(IReadOnlyDictionary<object, object> map)
    {
        var copy = new StoredEvent();
        foreach (var l in Listeners) copy.Listeners.Add(l.CopyWithMap(map));
        return copy;
    }
}

/// <summary>A stored event with one argument.</summary>
public class StoredEvent<T> : ICopyWithMap
{
    private readonly List<Action<T>> _runtime = new();

    public List<StoredListener> Listeners { get; } = new();

    public void AddListener(Action<T> listener) => _runtime.Add(listener);
    public void RemoveListener(Action<T> listener) => _runtime.Remove(listener);
    public void RemoveAllListeners() => _runtime.Clear();
    public int ListenerCount => Listeners.Count + _runtime.Count;

    public void Invoke(T arg)
    {
        var log = Engine.Current.Log;
        foreach (var l in Listeners.ToArray()) l.Call(arg, log);
        foreach (var a in _runtime.ToArray()) a(arg);
    }

    public object CopyWithMap(IReadOnlyDictionary<object, object> map)
    {
        var copy = (StoredEvent<T>)Activator.CreateInstance(GetType())!;
        foreach (var l in Listeners) copy.Listeners.Add(l.CopyWithMap(map));
        return copy;
    }
}
