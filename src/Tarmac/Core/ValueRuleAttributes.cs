namespace Tarmac;

/// <summary>A stored number that content may not set below <see cref="Least"/>; checked once the scene or asset is read.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AtLeastAttribute(double least) : Attribute
{
    public double Least { get; } = least;
}

/// <summary>A stored array or list that content must give at least one element.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotEmptyAttribute : Attribute;

/// <summary>A stored asset reference the code copes without: a path to a missing asset is warned about and left empty.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MayBeMissingAttribute : Attribute;
