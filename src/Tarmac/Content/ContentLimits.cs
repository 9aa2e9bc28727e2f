namespace Tarmac;

/// <summary>
/// What a content file may hold. Each limit is checked before memory is spent on what it limits: a file's size
/// before it is read, an array's length before it is made, a text's length before it is kept.
/// </summary>
public static class ContentLimits
{
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>JSON nesting: a scene's objects, children, components and values all count.</summary>
    public const int MaxDepth = 64;
    public const int MaxArrayLength = 10_000;
    public const int MaxStringLength = 10_000;
    public const int MaxNameLength = 256;
    public const int MaxPathLength = 512;
    /// <summary>Objects a file makes, every template it places counted with all of its objects.</summary>
    public const int MaxObjectsPerFile = 20_000;
    /// <summary>Templates placed in templates (and scenes on bases), counted from the outermost file.</summary>
    public const int MaxNesting = 16;
    /// <summary>No number in content is larger than this, in either direction.</summary>
    public const double MaxMagnitude = 1e9;
}
