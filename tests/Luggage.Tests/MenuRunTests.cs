using System.Text.Json.Nodes;

namespace Luggage.Tests;

/// <summary>The real program headless on the real content: the analytics object from the splash, the menu gallery.</summary>
public class MenuRunTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("luggage-menus-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    private string GameLog => GameLogFile.Text(_dataDir);

    /// <summary>
    /// Returns the exit code; the log and the outboxes are read after the run has ended.
    /// </summary>
    private int Run(params string[] args) => Host.Run([.. args, "--headless", "--data-dir", _dataDir], new StringWriter());

    /// <summary>
    /// Each line of an outbox is one JSON record, kept in the order written, which the tests rely
    /// on.
    /// </summary>
    private JsonObject[] Outbox(string name) =>
        File.ReadAllLines(Path.Combine(_dataDir, "analytics", name + ".jsonl")).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();

    [Fact]
    public void TheSplashCreatesTheAnalyticsObjectThatStartsBothSdksAndOutlivesTheSplash()
    {
        Assert.Equal(0, Run("--seconds", "4"));

        // the splash lands in the first level under the main menu; a level only shown is not reported as started
        Assert.Equal(["Init", "ActivateApp"], Outbox("facebook").Select(l => (string?)l["call"]));
        var ga = Assert.Single(Outbox("gameanalytics"));
        Assert.Equal(("Initialize", "1.0"), ((string?)ga["call"], (string?)ga["build"]));
        Assert.Contains("Level1", File.ReadAllText(Path.Combine(_dataDir, "analytics", "engine.jsonl")));
        Assert.DoesNotContain("[ERROR]", GameLog);
        Assert.DoesNotContain("[WARN]", GameLog);
    }

    [Fact]
    public void TheGalleryShowsEveryMenuInTurnWithoutAWarning()
    {
        Assert.Equal(0, Run("--scene", "MenuGallery", "--seconds", "15"));

        // The prefix is 20 characters long, so the slice leaves the menu's name, and the
        // comparison also checks the order.
        var shown = GameLog.Split('\n').Where(l => l.StartsWith("[INFO] MenuGallery: ", StringComparison.Ordinal)).Select(l => l[20..]);
        Assert.Equal(["MainMenu", "GameMenu", "PauseMenu", "WinScreen", "DieScreen", "SettingsMenu", "CreditsScreen"], shown);
        Assert.DoesNotContain("[ERROR]", GameLog);
        Assert.DoesNotContain("[WARN]", GameLog);
    }
}
