using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarmac;

namespace Luggage.Sdks.Facebook;

/// <summary>Called when <see cref="FB.Init"/> has finished, successfully or not.</summary>
public delegate void InitDelegate();

/// <summary>Called when the SDK shows or hides its own UI over the game.</summary>
public delegate void HideUnityDelegate(bool isGameShown);

/// <summary>
/// Local stand-in for the Facebook SDK's app-events client: the same calls, but initialisation, app activation
/// and app events go to <c>analytics/facebook.jsonl</c> of the data folder and to the log, never to the network.
/// State is kept per engine.
/// </summary>
public static class FB
{
    public const string OutboxName = "facebook";

    public static bool IsInitialized => Client(Engine.Current).IsInitialized;

    /// <summary>Initialises the client, then calls <paramref name="onInitComplete"/> (synchronously, locally).</summary>
    public static void Init(InitDelegate? onInitComplete = null, HideUnityDelegate? onHideUnity = null, string? authResponse = null)
    {
        var engine = Engine.Current;
        var client = Client(engine);
        client.HideHandler = onHideUnity;
        client.IsInitialized = !client.InitializationFails;
        client.Write(engine, new JsonObject { ["call"] = "Init", ["success"] = client.IsInitialized, ["authResponse"] = authResponse });
        engine.Log.Info(client.IsInitialized ? "Facebook SDK: initialised" : "Facebook SDK: initialisation failed");
        onInitComplete?.Invoke();
    }

    /// <summary>The app-activation report.</summary>
    public static void ActivateApp()
    {
        var engine = Engine.Current;
        Client(engine).Write(engine, new JsonObject { ["call"] = "ActivateApp" });
        engine.Log.Info("Facebook SDK: ActivateApp");
    }

    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        var engine = Engine.Current;
        var json = new JsonObject();
        var text = new List<string>();
        foreach (var (key, value) in parameters ?? [])
        {
            json[key] = JsonSerializer.SerializeToNode(value);
            text.Add(string.Format(CultureInfo.InvariantCulture, "{0}={1}", key, value));
        }

        Client(engine).Write(engine, new JsonObject
        {
            ["call"] = "LogAppEvent",
            ["logEvent"] = logEvent,
            ["valueToSum"] = valueToSum,
            ["parameters"] = json,
        });
        engine.Log.Info($"Facebook SDK: LogAppEvent {logEvent} {{{string.Join(", ", text)}}}");
    }

    /// <summary>The stand-in's state for <paramref name="engine"/>: what it was told, and a switch to make initialisation fail.</summary>
    public static FacebookClient Client(Engine engine) => FacebookClient.Of(engine);
}
