/*
 * Sets up GameAnalytics when the singleton is created, then reports each level's start and outcome
 * as a progression event keyed by level name. SdkAnalyticsController drives the two level methods
 * through Instance.
 */
using Luggage.Sdks.GameAnalyticsSdk;
using Quillfen.Game.Events.Analytics;
using Tarmac;

namespace Quillfen.Game.Sdk;

/// <summary>Creates the GameAnalytics settings object from its template, initialises the SDK and sends one progression event per level record.</summary>
public sealed class GameAnalyticsSdkController : PersistentSingleton<GameAnalyticsSdkController>
{
    /// <summary>Template of the SDK's settings object.</summary>
    [Stored] private Template? gaPrefab = null;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The settings object is copied before Initialize runs; without a template the SDK is
        // still initialised, after a warning.
        if (gaPrefab.IsAlive())
        {
            var settings = CreateCopy(gaPrefab);
            settings.Name = gaPrefab.Root.Name;
        }
        else
        {
            Log.Warning("GameAnalyticsSdkController: gaPrefab is not set; initialising without a settings object.");
        }

        GameAnalytics.Initialize();
    }

    public void OnLevelStarted(AnalyticsLevelStartedEvent levelStartedEvent) =>
        GameAnalytics.NewProgressionEvent(GAProgressionStatus.Start, levelStartedEvent.LevelName);

    /// <summary>
    /// Only the end event carries a score; the start event sends just the level name.
    /// </summary>
    public void OnLevelCompleted(AnalyticsLevelCompletedEvent levelCompletedEvent) =>
        GameAnalytics.NewProgressionEvent(
            levelCompletedEvent.IsSuccess ? GAProgressionStatus.Complete : GAProgressionStatus.Fail,
            levelCompletedEvent.LevelName,
            levelCompletedEvent.Score);
}
