/*
 * Checks how level analytics records travel from the event bus through a forwarding controller to
 * the Facebook and GameAnalytics controllers. A test builds an SdkFixture, emits a started or
 * completed record with EventBus<T>.Emit (or calls a controller or the record itself directly),
 * then reads the outcome from the fixture's log and from the calls recorded for each SDK. Tests
 * that count log lines or look at their order clear the log after setup, so that start-up messages
 * do not mix with those of the emit. Tests that need a different setup make a local fixture and
 * leave the shared property alone.
 */
using Luggage.Sdks.Facebook;
using Luggage.Sdks.GameAnalyticsSdk;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.Sdk;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.Tests.Sdk;

/// <summary>
/// xUnit makes a new instance of this class for each test case and disposes it afterwards, so the
/// lazily made fixture lasts for one case only.
/// </summary>
public class SdkAnalyticsTests : IDisposable
{
    private SdkFixture? _fixture;

    /// <summary>The default fixture, made on first use (tests with a fixture of their own never make it).</summary>
    private SdkFixture Fixture => _fixture ??= new SdkFixture();

    /// <summary>
    /// Goes through the field, not the property: the property would build a fixture just to dispose
    /// it in tests that made their own.
    /// </summary>
    public void Dispose() => _fixture?.Dispose();

    /// <summary>
    /// Position of the first message with this prefix, or -1 when none has it; comparing two
    /// positions gives the order of two log lines.
    /// </summary>
    private int Index(string prefix) => Fixture.Log.Messages.ToList().FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void AStartedRecordIsLoggedAndReachesFacebookThenGameAnalytics()
    {
        // Reading Fixture here also builds it, so the forwarder is already listening when the
        // record is emitted.
        Fixture.Log.Clear();
        EventBus<AnalyticsLevelStartedEvent>.Emit(null, new AnalyticsLevelStartedEvent("Level_3", 3, true));

        Assert.Equal(1, Fixture.Log.Count("SdkAnalyticsController: OnLevelStarted | LevelName: Level_3, LevelIndex: 3, IsRestart: True"));
        var fb = Assert.Single(Fixture.FbEvents);
        Assert.Equal(("LevelStarted", null), ((string?)fb["logEvent"], fb["valueToSum"]));
        // Compared as text, so the key order, the bare number and the lower-case true all count.
        Assert.Equal("""{"LevelName":"Level_3","LevelIndex":3,"IsRestart":true}""", SdkFixture.Params(fb));
        var ga = Assert.Single(Fixture.GaEvents);
        Assert.Equal(("Start", "Level_3", null), ((string?)ga["status"], (string?)ga["progression01"], ga["score"]));
        // FbEvents and GaEvents are separate lists and cannot show which came first; the shared
        // log can.
        Assert.True(Index("Facebook SDK: LogAppEvent") < Index("GameAnalytics SDK: progression"));
    }

    /// <summary>
    /// The two success rows differ only in score (0 and 12), which shows that the status follows
    /// the success flag and not the score.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "LevelFail", "Fail", "False")]
    [InlineData(true, 0, "LevelSuccess", "Complete", "True")]
    [InlineData(true, 12, "LevelSuccess", "Complete", "True")]
    public void ACompletedRecordReachesBothServicesByItsSuccess(bool success, int score, string fbEvent, string gaStatus, string printed)
    {
        Fixture.Log.Clear();
        EventBus<AnalyticsLevelCompletedEvent>.Emit(null, new AnalyticsLevelCompletedEvent("Level_1", 1, success, score));

        Assert.Equal(1, Fixture.Log.Count($"SdkAnalyticsController: OnLevelCompleted | LevelName: Level_1, LevelIndex: 1, IsSuccess: {printed}, Score: {score}"));
        var fb = Assert.Single(Fixture.FbEvents);
        Assert.Equal(fbEvent, (string?)fb["logEvent"]);
        // With $$ only doubled braces interpolate, so the single ones are JSON. C# prints a bool
        // as "True" while JSON needs "true", hence the lowering: the last row gives
        // "IsSuccess":true,"Score":12.
        Assert.Equal($$"""{"LevelName":"Level_1","LevelIndex":1,"IsSuccess":{{printed.ToLowerInvariant()}},"Score":{{score}}}""", SdkFixture.Params(fb));
        var ga = Assert.Single(Fixture.GaEvents);
        Assert.Equal((gaStatus, "Level_1", score), ((string?)ga["status"], (string?)ga["progression01"], (int?)ga["score"]));
    }

    [Fact]
    public void NothingIsReportedOnceTheForwarderIsDestroyed()
    {
        // Removes only the forwarding component. The service controllers on the same object stay,
        // so the silence below comes from the missing forwarder.
        Fixture.Engine.DestroyNow(Fixture.Analytics!.GetComponent<SdkAnalyticsController>());
        Fixture.Log.Clear();

        EventBus<AnalyticsLevelCompletedEvent>.Emit(null, new AnalyticsLevelCompletedEvent("Level_2", 2, false, 0));
        EventBus<AnalyticsLevelStartedEvent>.Emit(null, new AnalyticsLevelStartedEvent("Level_2", 2, false));

        Assert.Empty(Fixture.FbEvents);
        Assert.Empty(Fixture.GaEvents);
        Assert.DoesNotContain(Fixture.Log.Messages, m => m.StartsWith("SdkAnalyticsController", StringComparison.Ordinal));
        // The bus's own line shows that the listener was really taken off, not that it was called
        // and did nothing.
        Assert.Contains("EventBus<AnalyticsLevelCompletedEvent>: Emitting to 0 listeners\n", Fixture.Log.Messages);
    }

    [Fact]
    public void ControllersAreCreatedOnDemandAndKeptAcrossLoads()
    {
        using var t = new SdkFixture(withControllers: false);
        // Only the forwarder exists at this point; the emit below has to bring both service
        // controllers into being.
        t.Create("Forwarder", forwarder: true);

        EventBus<AnalyticsLevelStartedEvent>.Emit(null, new AnalyticsLevelStartedEvent("Level_0", 0, false));

        Assert.Single(t.FbEvents);
        // without its template the on-demand GameAnalytics controller warns and still initialises the SDK
        Assert.Contains("GameAnalyticsSdkController: gaPrefab is not set; initialising without a settings object.", t.Log.Messages);
        Assert.Single(t.GaEvents);
        // The new scene is empty, so a controller survives only if it is kept across loads.
        t.Game.Load("Next", _ => { });
        Assert.True(FacebookSdkController.Instance.IsAlive());
        Assert.True(GameAnalyticsSdkController.Instance.IsAlive());
    }

    [Fact]
    public void WhileQuittingTheServicesAreSkippedButTheRecordIsStillLogged()
    {
        // The default fixture is complete before it quits, so the empty lists below mean that the
        // services were skipped, not that they were never set up.
        Fixture.Engine.Quit();
        Fixture.Log.Clear();

        EventBus<AnalyticsLevelStartedEvent>.Emit(null, new AnalyticsLevelStartedEvent("Level_4", 4, false));

        Assert.Contains("SdkAnalyticsController: OnLevelStarted | LevelName: Level_4, LevelIndex: 4, IsRestart: False", Fixture.Log.Messages);
        Assert.Empty(Fixture.FbEvents);
        Assert.Empty(Fixture.GaEvents);
    }

    [Theory]
    [InlineData(false, false, new[] { "Init", "ActivateApp" }, false)]
    [InlineData(true, false, new[] { "Init", "ActivateApp" }, false)] // initialised before: the controller only activates
    [InlineData(false, true, new[] { "Init" }, true)]
    public void TheFacebookControllerInitialisesOrActivates(bool initialisedBefore, bool initFails, string[] calls, bool failureLine)
    {
        using var t = new SdkFixture(withControllers: false);
        // Must be set before Create, because the controller initialises the SDK as it is created.
        t.Fb.InitializationFails = initFails;
        // In the second row the only "Init" in the outbox comes from this call; a controller that
        // initialised again would add another.
        if (initialisedBefore) FB.Init();

        t.Create("Facebook", facebook: true);
        // Called directly because there is no forwarder here. The event is expected in each row,
        // even after a failed initialisation.
        FacebookSdkController.Instance!.OnLevelStarted(new AnalyticsLevelStartedEvent("Level_0", 0, false));

        Assert.Equal([.. calls, "LogAppEvent"], t.Fb.Outbox.Entries.Select(e => (string?)e["call"]));
        Assert.Equal(failureLine ? 1 : 0, t.Log.Count("Failed to Initialize the Facebook SDK"));
        // A failed initialisation is logged as information, not as an error.
        Assert.Equal(failureLine ? [LogLevel.Info] : [], t.Log.Lines.Where(l => l.Message == "Failed to Initialize the Facebook SDK").Select(l => l.Level));
    }

    [Fact]
    public void ASecondServiceControllerIsDestroyedButStillActivatesAndInitialisesAgain()
    {
        var facebook = Fixture.Analytics!.GetComponent<FacebookSdkController>();
        var ga = Fixture.Analytics.GetComponent<GameAnalyticsSdkController>();
        var second = Fixture.Create("Second", facebook: true, gameAnalytics: true);

        Assert.True(second.IsAlive());
        Assert.Null(second.GetComponent<FacebookSdkController>());
        Assert.Null(second.GetComponent<GameAnalyticsSdkController>());
        Assert.Same(facebook, FacebookSdkController.Instance);
        Assert.Same(ga, GameAnalyticsSdkController.Instance);
        // One call from the fixture's controller and one from the duplicate, which does its
        // start-up work although its component is then removed.
        Assert.Equal(2, Fixture.Fb.Calls("ActivateApp").Count());
        Assert.Equal(2, Fixture.Ga.Calls("Initialize").Count());
        Assert.Equal(2, Fixture.Engine.FindAll<GameAnalytics>().Length);
        Assert.Equal(2, Fixture.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("already registered", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheGameAnalyticsSettingsObjectCarriesTheTemplatesNameAtTheRootAndIsKept()
    {
        // Single also asserts that the fixture made exactly one settings object.
        var settings = Fixture.Engine.FindAll<GameAnalytics>().Single();

        Assert.Equal("GameAnalytics", settings.SceneObject.Name);
        Assert.Null(settings.Transform.Parent);
        Assert.Equal("test-build", (string?)Fixture.Ga.Calls("Initialize").Single()["build"]);
        Fixture.Game.Load("Next", _ => { });
        Assert.True(settings.IsAlive());
    }

    [Fact]
    public void TheFacebookParametersAreFreshDictionariesInTheirKeyOrder()
    {
        var started = new AnalyticsLevelStartedEvent("Level_5", 5, false);
        var completed = new AnalyticsLevelCompletedEvent("Level_5", 5, true, 3);

        var first = started.GetFacebookLogParams();
        // Spoils the first dictionary: if the method handed out a shared one, the next call would
        // return "changed".
        first["LevelName"] = "changed";
        Assert.Equal([("LevelName", "Level_5"), ("LevelIndex", 5), ("IsRestart", false)], started.GetFacebookLogParams().Select(p => (p.Key, p.Value)));
        Assert.Equal([("LevelName", "Level_5"), ("LevelIndex", 5), ("IsSuccess", true), ("Score", 3)], completed.GetFacebookLogParams().Select(p => (p.Key, p.Value)));
    }
}
