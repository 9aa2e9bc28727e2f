/*
 * Turns the argument list into a checked HostOptions and produces the texts for --help and
 * --version. Parse goes through the arguments from left to right, finds each one's row with Find
 * and runs that row's Set, whose small readers (Text, PositiveInt and the like) throw on a bad
 * value. Rules that join several options are tested after the last argument, so the order on the
 * command line does not matter to them. An argument with no row goes to Nearest, which looks for a
 * likely slip by prefix and then by edit distance. HelpText and Nearest read the same rows as the
 * parser, so a new row reaches all three at once.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Tarmac;

namespace Luggage;

/// <summary>
/// The command line. Every option is one row of <see cref="Table"/>: its name, its value's name, its group and the
/// line --help prints for it, and what it sets, so the help and the parser cannot disagree. A bad option or value is
/// a <see cref="UsageException"/>: one line, exit code 2.
/// </summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>
    /// Null means "not given", here and in the other nullable options. Parse's pair checks and
    /// Limits rely on that: a default number here would make a plain --seconds 5 fail as a clash
    /// with --frames.
    /// </summary>
    public int? Frames { get; set; }
    public double? Seconds { get; set; }

    /// <summary>--frames or --seconds; a headless run given neither stops after 10 s, a window runs until closed.</summary>
    public RunLimits Limits => new(Frames, Seconds ?? (Headless && Frames is null ? 10.0 : null));
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public string? InputFile { get; set; }
    public string? Scene { get; set; }
    public bool Editor { get; set; }
    public bool Autoplay { get; set; }

    /// <summary>How the bot plays (--autoplay NAME or --bot-profile NAME); the expert by default.</summary>
    public Luggage.Autoplay.BotProfile BotProfile { get; set; } = Luggage.Autoplay.BotProfile.Expert;
    public string? Screenshot { get; set; }
    /// <summary>
    /// Nullable rather than 0 by default, because --at 0 is a valid time and must differ from no
    /// --at.
    /// </summary>
    public double? ScreenshotAt { get; set; }
    public bool Windowed { get; set; }
    public bool Fullscreen { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public string? ContentDir { get; set; }
    /// <summary>--watch: read the level again when a scene or template file changes (a window run with --content does by default).</summary>
    public bool Watch { get; set; }
    public bool Mute { get; set; }
    public string? AudioOut { get; set; }
    public string? RecordFile { get; set; }
    public bool Hash { get; set; }
    public string? Batch { get; set; }
    /// <summary>
    /// Parse sets this flag and goes on, so the later arguments and the pair checks can still throw
    /// on a command line that has --help.
    /// </summary>
    public bool Help { get; set; }
    public bool Version { get; set; }

    /// <summary>
    /// The order of the members is the order of the sections in --help, as Enum.GetValues returns
    /// them by value. A new member needs its own arm in GroupTitle, or it gets the title of
    /// Testing.
    /// </summary>
    public enum Group { Play, RunControl, Testing }

    /// <summary>One option: <paramref name="Value"/> names its value (null for a switch); <paramref name="Set"/> gets the value as given.</summary>
    public sealed record Option(string Name, string? Alias, string? Value, Group Group, string Description, Action<HostOptions, string, string> Set);

    /// <summary>
    /// Leaves the row's Value null, which is how Parse knows not to take the next argument as a
    /// value; Set then gets an empty string.
    /// </summary>
    private static Option Switch(string name, Group group, string description, Action<HostOptions, string, string> set, string? alias = null) =>
        new(name, alias, null, group, description, set);

    /// <summary>
    /// Gives the row no alias, so a short form such as -h is open to switches alone.
    /// </summary>
    private static Option Valued(string name, string value, Group group, string description, Action<HostOptions, string, string> set) =>
        new(name, null, value, group, description, set);

    /// <summary>Every option, in the order --help lists them within their group.</summary>
    public static IReadOnlyList<Option> Table => Options;

    /// <summary>
    /// The lambdas run when Parse meets the option, not when the array is built. They get the
    /// options being filled, the name as typed (for error messages) and the raw value. Names must
    /// begin with two dashes, since Nearest cuts off the first two characters unchecked.
    /// </summary>
    private static readonly Option[] Options =
    [
        Switch("--windowed", Group.Play, "start in a window (the default); F11 or Alt+Enter toggles fullscreen while playing", (o, _, _) => o.Windowed = true),
        Switch("--fullscreen", Group.Play, "start borderless fullscreen", (o, _, _) => o.Fullscreen = true),
        Valued("--width", "W", Group.Play, "window width in pixels (default: a 9:16 window fitted to the monitor; any shape is letterboxed)", (o, n, v) => o.Width = PositiveInt(n, v)),
        Valued("--height", "H", Group.Play, "window height in pixels", (o, n, v) => o.Height = PositiveInt(n, v)),
        Switch("--mute", Group.Play, "sound off for this run (the saved Sound setting stays as it is)", (o, _, _) => o.Mute = true),
        Valued("--scene", "NAME", Group.Play, "start in this scene (a build-list name, or a path under Content/) instead of the first, whatever level the progress is at", (o, n, v) => o.Scene = Text(n, v)),
        Valued("--data-dir", "DIR", Group.Play, "where prefs, logs and analytics go (default: the per-user data folder, LuggageRush)", (o, n, v) => o.DataDir = Text(n, v)),

        Switch("--headless", Group.RunControl, "no window and no GL: simulate only, on a simulated clock (tests, benchmarks, CI)", (o, _, _) => o.Headless = true),
        Valued("--frames", "N", Group.RunControl, "stop after N frames, exit code 0 (headless default: 10 seconds, or a recorded window run's last frame)", (o, n, v) => o.Frames = PositiveInt(n, v)),
        Valued("--seconds", "S", Group.RunControl, "stop after S seconds of unscaled time, exit code 0", (o, n, v) => o.Seconds = PositiveNumber(n, v)),
        Valued("--seed", "N", Group.RunControl, "seed of the shared random generator, for repeatable runs", (o, n, v) => o.Seed = AnyInt(n, v)),
        Valued("--content", "DIR", Group.RunControl, "use another Content folder; a window reloads the level when its scene and template files change", (o, n, v) => o.ContentDir = Text(n, v)),
        Switch("--watch", Group.RunControl, "reload the level when a scene or template file changes, also headless (F5 by hand)", (o, _, _) => o.Watch = true),
        Switch("--editor", Group.RunControl, "run as \"in the editor\"", (o, _, _) => o.Editor = true),
        Switch("--help", Group.RunControl, "print this help and exit", (o, _, _) => o.Help = true, alias: "-h"),
        Switch("--version", Group.RunControl, "print the version and the commit it was built from, and exit", (o, _, _) => o.Version = true),

        Switch("--autoplay", Group.Testing, "a bot plays: starts, fetches wanted luggage, throws the rest, delivers, goes on to the next level; a profile name may follow (expert, the default, or person)", (o, _, _) => o.Autoplay = true),
        Valued("--bot-profile", "NAME", Group.Testing, "the bot plays (as --autoplay) the way this profile does: expert or person", (o, n, v) =>
        {
            // Set here too, so the later check against --input also catches --bot-profile given
            // without --autoplay.
            o.Autoplay = true;
            o.BotProfile = Luggage.Autoplay.BotProfile.Named(Text(n, v));
        }),
        Valued("--input", "FILE", Group.Testing, "replay an input script (TIME press X Y, move, release, tap, click, keydown, keyup, key, stick)", (o, n, v) => o.InputFile = Text(n, v)),
        Valued("--record", "FILE", Group.Testing, "write this run's input to FILE in the --input format (a window run adds frame lengths, view size and focus)", (o, n, v) => o.RecordFile = Text(n, v)),
        Valued("--screenshot", "FILE", Group.Testing, "window: save a PNG of the game view at --at seconds of game time, then quit", (o, n, v) => o.Screenshot = Text(n, v)),
        Valued("--at", "S", Group.Testing, "when --screenshot takes its picture (a stepped clock: one frame is 1/target rate)", (o, n, v) => o.ScreenshotAt = NonNegativeNumber(n, v)),
        Valued("--audio-out", "FILE.wav", Group.Testing, "write everything the mixer plays to a WAV file (32-bit float stereo, 48 kHz)", (o, n, v) => o.AudioOut = Text(n, v)),
        Switch("--hash", Group.Testing, "at a clean exit print \"state hash: HEX\" on standard output", (o, _, _) => o.Hash = true),
        Valued("--batch", "FILE", Group.Testing, "play the bot trials in FILE (SEED PROFILE LEVEL a line) headless in this process, one result line each", (o, n, v) => o.Batch = Text(n, v)),
    ];

    /// <summary>
    /// The last arm takes Testing and any value not named above it.
    /// </summary>
    private static string GroupTitle(Group g) => g switch
    {
        Group.Play => "Play",
        Group.RunControl => "Run control",
        _ => "Testing and recording",
    };

    /// <summary>
    /// Expects the arguments without the program's own path, as the first one is already looked up
    /// as an option. A repeated option is no error: its Set runs again and the last value stands,
    /// so --seed 1 --seed 2 gives 2.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // The match is exact and case-sensitive, and "--seed=3" is not split: it fails here,
            // with --seed as the suggestion.
            var option = Find(a) ?? throw Unknown(a);
            if (option.Value is null)
            {
                // The switch is set before the look ahead below. With "--autoplay person --mute"
                // the word "person" is consumed as the profile; with "--autoplay --mute" the dash
                // leaves --mute for the next turn of the loop.
                option.Set(o, a, "");
                // --autoplay may be followed by a profile's name
                if (option.Name == "--autoplay" && i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith('-'))
                    o.BotProfile = Luggage.Autoplay.BotProfile.Named(args[++i]);
                continue;
            }
            // Tests just for the end of the list. When another option follows instead of a value,
            // it is the row's reader that rejects it; this lets --seed -5 through, as AnyInt
            // accepts a sign.
            if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
            option.Set(o, a, args[++i]);
        }
        // These checks need the complete set of options, so they stand after the loop.
        if (o.Frames is not null && o.Seconds is not null) throw new UsageException("use --frames or --seconds, not both");
        if (o.Autoplay && o.InputFile is not null) throw new UsageException("use --autoplay or --input, not both");
        if (o.Windowed && o.Fullscreen) throw new UsageException("use --windowed or --fullscreen, not both");
        // True when exactly one of the two was given.
        if ((o.Screenshot is null) != (o.ScreenshotAt is null)) throw new UsageException("--screenshot FILE and --at S go together");
        if (o.Screenshot is not null && o.Headless) throw new UsageException("--screenshot needs a window; drop --headless");
        // Counts arguments instead of testing each flag, so new options are covered without a
        // change here. --batch FILE makes 2 and --content DIR adds 2; "--batch f --mute" makes 3
        // and is refused, and so is a --batch given twice (4 without --content).
        if (o.Batch is not null && args.Count != (o.ContentDir is null ? 2 : 4))
            throw new UsageException("--batch FILE takes no other option than --content: each trial sets its own");
        return o;
    }

    /// <summary>
    /// Returns null for no match and leaves the error to Parse.
    /// </summary>
    private static Option? Find(string arg)
    {
        foreach (var option in Options)
            if (arg == option.Name || arg == option.Alias) return option;
        return null;
    }

    /// <summary>
    /// Returns the exception instead of throwing, so that Parse can use it in its "?? throw". For
    /// --sed, Nearest finds --seed one edit away and the message names it.
    /// </summary>
    private static UsageException Unknown(string arg) =>
        Nearest(arg) is { } near
            ? new UsageException($"unknown option {arg}; did you mean {near}?", pointsToHelp: false)
            : new UsageException($"unknown option {arg}");

    /// <summary>
    /// The option <paramref name="arg"/> was most likely meant to be: the one it starts (or that starts it, as in
    /// "--seed=3"), else the closest by edits (a letter left out, added, changed, or two swapped), if close enough
    /// to be a slip: one edit in a short name, two in one of 6 letters or more. Null when none is.
    /// </summary>
    public static string? Nearest(string arg)
    {
        // Dashes, capitals and anything from "=" on are dropped before comparing, so "-Seed=3"
        // becomes "seed".
        var typed = arg.TrimStart('-').ToLowerInvariant();
        var eq = typed.IndexOf('=');
        if (eq >= 0) typed = typed[..eq];
        // Nothing is left to compare, as with "--" or "--=3".
        if (typed.Length == 0) return null;
        string? prefixed = null;
        var prefixes = 0;
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var option in Table)
        {
            // The name without its two dashes, to match the form of the typed word.
            var name = option.Name[2..];
            if (name == typed) return option.Name;
            // Below three letters a prefix says too little: "se" starts both seconds and seed.
            if (typed.Length >= 3 && (name.StartsWith(typed, StringComparison.Ordinal) || typed.StartsWith(name, StringComparison.Ordinal)))
            {
                prefixed = option.Name;
                prefixes++;
            }
            var d = Distance(typed, name);
            // Strictly less, so of two names equally close the one earlier in the table is kept.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = option.Name;
            }
        }
        // A single prefix match wins over edit distance, since a shortened name can be many edits
        // away: "full" is 6 from "fullscreen". With two or more the prefix is ambiguous and the
        // distance decides.
        if (prefixes == 1) return prefixed;
        // The limit goes by the typed word's length. "hedles" (6 letters) is 2 edits from
        // "headless" and is accepted; "wdht" (4 letters) is 2 from "width" and gives null.
        return bestDistance <= (typed.Length >= 6 ? 2 : 1) ? best : null;
    }

    /// <summary>Edits between two words: insertions, deletions, changes and swaps of two neighbours.</summary>
    private static int Distance(string a, string b)
    {
        // d[i, j] is the number of edits that turn the first i letters of a into the first j of b;
        // the extra row and column stand for the empty word.
        var d = new int[a.Length + 1, b.Length + 1];
        // Reaching the empty word from i letters takes i deletions, and the row below it likewise
        // takes j insertions. The main loop reads these edges, so they must be filled first.
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                // The cheapest of deleting a letter of a, inserting one of b, or changing one into
                // the other, which is free when they are equal.
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // Two swapped neighbours count as one edit: "sede" to "seed" costs d[2, 2] + 1 = 1
                // here, where two changes would cost 2. The tests on i and j keep the indexes from
                // going below zero.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }

    /// <summary>--help: the usage line, then each group's options, one described line each, then the exit codes.</summary>
    public static string HelpText()
    {
        // Used both to measure the column and to print it, so the descriptions stay aligned.
        static string Left(Option o) => (o.Alias is null ? "" : o.Alias + ", ") + o.Name + (o.Value is null ? "" : " " + o.Value);
        // The longest left part plus a gap of two: "--audio-out FILE.wav" has 20 characters, which
        // makes the column 22 wide.
        var width = Table.Max(o => Left(o).Length) + 2;
        var sb = new StringBuilder();
        sb.Append($"{GameWindow.Title}: a short-level 3D game about airport luggage.\n\n");
        sb.Append("usage: Luggage [options]\n");
        foreach (var group in Enum.GetValues<Group>())
        {
            sb.Append('\n').Append(GroupTitle(group)).Append(":\n");
            foreach (var o in Table)
                if (o.Group == group) sb.Append("  ").Append(Left(o).PadRight(width)).Append(o.Description).Append('\n');
        }
        sb.Append("\nExit codes: 0 done, 1 error (one line on standard error says why), 2 bad command line.\n");
        sb.Append("The log of the last run: DIR/logs/game.log, DIR being --data-dir or ").Append(DefaultDataDir()).Append('\n');
        return sb.ToString();
    }

    /// <summary>--version: "Luggage Rush VERSION (commit SHA)", the commit being "unknown" for a build made outside a git checkout.</summary>
    public static string VersionText()
    {
        var informational = typeof(HostOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = informational.IndexOf('+');
        var version = plus < 0 ? informational : informational[..plus];
        // "1.2.0+abc" gives version 1.2.0 and commit abc. Without a plus, or with nothing after
        // it, the commit is "unknown"; the second test avoids printing an empty one.
        var commit = plus < 0 || plus == informational.Length - 1 ? "unknown" : informational[(plus + 1)..];
        return $"{GameWindow.Title} {version} (commit {commit}) on .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}";
    }

    /// <summary>
    /// A value that starts with two dashes is taken as the next option, so "--data-dir --mute" is
    /// reported as a missing value instead of naming a folder "--mute". A single dash is accepted.
    /// </summary>
    private static string Text(string name, string v) =>
        v.Length == 0 || v.StartsWith("--", StringComparison.Ordinal) ? throw new UsageException($"{name} needs a value") : v;

    /// <summary>
    /// NumberStyles.None admits digits alone: "+5", " 5" and "1,000" fail, and a number too large
    /// for an int fails in the same way.
    /// </summary>
    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new UsageException($"{name} takes a whole number above 0, not '{v}'");

    private static int AnyInt(string name, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"{name} takes a whole number, not '{v}'");

    /// <summary>
    /// The invariant culture makes "0.5" read alike on every machine, and exponents such as 1e3 are
    /// accepted. IsFinite is needed because "Infinity" parses and is above 0; NaN already fails the
    /// comparison.
    /// </summary>
    private static double PositiveNumber(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d) ? d : throw new UsageException($"{name} takes a number above 0, not '{v}'");

    /// <summary>
    /// Differs from PositiveNumber in accepting 0, which --at needs for a picture at the very
    /// start.
    /// </summary>
    private static double NonNegativeNumber(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d) ? d : throw new UsageException($"{name} takes a number of 0 or more, not '{v}'");

    /// <summary>The OS's per-user data folder for the game.</summary>
    public static string DefaultDataDir()
    {
        // The Create option makes the system folder if it is missing, so even --help, which prints
        // this path, can create it. The game's own folder is merely named here, not made.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // An empty answer would turn the result into a path relative to the working directory, so
        // the folder is built from the user's profile instead.
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "LuggageRush");
    }
}
