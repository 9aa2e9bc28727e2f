namespace Tarmac;

/// <summary>An editor hint kept with a stored field; documentation only.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HintAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
