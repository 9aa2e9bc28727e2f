namespace Tarmac;

/// <summary>A private field or a property that content files set and template copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class StoredAttribute : Attribute;
