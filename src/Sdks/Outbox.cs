using System.Text.Json.Nodes;
using Tarmac;

namespace Luggage.Sdks;

/// <summary>
/// Where a local SDK stand-in puts what the real client would send to its service: one JSON line per call in
/// <c>analytics/NAME.jsonl</c> of the engine's data folder, and always in memory. Nothing goes to the network.
/// </summary>
public sealed class Outbox
{
    private readonly List<JsonObject> _entries = [];
    private readonly WriteGuard _writes;

    private Outbox(string? filePath, Logger log)
    {
        FilePath = filePath;
        _writes = new WriteGuard(log, "Outbox", "the lines are kept in memory only while that lasts");
    }

    /// <summary>The file the lines are appended to; null when the engine has no data folder.</summary>
    public string? FilePath { get; }

    public IReadOnlyList<JsonObject> Entries => _entries;

    /// <summary>The outbox named <paramref name="name"/> of <paramref name="engine"/>.</summary>
    public static Outbox For(Engine engine, string name)
    {
        var boxes = engine.Local<Boxes>().ByName;
        if (boxes.TryGetValue(name, out var box)) return box;
        box = new Outbox(engine.Data?.Outbox(name), engine.Log);
        boxes[name] = box;
        return box;
    }

    /// <summary>
    /// Adds the time since the game started (simulated when headless; never the wall clock, so the same run writes
    /// the same lines) and keeps the entry; a full disk loses the line, not the game.
    /// </summary>
    public void Write(Engine engine, JsonObject entry)
    {
        entry["gameTime"] = Math.Round(engine.Time.UnscaledTime, 4);
        _entries.Add(entry);
        if (FilePath is not { } path) return;
        _writes.Try(path, () =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, entry.ToJsonString() + "\n");
        });
    }

    /// <summary>An engine's outboxes by name.</summary>
    private sealed class Boxes
    {
        public readonly Dictionary<string, Outbox> ByName = new(StringComparer.Ordinal);
    }
}
