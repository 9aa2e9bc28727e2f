namespace Tarmac;

/// <summary>A broken content file or reference: one line naming the file, the object path and the field.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
