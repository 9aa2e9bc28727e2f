using Tarmac;

namespace Luggage.Autoplay;

/// <summary>
/// The bot's ways of playing, by name: the one place a profile named in a batch file, a trial or the balance tool is
/// looked up. "expert" is the autoplay bot as it plays with <c>--autoplay</c>.
/// </summary>
public static class BotProfiles
{
    public const string Expert = "expert";

    private static readonly Dictionary<string, Func<Engine, IInputSource>> Makers = new(StringComparer.Ordinal)
    {
        [Expert] = engine => new AutoplayInput(engine),
    };

    /// <summary>The profiles' names, in order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Makers.Keys.Order(StringComparer.Ordinal)];

    public static bool Exists(string name) => Makers.ContainsKey(name);

    /// <summary>A new bot of profile <paramref name="name"/> for <paramref name="engine"/>.</summary>
    public static IInputSource Create(string name, Engine engine) =>
        Makers.TryGetValue(name, out var make)
            ? make(engine)
            : throw new ArgumentException($"no bot profile '{name}' (profiles: {string.Join(", ", Names)})", nameof(name));
}
