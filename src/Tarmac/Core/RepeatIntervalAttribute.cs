namespace Tarmac;

/// <summary>
/// A stored repeat interval in seconds: content that sets one shorter than a fixed step (or not positive) is refused
/// at load, naming the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RepeatIntervalAttribute : Attribute;
