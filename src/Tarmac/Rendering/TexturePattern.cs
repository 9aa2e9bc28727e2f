namespace Tarmac.Rendering;

/// <summary>The colour of <paramref name="texture"/> at (<paramref name="u"/>, <paramref name="v"/>), both 0..1 with v down.</summary>
public delegate Color PatternSampler(Texture texture, float u, float v);

/// <summary>
/// The patterns a <see cref="Texture"/> can be drawn with, by name: the engine's own below, and those the game
/// registers (before its content loads) for pictures of its own.
/// </summary>
public static class TexturePattern
{
    public const string Solid = "Solid";
    public const string Stripes = "Stripes";
    public const string Checker = "Checker";
    public const string VerticalGradient = "VerticalGradient";
    public const string RadialGradient = "RadialGradient";

    // Per-process registry: the patterns by name, the engine's own and those the game registers before content loads
    private static readonly Dictionary<string, PatternSampler> Registered = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static bool IsBuiltIn(string name) => name is Solid or Stripes or Checker or VerticalGradient or RadialGradient;

    /// <summary>Adds a pattern under <paramref name="name"/>, replacing one registered before; the engine's own cannot be replaced.</summary>
    public static void Register(string name, PatternSampler sampler)
    {
        if (string.IsNullOrEmpty(name) || IsBuiltIn(name)) throw new ArgumentException($"'{name}' cannot be registered as a texture pattern.", nameof(name));
        ArgumentNullException.ThrowIfNull(sampler);
        lock (Gate) Registered[name] = sampler;
    }

    /// <summary>A registered pattern, or null (the engine's own are drawn by the texture itself).</summary>
    public static PatternSampler? Find(string name)
    {
        lock (Gate) return Registered.GetValueOrDefault(name);
    }
}
