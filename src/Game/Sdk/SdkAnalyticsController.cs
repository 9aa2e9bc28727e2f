using System.Globalization;
using Quillfen.Game.Events.Analytics;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.Sdk;

/// <summary>
/// Hears the level start and end records on the event bus while it exists, logs each and forwards it to the Facebook
/// controller, then to the GameAnalytics controller. A controller missing while quitting is skipped. One controller
/// of an engine reports; a second copy stays silent, so no record reaches a service twice.
/// </summary>
public sealed class SdkAnalyticsController : Component
{
    protected override void OnCreate()
    {
        var reporting = Engine.Local<Reporting>();
        if (reporting.Controller.IsAlive() && !ReferenceEquals(reporting.Controller, this))
        {
            Log.Warning("SdkAnalyticsController: another controller already reports the level records; this copy stays silent.");
            return;
        }

        reporting.Controller = this;
        EventBus<AnalyticsLevelStartedEvent>.AddListener(OnLevelStarted);
        EventBus<AnalyticsLevelCompletedEvent>.AddListener(OnLevelCompleted);
    }

    protected override void OnRemove()
    {
        var reporting = Engine.Local<Reporting>();
        if (!ReferenceEquals(reporting.Controller, this))
        {
            return;
        }

        reporting.Controller = null;
        EventBus<AnalyticsLevelStartedEvent>.RemoveListener(OnLevelStarted);
        EventBus<AnalyticsLevelCompletedEvent>.RemoveListener(OnLevelCompleted);
    }

    private void OnLevelStarted(object? sender, AnalyticsLevelStartedEvent e)
    {
        Log.Info("SdkAnalyticsController: OnLevelStarted | LevelName: " + e.LevelName + ", "
                 + Format("{0}: {1}, ", "LevelIndex", e.LevelIndex)
                 + Format("{0}: {1}", "IsRestart", e.IsRestart));
        FacebookSdkController.Instance?.OnLevelStarted(e);
        GameAnalyticsSdkController.Instance?.OnLevelStarted(e);
    }

    private void OnLevelCompleted(object? sender, AnalyticsLevelCompletedEvent e)
    {
        Log.Info("SdkAnalyticsController: OnLevelCompleted | LevelName: " + e.LevelName + ", "
                 + Format("{0}: {1}, ", "LevelIndex", e.LevelIndex)
                 + Format("{0}: {1}, ", "IsSuccess", e.IsSuccess)
                 + Format("{0}: {1}", "Score", e.Score));
        FacebookSdkController.Instance?.OnLevelCompleted(e);
        GameAnalyticsSdkController.Instance?.OnLevelCompleted(e);
    }

    private static string Format(string format, string name, object value) =>
        string.Format(CultureInfo.InvariantCulture, format, name, value);

    /// <summary>An engine's reporting controller (<c>_reporting</c>).</summary>
    private sealed class Reporting
    {
        public SdkAnalyticsController? Controller;
    }
}
