/*
 * Checks where recorded SDK calls end up: in JSON-lines files under the data folder when one is
 * given, otherwise only in memory. The file case runs a short win sequence, closes the engine and
 * then reads both files back. The other cases read the clients' outboxes directly and also cover a
 * GameAnalytics call made before initialisation.
 */
using System.Text.Json.Nodes;
using Luggage.Sdks.GameAnalyticsSdk;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.Tests.Sdk;

/// <summary>What reaches the local SDK outboxes: the data folder's JSON lines, or memory alone.</summary>
public class SdkOutboxTests : IDisposable
{
    /// <summary>
    /// The test class is constructed anew for each test, so each one gets its own empty folder and
    /// no lines carry over.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("luggage-sdk-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>
    /// Expects one JSON object on each line; a blank line would make the parse throw.
    /// </summary>
    private static JsonObject[] Lines(string file) =>
        File.ReadAllLines(file).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();

    [Fact]
    public void TheWinPathReportsTwoSuccessesOfTheSameLevelToBothOutboxFiles()
    {
        // The block ends the fixture before the files are read, and before Dispose deletes the
        // folder they are in.
        using (var t = new SdkFixture(_dataDir))
        {
            // The splash screen takes build index 0, so L1 has index 1. The loader reports it as
            // Level_0, the same name as the event emitted by hand, which gives the two equal
            // successes checked below.
            t.Engine.Scenes.SetBuildList(["Splash", "L1", "L2"]);
            foreach (var scene in new[] { "Splash", "L1", "L2" }) t.Engine.Scenes.Define(scene, _ => { });
            t.Engine.Scenes.LoadNow("L1");

            // the gameplay state's report, then the loader's when the player moves on
            EventBus<AnalyticsLevelCompletedEvent>.Emit(null, new AnalyticsLevelCompletedEvent("Level_0", 0, true, 0));
            LevelLoader.LoadNextLevel();
            t.Engine.Step(1);
            EventBus<AnalyticsLevelStartedEvent>.Emit(null, new AnalyticsLevelStartedEvent("Level_1", 1, false));
        }

        var facebook = Lines(Path.Combine(_dataDir, "analytics", "facebook.jsonl"));
        Assert.Equal(["Init", "ActivateApp", "LogAppEvent", "LogAppEvent", "LogAppEvent"], facebook.Select(l => (string?)l["call"]));
        // Skips Init and ActivateApp, leaving the three level events in the order they were sent.
        Assert.Equal(["LevelSuccess", "LevelSuccess", "LevelStarted"], facebook.Skip(2).Select(l => (string?)l["logEvent"]));
        Assert.All(facebook, l => Assert.True((double?)l["gameTime"] >= 0));
        Assert.All(facebook, l => Assert.Null(l["time"])); // no wall clock: the same run writes the same lines

        var ga = Lines(Path.Combine(_dataDir, "analytics", "gameanalytics.jsonl"));
        // Initialize has neither status nor level, so both read as null. The repeated Complete for
        // Level_0 shows that equal reports are not merged.
        Assert.Equal(
            [("Initialize", null, null), ("NewProgressionEvent", "Complete", "Level_0"), ("NewProgressionEvent", "Complete", "Level_0"), ("NewProgressionEvent", "Start", "Level_1")],
            ga.Select(l => ((string?)l["call"], (string?)l["status"], (string?)l["progression01"])));
    }

    [Fact]
    public void WithoutADataFolderTheOutboxesStayInMemory()
    {
        using var t = new SdkFixture();
        EventBus<AnalyticsLevelStartedEvent>.Emit(null, new AnalyticsLevelStartedEvent("Level_0", 0, false));

        // A null path marks an outbox that has no file, while the calls can still be read from it.
        Assert.Null(t.Fb.Outbox.FilePath);
        Assert.Null(t.Ga.Outbox.FilePath);
        Assert.Single(t.FbEvents);
        Assert.Single(t.GaEvents);
        Assert.Contains("Facebook SDK: LogAppEvent LevelStarted {LevelName=Level_0, LevelIndex=0, IsRestart=False}", t.Log.Messages);
        Assert.Contains("GameAnalytics SDK: progression Start Level_0", t.Log.Messages);
    }

    [Fact]
    public void AProgressionEventBeforeTheSdkIsInitialisedIsDroppedWithAWarning()
    {
        // No controller is created, so nothing has initialised GameAnalytics when the static call
        // below is made.
        using var t = new SdkFixture(withControllers: false);

        GameAnalytics.NewProgressionEvent(GAProgressionStatus.Fail, "Level_2", 0);

        Assert.Empty(t.GaEvents);
        // The warning repeats status, level and score, so the log still tells what was dropped.
        Assert.Contains((LogLevel.Warning, "GameAnalytics SDK: not initialised; progression event Fail Level_2 score 0 dropped."), t.Log.Lines);
    }
}
