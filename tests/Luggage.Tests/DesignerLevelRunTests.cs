using System.Text.Json.Nodes;
using Luggage.Autoplay;
using Luggage.Balance;

namespace Luggage.Tests;

/// <summary>
/// A level a designer made by following docs/content-format.md (DesignerLevel/Rooftop.json: on Level1, a reversed
/// belt, a cart, the tank moved), appended to a copy of the game's build list under a name that is not "LevelN":
/// the start-up check takes it, the bot wins it within its countdown and the balance report lists it after the others.
/// </summary>
public sealed class DesignerLevelRunTests : IDisposable
{
    private readonly TempDir _dir = new("luggage-designer-");
    private readonly string _content;

    public DesignerLevelRunTests()
    {
        _content = Path.Combine(_dir.Path, "Content");
        foreach (var f in Directory.EnumerateFiles(BuildLevels.DefaultContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_content, Path.GetRelativePath(BuildLevels.DefaultContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.Copy(Path.Combine(RepoPaths.Root, "tests", "Luggage.Tests", "DesignerLevel", "Rooftop.json"), Path.Combine(_content, "Scenes", "Rooftop.json"));
        var build = Path.Combine(_content, "build.json");
        var list = JsonNode.Parse(File.ReadAllText(build))!;
        list["scenes"]!.AsArray().Add("Scenes/Rooftop");
        File.WriteAllText(build, list.ToJsonString());
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ALevelUnderAnyNameJoinsTheBuildIsCheckedAndWonByTheBotAndReported()
    {
        var levels = BuildLevels.Names(_content);
        Assert.Equal([.. BuildLevels.Names(), "Rooftop"], levels);

        // the whole build list checked at start-up, the new level played from the main menu on
        var stderr = new StringWriter();
        var code = Host.Run(["--headless", "--autoplay", "--content", _content, "--scene", "Rooftop", "--seconds", "20", "--seed", "3",
            "--data-dir", Path.Combine(_dir.Path, "run")], stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Contains($"Content checked: {levels.Count + 1} scenes", stderr.ToString());

        var trial = LevelTrial.Run("Rooftop", seed: 1, contentDir: _content);
        Assert.True(trial.Won, $"Rooftop: {trial.End} at {trial.Score} of {trial.Target} after {trial.Played:0.0} s");
        Assert.Equal((80.0, 12f), (trial.Countdown, trial.Target));
        Assert.True(trial.TimeLeft >= 10, $"only {trial.TimeLeft:0.0} s left");

        var results = BalanceReport.RunAll(["Level1", "Rooftop"], runs: 2, parallel: 4, TextWriter.Null, [BotProfiles.Expert], _content);
        var figures = BalanceReport.Summarise(results);
        Assert.Equal(["Level1", "Rooftop"], figures.Select(f => f.Level));
        Assert.Contains("| Rooftop | expert | 12 | 80 s | 100 % |", BalanceReport.Markdown(figures, 2));
    }

    [Fact]
    public void TheBalanceToolTakesTheLevelByNameOrBuildIndexAndRefusesOneThatIsNot()
    {
        var count = BuildLevels.Names(_content).Count;

        Assert.Equal(["Rooftop", "Level1"], BalanceOptions.Parse(["--content", _content, "--levels", $"{count},1"]).Levels);
        Assert.Equal(BuildLevels.Names(_content), BalanceOptions.Parse(["--content", _content]).Levels);
        Assert.Contains("'Roftop' is neither", Assert.Throws<FormatException>(() => BalanceOptions.Parse(["--content", _content, "--levels", "Roftop"])).Message);
        Assert.Contains($"no level at build index {count + 1}", Assert.Throws<FormatException>(() => BalanceOptions.Parse(["--content", _content, "--levels", $"{count + 1}"])).Message);
    }
}
