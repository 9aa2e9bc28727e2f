namespace Luggage.Sdks.GameAnalyticsSdk;

/// <summary>The progression statuses of the GameAnalytics service.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
