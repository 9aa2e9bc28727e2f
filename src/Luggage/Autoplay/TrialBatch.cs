using System.Globalization;

namespace Luggage.Autoplay;

/// <summary>
/// <c>--batch FILE</c>: plays a list of trials in one process, so the runtime's warm-up is paid once. FILE has one
/// trial a line, <c>LEVEL SEED [PROFILE]</c> (LEVEL as 3 or Level3, PROFILE a name of <see cref="BotProfiles"/>,
/// "expert" when left out; blank lines and lines starting with # are skipped). Each trial gets a fresh engine and
/// gives the results of a process of its own: one <see cref="TrialResult"/> line each, in the file's order.
/// </summary>
public static class TrialBatch
{
    public readonly record struct Trial(int Level, int Seed, string Profile);

    public static IReadOnlyList<Trial> Parse(string text, string source)
    {
        var trials = new List<Trial>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            var levelText = parts[0].StartsWith("Level", StringComparison.Ordinal) ? parts[0][5..] : parts[0];
            if (parts.Length is < 2 or > 3
                || !int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1
                || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                throw new FormatException($"{source}:{i + 1}: expected LEVEL SEED [PROFILE], got '{line}'");
            var profile = parts.Length == 3 ? parts[2] : BotProfiles.Expert;
            if (!BotProfiles.Exists(profile))
                throw new FormatException($"{source}:{i + 1}: no bot profile '{profile}' (profiles: {string.Join(", ", BotProfiles.Names)})");
            trials.Add(new Trial(level, seed, profile));
        }
        return trials;
    }

    /// <summary>Runs the trials of <paramref name="path"/>, writing each result line as it ends. Returns the exit code.</summary>
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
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
            stdout.WriteLine(LevelTrial.Run(t.Level, t.Seed, t.Profile).ToLine());
            stdout.Flush();
        }
        return 0;
    }
}
