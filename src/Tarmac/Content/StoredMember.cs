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
        IsRepeatInterval = field.IsDefined(typeof(RepeatIntervalAttribute));
        (Least, NotEmpty, MayBeMissing) = Rules(field);
    }

    internal StoredMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        IsRepeatInterval = property.IsDefined(typeof(RepeatIntervalAttribute));
        (Least, NotEmpty, MayBeMissing) = Rules(property);
    }

    private static (double?, bool, bool) Rules(MemberInfo m) =>
        (m.GetCustomAttribute<AtLeastAttribute>()?.Least, m.IsDefined(typeof(NotEmptyAttribute)), m.IsDefined(typeof(MayBeMissingAttribute)));

    /// <summary>The field's meaning in one line (<see cref="FieldMeaning"/>), for the content reference and the schema.</summary>
    public string? Hint => FieldMeaning.Of((MemberInfo?)_field ?? _property!);
    /// <summary>The least value content may give (<see cref="AtLeastAttribute"/>).</summary>
    public double? Least { get; }
    /// <summary>Content must give at least one element (<see cref="NotEmptyAttribute"/>).</summary>
    public bool NotEmpty { get; }
    /// <summary>A missing asset is a warning, not an error (<see cref="MayBeMissingAttribute"/>).</summary>
    public bool MayBeMissing { get; }

    /// <summary>Why the value breaks this member's rules, or null when it keeps them.</summary>
    public string? Broken(object? value)
    {
        if (Least is { } least && value is IConvertible c and not string and not bool && !(Convert.ToDouble(c, System.Globalization.CultureInfo.InvariantCulture) >= least))
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"must be at least {least}, got {value}.");
        if (NotEmpty && value is System.Collections.ICollection { Count: 0 } or null)
            return "needs at least one element, got none.";
        return null;
    }

    public string Name { get; }
    public Type Type { get; }
    /// <summary>Marked <see cref="RepeatIntervalAttribute"/>: content may not set it below one fixed step.</summary>
    public bool IsRepeatInterval { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}
