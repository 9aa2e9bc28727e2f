using System.Globalization;
using Quillfen.Game.Events.Analytics;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Game.Sdk;

/// <summary>
/// Hears the level start and end records on the event bus while it exists, logs each and forwards it to the Facebook
/// controller, then to the GameAnalytics controller. A controller missing while quitting is skipped.
/// </summary>
public sealed class SdkAnalyticsController : Component
{
    /// <summary>The controller that reports; a second copy stays silent, so no record reaches a service twice.</summary>
    private static SdkAnalyticsController? _reporting;

    protected override void OnCreate()
    {
        if (_reporting.IsAlive() && !ReferenceEquals(_reporting, this))
        {
            Log.Warning("SdkAnalyticsController: another controller already reports the level records; this copy stays silent.");
            return;
        }

        _reporting = this;
        EventBus<AnalyticsLevelStartedEvent>.AddListener(OnLevelStarted);
        EventBus<AnalyticsLevelCompletedEvent>.AddListener(OnLevelCompleted);
    }

    protected override void OnRemove()
    {
        if (!ReferenceEquals(_reporting, this))
        {
            return;
        }

        _reporting = null;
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
}
