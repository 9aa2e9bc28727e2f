/*
 * Turns the command line into one options object that Program passes on to the report. Parse walks
 * the arguments once, storing each value as it comes, and only then resolves the level names
 * against the build list, so --levels and --content may be given in either order. Bad input leaves
 * as a FormatException, which Program prints to standard error before returning 2.
 */
using System.Globalization;
using Luggage.Autoplay;

namespace Luggage.Balance;

/// <summary>The balance tool's command line; a bad option is a <see cref="FormatException"/> of one line.</summary>
public sealed class BalanceOptions
{
    public const string Usage =
        "usage: Luggage.Balance [--runs N] [--levels A,B,...] [--out DIR] [--parallel P] [--content DIR]\n" +
        "  plays every level of the build list with the autoplay bot, seeds 1..N (default 10), one process per run,\n" +
        "  and writes DIR/balance.md, balance.csv and balance.png (default DIR: docs/balance).\n" +
        "  --levels    build-list scene names (Level1,Rooftop) or build indices (1,4); default: every level of the build\n" +
        "  --parallel  runs at once (default: processors - 1)\n" +
        "  --content   another Content folder (its build.json lists the levels)\n" +
        "  progress (n/N) goes to standard error; exit 0 done, 2 bad command line";

    public int Runs { get; private set; } = 10;
    public string Out { get; private set; } = "docs/balance";
    /// <summary>
    /// Leaves one processor free, but stays at 1 on a single-processor machine.
    /// </summary>
    public int Parallel { get; private set; } = Math.Max(1, Environment.ProcessorCount - 1);
    public string? Content { get; private set; }
    public IReadOnlyList<string> Levels { get; private set; } = [];
    public bool Help { get; private set; }

    public static BalanceOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BalanceOptions();
        string? levels = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--runs": o.Runs = Positive(a, Next(ref i)); break;
                case "--parallel": o.Parallel = Positive(a, Next(ref i)); break;
                case "--out": o.Out = Next(ref i); break;
                case "--content": o.Content = Next(ref i); break;
                case "--levels": levels = Next(ref i); break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // Help returns before the content folder is looked at, so it works without one and Levels
        // stays empty. An unknown option beside it still throws, since the loop has run to its
        // end.
        if (o.Help) return o;
        if (o.Content is not null && !File.Exists(Path.Combine(o.Content, "build.json")))
            throw new FormatException($"--content: no build.json in '{o.Content}'");
        var build = BuildLevels.Names(o.Content);
        // The order given is kept and duplicates stay: "4,1,4" yields three entries.
        o.Levels = levels is null ? build : levels.Split(',').Select(l => Level(l.Trim(), build, o.Content)).ToList();
        if (o.Levels.Count == 0) throw new FormatException("the build list has no levels");
        return o;

        string Next(ref int i)
        {
            var name = args[i];
            // A following word that starts with "--" counts as a missing value, so "--out --runs
            // 5" fails here instead of writing to a folder named "--runs".
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{name} needs a value");
            // Moves the loop's own index through the ref, so the value is not read again as an
            // option.
            return args[++i];
        }
    }

    /// <summary>A build index (1 on) or a scene name of the build list, or a scene of the content folder.</summary>
    private static string Level(string text, IReadOnlyList<string> build, string? content)
    {
        // Digits alone are taken as an index before any name is tried: "4" gives build[3], and "0"
        // throws. A number too large for int falls through to the name checks.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            return index >= 1 && index <= build.Count ? build[index - 1] : throw new FormatException($"--levels: no level at build index {index} (the build has 1..{build.Count})");
        if (build.Contains(text)) return text;
        var folder = content ?? BuildLevels.DefaultContent;
        // Accepts a scene outside the build list if its file exists; separators and dots are
        // refused, so the text can only be a bare name directly under Scenes.
        if (text.Length > 0 && text.IndexOfAny(['/', '\\', '.']) < 0 && File.Exists(Path.Combine(folder, "Scenes", text + ".json"))) return text;
        throw new FormatException($"--levels: '{(text.Length > 40 ? text[..40] + "..." : text)}' is neither a build index nor a level of the build list");
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-3", "+3", "2.5" and a number beyond int all fail
    /// like "0".
    /// </summary>
    private static int Positive(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new FormatException($"{name} takes a whole number above 0, not '{v}'");
}
