using System.Text.Json.Nodes;
using Tarmac;

namespace Luggage.Sdks;

/// <summary>
/// Where a local SDK stand-in puts what the real client would send to its service: one JSON line per call in
/// <c>analytics/NAME.jsonl</c> of the engine's data folder. Nothing goes to the network. Without a data folder the
/// entries stay in memory (at most <see cref="MaxInMemory"/>); with one, only lines not written yet do.
/// </summary>
public sealed class Outbox
{
    public const int MaxInMemory = 10_000;

    private readonly List<JsonObject> _entries = [];
    private readonly LineFile? _file;

    private Outbox(string? filePath, Logger log)
    {
        FilePath = filePath;
        if (filePath is not null) _file = new LineFile(filePath, log, "Outbox");
    }

    /// <summary>The file the lines are appended to; null when the engine has no data folder.</summary>
    public string? FilePath { get; }

    /// <summary>The entries of an outbox without a file (the oldest half given up when it is full); empty with a file.</summary>
    public IReadOnlyList<JsonObject> Entries => _entries;

    /// <summary>Lines not written to the file yet (a write that failed).</summary>
    public int Pending => _file?.Pending ?? 0;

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
    /// the same lines) and writes the entry, or keeps it when there is no file; a full disk loses the line, not the game.
    /// </summary>
    public void Write(Engine engine, JsonObject entry)
    {
        entry["gameTime"] = Math.Round(engine.Time.UnscaledTime, 4);
        if (_file is null)
        {
            if (_entries.Count == MaxInMemory) _entries.RemoveRange(0, MaxInMemory / 2);
            _entries.Add(entry);
            return;
        }
        _file.Append(entry.ToJsonString());
    }

    /// <summary>An engine's outboxes by name.</summary>
    private sealed class Boxes
    {
        public readonly Dictionary<string, Outbox> ByName = new(StringComparer.Ordinal);
    }
}
