using System.Text.Json.Nodes;
using Tarmac;

namespace Luggage.Sdks.GameAnalyticsSdk;

/// <summary>The local GameAnalytics client of one engine.</summary>
public sealed class GameAnalyticsClient
{
    private GameAnalyticsClient(Outbox outbox) => Outbox = outbox;

    public bool IsInitialized { get; internal set; }

    public Outbox Outbox { get; }

    /// <summary>The calls made so far, by name ("Initialize", "NewProgressionEvent").</summary>
    public IEnumerable<JsonObject> Calls(string call) => Outbox.Entries.Where(e => (string?)e["call"] == call);

    internal static GameAnalyticsClient Of(Engine engine)
    {
        var slot = engine.Local<Slot>();
        return slot.Client ??= new GameAnalyticsClient(Outbox.For(engine, GameAnalytics.OutboxName));
    }

    /// <summary>An engine's client, made at its first call.</summary>
    private sealed class Slot
    {
        public GameAnalyticsClient? Client;
    }
}
