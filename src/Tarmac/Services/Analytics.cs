/*
 * Forwards custom events to the analytics sink of whichever engine is current.
 */
namespace Tarmac;

public enum AnalyticsResult { Ok, InvalidData }

public static class Analytics
{
    public static AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? data) =>
        Engine.Current.Analytics.CustomEvent(name, data);
}
