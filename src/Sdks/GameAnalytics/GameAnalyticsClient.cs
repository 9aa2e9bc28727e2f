using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Tarmac;

namespace Luggage.Sdks.GameAnalyticsSdk;

/// <summary>The local GameAnalytics client of one engine.</summary>
public sealed class GameAnalyticsClient
{
    private static readonly ConditionalWeakTable<Engine, GameAnalyticsClient> ByEngine = new();

    private GameAnalyticsClient(Outbox outbox) => Outbox = outbox;

    public bool IsInitialized { get; internal set; }

    public Outbox Outbox { get; }

    /// <summary>The calls made so far, by name ("Initialize", "NewProgressionEvent").</summary>
    public IEnumerable<JsonObject> Calls(string call) => Outbox.Entries.Where(e => (string?)e["call"] == call);

    internal static GameAnalyticsClient Of(Engine engine) =>
        ByEngine.GetValue(engine, e => new GameAnalyticsClient(Outbox.For(e, GameAnalytics.OutboxName)));
}
