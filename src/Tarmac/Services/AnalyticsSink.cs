/*
 * Records each named event in memory, then, when a path was given, appends it to that file as one
 * JSON line through a write guard. The list is filled before the write is tried, so it also holds
 * events that never reached the file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarmac;

/// <summary>The engine's own analytics: each custom event is one JSON line in the data folder.</summary>
public sealed class AnalyticsSink
{
    private readonly string? _path;
    private readonly TimeState _time;
    private readonly WriteGuard _writes;
    private readonly List<(string Name, IReadOnlyDictionary<string, object?> Data)> _sent = new();

    internal AnalyticsSink(string? path, Logger log, TimeState time)
    {
        _path = path;
        _time = time;
        _writes = new WriteGuard(log, "Analytics", "events are kept in memory only while that lasts");
    }

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object?> Data)> Sent => _sent;

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? data)
    {
        if (string.IsNullOrEmpty(name)) return AnalyticsResult.InvalidData;
        // A copy, so a caller that reuses its dictionary for the next event does not alter this
        // one; null data is recorded as an empty dictionary.
        var copy = new Dictionary<string, object?>(data ?? new Dictionary<string, object?>());
        _sent.Add((name, copy));
        if (_path is not null)
        {
            // game time, not the wall clock: the same run writes the same file
            var line = new JsonObject
            {
                ["gameTime"] = Math.Round(_time.UnscaledTime, 4),
                ["name"] = name,
                ["data"] = JsonSerializer.SerializeToNode(copy),
            };
            _writes.Try(_path, () =>
            {
                // Made before each append, so a folder deleted during the run comes back.
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                File.AppendAllText(_path, line.ToJsonString() + "\n");
            });
        }
        return AnalyticsResult.Ok;
    }
}
