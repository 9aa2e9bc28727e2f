using Tarmac;

namespace Luggage.Autoplay;

/// <summary>
/// The bot's ways of playing, by name, for a batch file, a trial or the balance tool: the profiles of
/// <see cref="BotProfile.All"/>, looked up there. "expert" is the autoplay bot as it plays with <c>--autoplay</c>.
/// </summary>
public static class BotProfiles
{
    public const string Expert = "expert";

    public const string Person = "person";

    /// <summary>The profiles' names, in order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. BotProfile.All.Select(p => p.Name).Order(StringComparer.Ordinal)];

    public static bool Exists(string name) => BotProfile.Find(name) is not null;

    /// <summary>A new bot of profile <paramref name="name"/> for <paramref name="engine"/>.</summary>
    public static IInputSource Create(string name, Engine engine) =>
        BotProfile.Find(name) is { } profile
            ? new AutoplayInput(engine, profile)
            : throw new ArgumentException($"no bot profile '{name}' (profiles: {string.Join(", ", Names)})", nameof(name));
}
