/*
 * Brings up the Facebook SDK when the singleton is created and turns level records into app
 * events. SdkAnalyticsController calls the two level methods through Instance.
 */
using Luggage.Sdks.Facebook;
using Quillfen.Game.Events.Analytics;
using Tarmac;

namespace Quillfen.Game.Sdk;

/// <summary>Initialises the Facebook SDK and logs one app event per level record.</summary>
public sealed class FacebookSdkController : PersistentSingleton<FacebookSdkController>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        // An SDK that is already up only needs ActivateApp; otherwise InitCallback makes that call
        // once Init reports back.
        if (FB.IsInitialized)
        {
            FB.ActivateApp();
            return;
        }

        FB.Init(InitCallback, OnHideUnity);
    }

    private static void InitCallback()
    {
        if (FB.IsInitialized)
        {
            FB.ActivateApp();
        }
        else
        {
            Log.Info("Failed to Initialize the Facebook SDK");
        }
    }

    private static void OnHideUnity(bool isGameShown)
    {
    }

    public void OnLevelStarted(AnalyticsLevelStartedEvent levelStartedEvent) =>
        FB.LogAppEvent("LevelStarted", null, levelStartedEvent.GetFacebookLogParams());

    public void OnLevelCompleted(AnalyticsLevelCompletedEvent levelCompletedEvent)
    {
        var parameters = levelCompletedEvent.GetFacebookLogParams();
        // Success and failure share the same parameters, so the event name alone tells them apart.
        FB.LogAppEvent(levelCompletedEvent.IsSuccess ? "LevelSuccess" : "LevelFail", null, parameters);
    }
}
