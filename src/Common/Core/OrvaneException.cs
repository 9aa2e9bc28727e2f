namespace Quillfen.Orvane.Common.Core;

public abstract class OrvaneException : Exception
{
    protected OrvaneException(string message) : base(message) { }

    protected OrvaneException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>The one exception the framework throws: a misconfiguration, with a fixed English text.</summary>
public sealed class OrvaneCommonException : OrvaneException
{
    internal OrvaneCommonException(string message) : base(message) { }

    internal OrvaneCommonException(string message, Exception innerException) : base(message, innerException) { }
}
