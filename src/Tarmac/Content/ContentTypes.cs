using System.Reflection;

namespace Tarmac;

/// <summary>
/// The component and asset types content may name: only those of registered assemblies.
/// A short class name works when unique; otherwise the full name is needed.
/// </summary>
public sealed class ContentTypes
{
    private readonly Dictionary<string, List<Type>> _byShort = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFull = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();

    public void Register(Assembly assembly)
    {
        // Add returns false for an assembly already scanned; a second scan would list its types
        // twice in _byShort and make every short name ambiguous.
        if (!_assemblies.Add(assembly)) return;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
            if (!typeof(Component).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            _byFull[t.FullName!] = t;
            if (!_byShort.TryGetValue(t.Name, out var list)) _byShort[t.Name] = list = new List<Type>();
            list.Add(t);
        }
    }

    /// <summary>Every component and asset type content may name, by full name.</summary>
    public IEnumerable<Type> All => _byFull.Values.OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>The name content uses for <paramref name="type"/>: the short name when it is unique, else the full name.</summary>
    public string ContentName(Type type) =>
        _byShort.TryGetValue(type.Name, out var list) && list.Count == 1 ? type.Name : type.FullName!;

    public void Register(params Type[] typesFromAssemblies)
    {
        foreach (var t in typesFromAssemblies) Register(t.Assembly);
    }

    /// <summary>The type for a content name, or an explanation of why there is none.</summary>
    public Type? Resolve(string name, Type mustDeriveFrom, out string? error)
    {
        error = null;
        if (name.Length > ContentLimits.MaxNameLength)
        {
            error = $"unknown type '{Logger.Cut(name, 60)}'";
            return null;
        }
        Type? t = null;
        // The full name wins, so a type without a namespace, whose full name equals its short
        // name, resolves even when others share that name.
        if (_byFull.TryGetValue(name, out var full)) t = full;
        else if (_byShort.TryGetValue(name, out var list))
        {
            if (list.Count > 1)
            {
                error = $"type '{name}' is ambiguous; use one of: {string.Join(", ", list.Select(x => x.FullName))}";
                return null;
            }
            t = list[0];
        }
        if (t is null)
        {
            error = $"unknown type '{name}'";
            return null;
        }
        if (!mustDeriveFrom.IsAssignableFrom(t))
        {
            error = $"type '{Logger.Cut(name, 60)}' is not a {mustDeriveFrom.Name}";
            return null;
        }
        return t;
    }
}
