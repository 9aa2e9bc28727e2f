using System.Globalization;

namespace Luggage.Autoplay;

/// <summary>
/// How one level (a scene, by name) went for the bot of <see cref="Profile"/>; <see cref="Hash"/> is the game's state
/// hash when the trial ended; <see cref="Jammed"/> the bags lost to jams (<see cref="JamWatch"/>).
/// </summary>
public sealed record TrialResult(string Level, int Seed, bool Won, string End, double Countdown, double Played, double TimeLeft, float Score, float Target, float Health, int Hits,
    string Profile = BotProfiles.Expert, string Hash = "-", int Jammed = 0)
{
    /// <summary>One line; the level's name goes last, so that it may hold spaces.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Seed} {(Won ? 1 : 0)} {End} {Countdown:0.###} {Played:0.###} {TimeLeft:0.###} {Score:0.###} {Target:0.###} {Health:0.###} {Hits} {Jammed} {Profile} {Hash} {Level}");

    /// <summary>A line of <see cref="ToLine"/>; one without the jam count (written before it was kept) reads as 0 jams.</summary>
    public static TrialResult Parse(string line)
    {
        var p = line.Trim().Split(' ', 14);
        var jams = 0;
        if (p.Length == 14 && int.TryParse(p[10], NumberStyles.None, CultureInfo.InvariantCulture, out jams))
            p = [.. p[..10], .. p[11..]];
        else
            p = line.Trim().Split(' ', 13);
        if (p.Length != 13) throw new FormatException($"not a trial line: '{line}'");
        double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
        return new TrialResult(p[12], int.Parse(p[0], CultureInfo.InvariantCulture), p[1] == "1", p[2],
            D(3), D(4), D(5), (float)D(6), (float)D(7), (float)D(8), int.Parse(p[9], CultureInfo.InvariantCulture), p[10], p[11], jams);
    }
}
