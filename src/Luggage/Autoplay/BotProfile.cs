using Tarmac;

namespace Luggage.Autoplay;

/// <summary>
/// How the autoplay bot plays. "expert" knows where every bag and hazard is and steers the shortest way at once;
/// "person" plays the way a new player does: it reacts a quarter of a second late, its steering wanders and is
/// corrected, it goes only for what it can see on the screen, it stops now and then to look, it keeps its mind
/// on one bag for a while, and it drags the on-screen joystick. All its randomness comes from the run's seed.
/// The figures of "person" are calibrated in docs/balance/calibration.md.
/// </summary>
public sealed record BotProfile
{
    /// <summary>The name on the command line and in the balance report.</summary>
    public required string Name { get; init; }

    /// <summary>False: the expert (the settings below are not read).</summary>
    public bool PlaysLikeAPerson { get; init; }

    /// <summary>Seconds from seeing to the stick moving (the mean; each reaction varies by <see cref="ReactionSpread"/>).</summary>
    public double ReactionSeconds { get; init; }

    /// <summary>Largest change of one reaction's delay either way, seconds.</summary>
    public double ReactionSpread { get; init; }

    /// <summary>How far the heading wanders (radians per square root of a second).</summary>
    public float Wander { get; init; }

    /// <summary>How strongly a wandering heading is pulled back to the aim, per second.</summary>
    public float Correction { get; init; }

    /// <summary>Only bags and hazards on the screen (below the top band) are seen.</summary>
    public bool OnScreenOnly { get; init; }

    /// <summary>Mean seconds between two pauses to look around (0: never pauses).</summary>
    public double LookEvery { get; init; }

    /// <summary>Shortest and longest pause to look, seconds.</summary>
    public double LookMin { get; init; }

    public double LookMax { get; init; }

    /// <summary>A new aim is not taken sooner than this after the last change of mind, seconds (unless the bag is gone).</summary>
    public double MindChangeSeconds { get; init; }

    /// <summary>How far ahead a hazard is read, seconds (the expert reads 1.2 s ahead).</summary>
    public float HazardHorizon { get; init; }

    /// <summary>Share of the joystick's range a drag uses, least and most.</summary>
    public float DragMin { get; init; }

    public float DragMax { get; init; }

    /// <summary>Today's bot: it sees everything and steers the gamepad stick straight to the nearest bag.</summary>
    public static readonly BotProfile Expert = new() { Name = "expert" };

    /// <summary>A new player, calibrated on levels 1-6 against players' first tries.</summary>
    public static readonly BotProfile Person = new()
    {
        Name = "person",
        PlaysLikeAPerson = true,
        ReactionSeconds = 0.25,
        ReactionSpread = 0.08,
        Wander = 0.9f,
        Correction = 2.2f,
        OnScreenOnly = true,
        LookEvery = 5.0,
        LookMin = 0.35,
        LookMax = 1.1,
        MindChangeSeconds = 1.2,
        HazardHorizon = 0.55f,
        DragMin = 0.75f,
        DragMax = 1.0f,
    };

    /// <summary>Every profile, the default first.</summary>
    public static IReadOnlyList<BotProfile> All { get; } = [Expert, Person];

    /// <summary>The profile of this name (case-insensitive); null when there is none.</summary>
    public static BotProfile? Find(string name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>The profile of this name; a name that is none is a usage error that lists the names.</summary>
    public static BotProfile Named(string name) =>
        Find(name) ?? throw new UsageException($"no bot profile '{Logger.Cut(name, 40)}' (profiles: {string.Join(", ", All.Select(p => p.Name))})");
}
