namespace Tarmac;

/// <summary>A private field or a property that content files set and template copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class StoredAttribute : Attribute;

/// <summary>A public field that is run-time state: never read from content, never copied to template copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute;

/// <summary>
/// Marks a static, parameterless method that runs once per application start, after the first scene's
/// objects are loaded and before any of them runs its creation step.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute : Attribute;

/// <summary>An editor hint kept with a stored field; documentation only.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HintAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
