using System.Buffers;
using System.Text.Json;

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
        _json = new Utf8JsonWriter(_line);
    }

    /// <summary>The events sent, when there is no data folder to write them to (the last <see cref="MaxInMemory"/> at most).</summary>
    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object?> Data)> Sent => _sent;

    /// <summary>The file the events go to; null without a data folder.</summary>
    public LineFile? File => _file;

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? data)
    {
        if (string.IsNullOrEmpty(name)) return AnalyticsResult.InvalidData;
        if (_file is null)
        {
            if (_sent.Count == MaxInMemory) _sent.RemoveRange(0, MaxInMemory / 2);
            _sent.Add((name, new Dictionary<string, object?>(data ?? new Dictionary<string, object?>())));
            return AnalyticsResult.Ok;
        }
        _file.Append(Line(Math.Round(_time.UnscaledTime, 4), name, data));
        return AnalyticsResult.Ok;
    }

    // the line is laid out in buffers kept for the next: an event of text, numbers and flags costs no allocation
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;

    /// <summary>
    /// The event's JSON line, valid until the next: the same bytes as a JSON object of the game time (not the wall
    /// clock: the same run writes the same file), the name and the data serialized with the default options.
    /// </summary>
    internal ReadOnlySpan<byte> Line(double gameTime, string name, IDictionary<string, object?>? data)
    {
        _line.ResetWrittenCount();
        var json = _json;
        json.Reset(_line);
        json.WriteStartObject();
        json.WriteNumber("gameTime", gameTime);
        json.WriteString("name", name);
        json.WriteStartObject("data");
        // a dictionary walked as itself: its enumerator is not boxed
        if (data is Dictionary<string, object?> dictionary)
            foreach (var (key, value) in dictionary)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
        else if (data is not null)
            foreach (var (key, value) in data)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        return _line.WrittenSpan;
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            default: JsonSerializer.Serialize(json, value, value.GetType()); break;
        }
    }
}
