using System.Reflection;

namespace Tarmac.Tuning;

/// <summary>What a <see cref="ReflectedMember"/> is.</summary>
public enum ReflectedKind
{
    /// <summary>An instance field.</summary>
    Field,

    /// <summary>A static field marked thread-static: one value per thread.</summary>
    ThreadStaticField,

    /// <summary>An instance property with a getter and a setter.</summary>
    Property,

    /// <summary>An instance method.</summary>
    Method,
}

/// <summary>
/// A member of another library that tuning reaches by name, because the library keeps it internal: its type, name
/// and kind, and the type its value must have for the tuning to use it (a field's or property's type, a method's
/// return type, with its parameters). Every such member is declared in its layer's table (<see cref="JitterMembers"/>)
/// and that table's test fails, naming it, when the referenced library lacks it; at run time a missing member reads
/// as null and the tuning that needs it does nothing.
/// </summary>
public sealed class ReflectedMember
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Lazy<(MemberInfo? Member, string? Problem)> _found;
    private Resolved? _lastClosed;

    /// <summary>A member of <paramref name="owner"/> (for a generic owner, its definition: <c>typeof(List&lt;&gt;)</c>).</summary>
    public ReflectedMember(Type owner, string name, ReflectedKind kind, Type? valueType = null, params Type[] parameters)
        : this(owner.Assembly, owner.FullName!, name, kind, valueType, parameters) { }

    /// <summary>A member of a type the library keeps internal, named by its full name in <paramref name="library"/>.</summary>
    public ReflectedMember(Assembly library, string ownerName, string name, ReflectedKind kind, Type? valueType = null, params Type[] parameters)
    {
        Library = library;
        OwnerName = ownerName;
        Name = name;
        Kind = kind;
        ValueType = valueType;
        Parameters = parameters;
        _found = new(Find);
    }

    public Assembly Library { get; }
    public string OwnerName { get; }
    public string Name { get; }
    public ReflectedKind Kind { get; }

    /// <summary>The type the value must be assignable to (a method's return type must equal it); null for any.</summary>
    public Type? ValueType { get; }

    /// <summary>A method's parameter types.</summary>
    public Type[] Parameters { get; }

    /// <summary>The member as the library has it, or null.</summary>
    public MemberInfo? Member => _found.Value.Member;

    /// <summary>Why the library's member is not the one declared, or null when it is.</summary>
    public string? Problem => _found.Value.Problem;

    public override string ToString() => $"{OwnerName}.{Name} ({Kind switch
    {
        ReflectedKind.Field => "field",
        ReflectedKind.ThreadStaticField => "thread-static field",
        ReflectedKind.Property => "property",
        _ => $"method({string.Join(", ", Parameters.Select(p => p.Name))})",
    }})";

    /// <summary>The field's or property's value on <paramref name="target"/> (null for a thread-static field), or null when missing.</summary>
    public object? Get(object? target) => On(target) switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    /// <summary>Sets the field or property; false when it is missing.</summary>
    public bool Set(object? target, object? value)
    {
        switch (On(target))
        {
            case FieldInfo f: f.SetValue(target, value); return true;
            case PropertyInfo p: p.SetValue(target, value); return true;
            default: return false;
        }
    }

    /// <summary>Calls the method on <paramref name="target"/>; false when it is missing.</summary>
    public bool Invoke(object target, params object?[] args)
    {
        if (On(target) is not MethodInfo m) return false;
        m.Invoke(target, args);
        return true;
    }

    /// <summary>The method bound to <paramref name="target"/> as a delegate, or null when missing.</summary>
    public T? Bind<T>(object target) where T : Delegate =>
        On(target) is MethodInfo m ? (T)Delegate.CreateDelegate(typeof(T), target, m) : null;

    /// <summary>The member on the target's own type (a closed type when the owner is generic).</summary>
    private MemberInfo? On(object? target)
    {
        if (Member is not { } member) return null;
        var owner = member.DeclaringType!;
        if (!owner.IsGenericTypeDefinition) return member;
        var closed = target?.GetType();
        if (closed is null || !closed.IsGenericType || closed.GetGenericTypeDefinition() != owner) return null;
        if (_lastClosed is { } last && last.Closed == closed) return last.Member;
        var found = Lookup(closed) ?? throw new InvalidOperationException($"{this} is not on {closed}");
        _lastClosed = new Resolved(closed, found);
        return found;
    }

    // one reference, so a thread never reads one type's member with another's
    private sealed record Resolved(Type Closed, MemberInfo Member);

    private (MemberInfo?, string?) Find()
    {
        var owner = Library.GetType(OwnerName);
        if (owner is null) return (null, $"{this}: {Library.GetName().Name} has no type {OwnerName}");
        if (Lookup(owner) is not { } member) return (null, $"{this}: {Library.GetName().Name} has no {KindWord} {OwnerName}.{Name}{Signature}");
        var problem = member switch
        {
            FieldInfo f when Kind == ReflectedKind.ThreadStaticField && f.GetCustomAttribute<ThreadStaticAttribute>() is null => "is not thread-static",
            FieldInfo f when f.IsInitOnly && Kind == ReflectedKind.ThreadStaticField => "is read-only",
            FieldInfo f => Mismatch(f.FieldType),
            PropertyInfo p when !p.CanRead || !p.CanWrite => "cannot be both read and written",
            PropertyInfo p => Mismatch(p.PropertyType),
            MethodInfo m when ValueType is not null && m.ReturnType != ValueType => $"returns {m.ReturnType}, not {ValueType}",
            _ => null,
        };
        return problem is null ? (member, null) : (null, $"{this}: {OwnerName}.{Name} {problem}");
    }

    private string KindWord => Kind switch
    {
        ReflectedKind.Field => "instance field",
        ReflectedKind.ThreadStaticField => "static field",
        ReflectedKind.Property => "instance property",
        _ => "instance method",
    };

    private string Signature => Kind == ReflectedKind.Method ? $"({string.Join(", ", Parameters.Select(p => p.Name))})" : "";

    private MemberInfo? Lookup(Type owner) => Kind switch
    {
        ReflectedKind.Field => owner.GetField(Name, Instance),
        ReflectedKind.ThreadStaticField => owner.GetField(Name, Static),
        ReflectedKind.Property => owner.GetProperty(Name, Instance),
        _ => owner.GetMethod(Name, Instance, Parameters),
    };

    /// <summary>Null when a value of <paramref name="actual"/> can be used as <see cref="ValueType"/>.</summary>
    private string? Mismatch(Type actual)
    {
        if (ValueType is null || ValueType.IsAssignableFrom(actual)) return null;
        // a member of a generic definition has an open type: compare the definitions
        if (actual.ContainsGenericParameters && actual.IsGenericType && ValueType.IsGenericType &&
            actual.GetGenericTypeDefinition() == ValueType.GetGenericTypeDefinition()) return null;
        return $"is a {actual}, not a {ValueType}";
    }
}
