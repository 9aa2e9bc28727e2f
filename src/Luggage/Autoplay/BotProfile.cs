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

    /// <summary>How far ahead a cart is seen coming, seconds (divided by the run's clumsiness; the expert reads carts and doors 1.2 s ahead).</summary>
    public float HazardHorizon { get; init; }

    /// <summary>
    /// How much one run's player differs from another: a clumsiness drawn once per run from the seed,
    /// e^(spread x a normal draw), scales the wander, the reaction, the pauses and the mistakes.
    /// </summary>
    public double SkillSpread { get; init; }

    /// <summary>Chance that a run's player takes each bag to the tank alone, not waiting to fill the second hand.</summary>
    public double OneAtATime { get; init; }

    /// <summary>
    /// Chance that a run's player does what the guide arrows say: it walks to the belt spot an arrow points to
    /// and takes the bags that come by there, rather than the nearest bag it sees.
    /// </summary>
    public double FollowsArrows { get; init; }

    /// <summary>
    /// A new player learns as it goes: at level N the novice's traits (<see cref="NoviceClumsiness"/>, following
    /// the arrows) weigh <see cref="Learning"/>^(N-1) of what they weigh at level 1.
    /// </summary>
    public double Learning { get; init; } = 1;

    /// <summary>Extra clumsiness at the first level (times <see cref="Learning"/> per level after it).</summary>
    public double NoviceClumsiness { get; init; }

    /// <summary>How far ahead a door's closing is read, seconds (a new player runs through later than the expert).</summary>
    public float DoorHorizon { get; init; } = 1.2f;

    /// <summary>Chance that a cart coming near (within 4 m) is noticed at all (divided by the run's clumsiness); unnoticed, it is not dodged.</summary>
    public double CartNotice { get; init; } = 1;

    /// <summary>Chance, at a change of mind, of going for a striped (unwanted) bag by mistake.</summary>
    public double Mistakes { get; init; }

    /// <summary>The fastest the thumb turns the stick round, degrees per second (0: at once).</summary>
    public float StickTurnRate { get; init; }

    /// <summary>Share of the joystick's range a drag uses, least and most.</summary>
    public float DragMin { get; init; }

    public float DragMax { get; init; }

    /// <summary>Today's bot: it sees everything and steers the gamepad stick straight to the nearest bag.</summary>
    public static readonly BotProfile Expert = new() { Name = BotProfiles.Expert };

    /// <summary>A new player, calibrated on levels 1-6 against players' first tries.</summary>
    public static readonly BotProfile Person = new()
    {
        Name = BotProfiles.Person,
        PlaysLikeAPerson = true,
        ReactionSeconds = 0.25,
        ReactionSpread = 0.08,
        Wander = 1.2f,
        Correction = 2.0f,
        OnScreenOnly = true,
        LookEvery = 6.0,
        LookMin = 0.4,
        LookMax = 1.1,
        MindChangeSeconds = 1.2,
        HazardHorizon = 0.4f,
        DragMin = 0.6f,
        DragMax = 1.0f,
        SkillSpread = 0.65,
        OneAtATime = 0.5,
        Mistakes = 0.12,
        FollowsArrows = 0.8,
        Learning = 0.7,
        NoviceClumsiness = 0.9,
        CartNotice = 0.15,
        DoorHorizon = 0.7f,
        StickTurnRate = 600f,
    };

    /// <summary>Every profile, the default first.</summary>
    public static IReadOnlyList<BotProfile> All { get; } = [Expert, Person];

    /// <summary>The profile of this name (case-insensitive); null when there is none. The one place a profile is looked up by name.</summary>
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
