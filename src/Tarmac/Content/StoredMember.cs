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
    }

    internal StoredMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        IsRepeatInterval = property.IsDefined(typeof(RepeatIntervalAttribute));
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
