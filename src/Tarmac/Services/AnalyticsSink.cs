using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarmac;

/// <summary>
/// The engine's own analytics: each custom event is one JSON line in the data folder. Without a data folder the
/// events stay in memory (at most <see cref="MaxInMemory"/>, the oldest half given up when full); with one, only lines not written yet do.
/// </summary>
public sealed class AnalyticsSink
{
    public const int MaxInMemory = 10_000;

    private readonly LineFile? _file;
    private readonly TimeState _time;
    private readonly List<(string Name, IReadOnlyDictionary<string, object?> Data)> _sent = new();

    internal AnalyticsSink(string? path, Logger log, TimeState time)
    {
        _file = path is null ? null : new LineFile(path, log, "Analytics");
        _time = time;
    }

    /// <summary>The events sent, when there is no data folder to write them to (the last <see cref="MaxInMemory"/> at most).</summary>
    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object?> Data)> Sent => _sent;

    /// <summary>The file the events go to; null without a data folder.</summary>
    public LineFile? File => _file;

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? data)
    {
        if (string.IsNullOrEmpty(name)) return AnalyticsResult.InvalidData;
        var copy = new Dictionary<string, object?>(data ?? new Dictionary<string, object?>());
        if (_file is null)
        {
            if (_sent.Count == MaxInMemory) _sent.RemoveRange(0, MaxInMemory / 2);
            _sent.Add((name, copy));
            return AnalyticsResult.Ok;
        }
        // game time, not the wall clock: the same run writes the same file
        var line = new JsonObject
        {
            ["gameTime"] = Math.Round(_time.UnscaledTime, 4),
            ["name"] = name,
            ["data"] = JsonSerializer.SerializeToNode(copy),
        };
        _file.Append(line.ToJsonString());
        return AnalyticsResult.Ok;
    }
}
