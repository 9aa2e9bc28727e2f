using System.Reflection;

namespace Tarmac;

public static class StoredFields
{
    // Per-process registry: a stored-field cache, a type's stored members as found once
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
