namespace Tarmac;

/// <summary>
/// What a stored field (or a component type) means, in one line: the content reference and the schema's
/// descriptions are made from it. Documentation only.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class)]
public sealed class HintAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
