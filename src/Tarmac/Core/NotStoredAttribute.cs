namespace Tarmac;

/// <summary>A public field that is run-time state: never read from content, never copied to template copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute;
