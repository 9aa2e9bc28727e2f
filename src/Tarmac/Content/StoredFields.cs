using System.Reflection;

namespace Tarmac;

/// <summary>One stored member of a component or asset type: what content sets and template copies carry over.</summary>
public sealed class StoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal StoredMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal StoredMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

public static class StoredFields
{
    private static readonly Dictionary<Type, StoredMember[]> Cache = new();

    /// <summary>
    /// Public instance fields (unless [NotStored]), private fields marked [Stored], and properties marked [Stored],
    /// from the type and its bases, base members first.
    /// </summary>
    public static StoredMember[] For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Asset) && t != typeof(object); t = t.BaseType)
                chain.Insert(0, t);
            var list = new List<StoredMember>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    var stored = f.IsPublic ? !f.IsDefined(typeof(NotStoredAttribute)) : f.IsDefined(typeof(StoredAttribute));
                    if (stored) list.Add(new StoredMember(f));
                }
                foreach (var p in t.GetProperties(flags))
                    if (p.IsDefined(typeof(StoredAttribute)) && p.CanWrite && p.GetIndexParameters().Length == 0)
                        list.Add(new StoredMember(p));
            }
            found = list.ToArray();
            Cache[type] = found;
            return found;
        }
    }

    /// <summary>A plain class stored by its public fields: content reads it as an object, copies get their own.</summary>
    public static bool IsPlain(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type) &&
        !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;

    public static StoredMember? Find(Type type, string name)
    {
        foreach (var m in For(type))
            if (m.Name == name) return m;
        return null;
    }
}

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

    public void Register(params Type[] typesFromAssemblies)
    {
        foreach (var t in typesFromAssemblies) Register(t.Assembly);
    }

    /// <summary>The type for a content name, or an explanation of why there is none.</summary>
    public Type? Resolve(string name, Type mustDeriveFrom, out string? error)
    {
        error = null;
        Type? t = null;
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
            error = $"type '{name}' is not a {mustDeriveFrom.Name}";
            return null;
        }
        return t;
    }
}
