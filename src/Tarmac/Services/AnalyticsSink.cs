using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarmac;

/// <summary>The engine's own analytics: each custom event is one JSON line in the data folder.</summary>
public sealed class AnalyticsSink
{
    private readonly string? _path;
    private readonly List<(string Name, IReadOnlyDictionary<string, object?> Data)> _sent = new();

    internal AnalyticsSink(string? path) => _path = path;

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object?> Data)> Sent => _sent;

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? data)
    {
        if (string.IsNullOrEmpty(name)) return AnalyticsResult.InvalidData;
        var copy = new Dictionary<string, object?>(data ?? new Dictionary<string, object?>());
        _sent.Add((name, copy));
        if (_path is not null)
        {
            var line = new JsonObject
            {
                ["time"] = DateTime.UtcNow.ToString("O"),
                ["name"] = name,
                ["data"] = JsonSerializer.SerializeToNode(copy),
            };
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.AppendAllText(_path, line.ToJsonString() + "\n");
        }
        return AnalyticsResult.Ok;
    }
}
