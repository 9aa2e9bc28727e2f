/*
 * Builds the engine, log and SDK set-up that the analytics tests share, and exposes the calls each
 * SDK client has recorded. The constructor's order matters: the bus module is registered before
 * the first scene loads, and the template exists before Create hands it to a controller. Disposing
 * the fixture disposes the engine.
 */
using System.Text.Json.Nodes;
using Luggage.Sdks.Facebook;
using Luggage.Sdks.GameAnalyticsSdk;
using Quillfen.Game.Sdk;
using Quillfen.Game.Tests.Menus;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.Tests.Sdk;

/// <summary>An engine with the event bus, a GameAnalytics settings template and, by default, an "Analytics" object with all three controllers.</summary>
public sealed class SdkFixture : IDisposable
{
    public SdkFixture(string? dataDir = null, bool withControllers = true)
    {
        Game = new TestEngine(dataDir: dataDir);
        Game.AddRegistry(new EventBusConfigModule());
        Game.Load("Boot", _ => { });
        GaPrefab = Template.Create("GameAnalytics", root => root.AddComponent<GameAnalytics>().build = "test-build", Engine);
        if (withControllers) Analytics = Create("Analytics", forwarder: true, facebook: true, gameAnalytics: true);
    }

    public TestEngine Game { get; }
    public Engine Engine => Game.Engine;
    public MemoryLogSink Log => Game.Log;
    public Template GaPrefab { get; }
    public SceneObject? Analytics { get; }

    /// <summary>
    /// Clients are looked up by engine, so each fixture reads only the calls made to its own.
    /// </summary>
    public FacebookClient Fb => FB.Client(Engine);
    public GameAnalyticsClient Ga => GameAnalytics.Client(Engine);

    public JsonObject[] FbEvents => Fb.Calls("LogAppEvent").ToArray();
    public JsonObject[] GaEvents => Ga.Calls("NewProgressionEvent").ToArray();

    /// <summary>An object with the chosen controllers, built inactive so the template is set before their creation steps run.</summary>
    public SceneObject Create(string name, bool forwarder = false, bool facebook = false, bool gameAnalytics = false, bool withGaPrefab = true)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        if (forwarder) obj.AddComponent<SdkAnalyticsController>();
        if (facebook) obj.AddComponent<FacebookSdkController>();
        if (gameAnalytics)
        {
            var ga = obj.AddComponent<GameAnalyticsSdkController>();
            // Sets the field by its name, so renaming it in the controller breaks this line
            // without a compile error.
            if (withGaPrefab) MenuFixture.SetField(ga, "gaPrefab", GaPrefab);
        }

        // Activation runs the creation steps, so the controllers have registered and initialised
        // their SDKs by the time the object is returned.
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Gives compact JSON in insertion order, which lets tests compare exact text; a call without
    /// parameters throws.
    /// </summary>
    public static string Params(JsonObject call) => call["parameters"]!.ToJsonString();

    public void Dispose() => Game.Dispose();
}
