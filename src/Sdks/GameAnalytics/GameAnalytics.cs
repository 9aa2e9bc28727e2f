using System.Text.Json.Nodes;
using Tarmac;

namespace Luggage.Sdks.GameAnalyticsSdk;

/// <summary>
/// Local stand-in for the GameAnalytics SDK. The component is the SDK's settings object (one in the scene, kept
/// across loads); the static calls are the SDK's. Events go to <c>analytics/gameanalytics.jsonl</c> of the data folder
/// and to the log, never to the network. State is kept per engine.
/// </summary>
public sealed class GameAnalytics : Component
{
    public const string OutboxName = "gameanalytics";

    /// <summary>Identifies the game at the service; a local placeholder.</summary>
    public string gameKey = "luggage-rush-local";

    /// <summary>The build version reported with every event.</summary>
    public string build = "1.0";

    protected override void OnCreate() => Engine.Scenes.KeepAcrossLoads(SceneObject);

    /// <summary>Reads the settings object of the loaded scenes and starts the client.</summary>
    public static void Initialize()
    {
        var engine = Engine.Current;
        var client = Client(engine);
        var settings = engine.FindAll<GameAnalytics>(includeInactive: true).FirstOrDefault();
        if (settings is null)
        {
            engine.Log.Warning("GameAnalytics SDK: no GameAnalytics settings object in the loaded scenes; using defaults.");
        }

        var gameKey = settings?.gameKey ?? "luggage-rush-local";
        var build = settings?.build ?? "1.0";
        client.IsInitialized = true;
        client.Outbox.Write(engine, new JsonObject { ["call"] = "Initialize", ["gameKey"] = gameKey, ["build"] = build });
        engine.Log.Info($"GameAnalytics SDK: initialised (build {build})");
    }

    public static void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01) =>
        Send(progressionStatus, progression01, null);

    public static void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01, int score) =>
        Send(progressionStatus, progression01, score);

    private static void Send(GAProgressionStatus status, string progression01, int? score)
    {
        var engine = Engine.Current;
        var client = Client(engine);
        var what = score is null ? $"{status} {progression01}" : $"{status} {progression01} score {score}";
        if (!client.IsInitialized)
        {
            engine.Log.Warning($"GameAnalytics SDK: not initialised; progression event {what} dropped.");
            return;
        }

        client.Outbox.Write(engine, new JsonObject
        {
            ["call"] = "NewProgressionEvent",
            ["status"] = status.ToString(),
            ["progression01"] = progression01,
            ["score"] = score,
        });
        engine.Log.Info($"GameAnalytics SDK: progression {what}");
    }

    /// <summary>The stand-in's state for <paramref name="engine"/>.</summary>
    public static GameAnalyticsClient Client(Engine engine) => GameAnalyticsClient.Of(engine);
}
