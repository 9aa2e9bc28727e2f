using System.Globalization;

namespace Luggage.Autoplay;

/// <summary>How one level went for the bot of one profile; <see cref="Jammed"/>: bags lost to jams (<see cref="JamWatch"/>).</summary>
public sealed record TrialResult(int Level, int Seed, bool Won, string End, double Countdown, double Played, double TimeLeft, float Score, float Target, float Health, int Hits,
    int Jammed = 0, string Profile = "expert")
{
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Level} {Seed} {(Won ? 1 : 0)} {End} {Countdown:0.###} {Played:0.###} {TimeLeft:0.###} {Score:0.###} {Target:0.###} {Health:0.###} {Hits} {Jammed} {Profile}");

    public static TrialResult Parse(string line)
    {
        var p = line.Trim().Split(' ');
        double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
        return new TrialResult(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), p[2] == "1", p[3],
            D(4), D(5), D(6), (float)D(7), (float)D(8), (float)D(9), int.Parse(p[10], CultureInfo.InvariantCulture),
            p.Length > 11 ? int.Parse(p[11], CultureInfo.InvariantCulture) : 0, p.Length > 12 ? p[12] : BotProfile.Expert.Name);
    }
}
