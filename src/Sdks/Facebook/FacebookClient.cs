using System.Text.Json.Nodes;
using Tarmac;

namespace Luggage.Sdks.Facebook;

/// <summary>The local Facebook client of one engine.</summary>
public sealed class FacebookClient
{
    private FacebookClient(Outbox outbox) => Outbox = outbox;

    public bool IsInitialized { get; internal set; }

    /// <summary>Makes the next initialisations complete without success, as with a missing app id.</summary>
    public bool InitializationFails { get; set; }

    public HideUnityDelegate? HideHandler { get; internal set; }

    public Outbox Outbox { get; }

    /// <summary>The calls made so far, by name ("Init", "ActivateApp", "LogAppEvent").</summary>
    public IEnumerable<JsonObject> Calls(string call) => Outbox.Entries.Where(e => (string?)e["call"] == call);

    internal static FacebookClient Of(Engine engine)
    {
        var slot = engine.Local<Slot>();
        return slot.Client ??= new FacebookClient(Outbox.For(engine, FB.OutboxName));
    }

    /// <summary>An engine's client, made at its first call.</summary>
    private sealed class Slot
    {
        public FacebookClient? Client;
    }

    internal void Write(Engine engine, JsonObject entry) => Outbox.Write(engine, entry);
}
