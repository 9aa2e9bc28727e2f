using System.Globalization;

namespace Luggage.Autoplay;

/// <summary>
/// <c>--batch FILE</c>: plays a list of trials in one process, so the runtime's warm-up is paid once. FILE has one
/// trial a line, <c>SEED PROFILE LEVEL</c>: PROFILE a name of <see cref="BotProfiles"/>, LEVEL the scene (a
/// build-list name or a content path; the rest of the line, so it may hold spaces). Blank lines and lines starting
/// with # are skipped. Each trial gets a fresh engine and gives the results of a process of its own: one
/// <see cref="TrialResult"/> line each, in the file's order.
/// </summary>
public static class TrialBatch
{
    public readonly record struct Trial(string Level, int Seed, string Profile);

    public static IReadOnlyList<Trial> Parse(string text, string source)
    {
        var trials = new List<Trial>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', 3, StringSplitOptions.TrimEntries);
            if (parts.Length != 3 || parts[2].Length == 0
                || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                throw new FormatException($"{source}:{i + 1}: expected SEED PROFILE LEVEL, got '{line}'");
            if (!BotProfiles.Exists(parts[1]))
                throw new FormatException($"{source}:{i + 1}: no bot profile '{parts[1]}' (profiles: {string.Join(", ", BotProfiles.Names)})");
            trials.Add(new Trial(parts[2], seed, parts[1]));
        }
        return trials;
    }

    /// <summary>The file's line for one trial.</summary>
    public static string Line(Trial t) => string.Create(CultureInfo.InvariantCulture, $"{t.Seed} {t.Profile} {t.Level}");

    /// <summary>Runs the trials of <paramref name="path"/>, writing each result line as it ends. Returns the exit code.</summary>
    public static int Run(string path, string? contentDir, TextWriter stdout, TextWriter stderr)
    {
        IReadOnlyList<Trial> trials;
        try
        {
            trials = Parse(File.ReadAllText(path), Path.GetFileName(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            stderr.WriteLine($"error: --batch: {ex.Message}");
            return ex is FormatException ? 2 : 1;
        }
        foreach (var t in trials)
        {
            stdout.WriteLine(LevelTrial.Run(t.Level, t.Seed, t.Profile, contentDir: contentDir).ToLine());
            stdout.Flush();
        }
        return 0;
    }
}
