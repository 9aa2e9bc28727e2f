using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarmac;

/// <summary>
/// Persistent integer, float and text values in one JSON file. Every change is written at once, crash-safe:
/// a temp file is written and flushed to disk, then renamed over the old one, so a kill at any moment leaves
/// the old or the new file. What is sound in a file is read; a value that is not (wrong type, out of range,
/// given twice) is dropped alone with a warning naming its key. A file the store does not use exactly as it
/// stands is first copied aside under a new name, so nothing of it is lost when the next change writes over it.
/// A write that fails (full disk, no rights, a folder in the way) logs one warning per cause; the values stay
/// in memory and the next change tries again.
/// </summary>
public sealed class PrefsStore
{
    private enum Kind { Int, Float, Text }

    /// <summary>A larger file is not read at all (kept aside, defaults).</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;
    private const int MaxNamedProblems = 10;

    private readonly string? _path;
    private readonly Logger _log;
    private readonly WriteGuard _writes;
    private bool _offFile;
    private readonly Dictionary<string, (Kind kind, int i, float f, string? s)> _values = new(StringComparer.Ordinal);

    public PrefsStore(string? path, Logger log)
    {
        _path = path;
        _log = log;
        _writes = new WriteGuard(log, "Preferences", "the values stay in memory and are saved again at the next change");
        if (path is not null) Load(path);
    }

    public string? FilePath => _path;

    /// <summary>The last save failed; the values are only in memory.</summary>
    public bool SaveFailing => _writes.Failing;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Text ? v.s! : defaultValue;

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Preference '{key}' must be a finite number.");
        Set(key, (Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, (Kind.Text, 0, 0f, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, (Kind, int, float, string?) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    /// <summary>The file's JSON text for the current values.</summary>
    public string Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var texts = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v.kind)
            {
                case Kind.Int: ints[k] = v.i; break;
                case Kind.Float: floats[k] = v.f; break;
                default: texts[k] = v.s; break;
            }
        }
        var root = new JsonObject { ["version"] = 1, ["int"] = ints, ["float"] = floats, ["string"] = texts };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Save()
    {
        if (_path is null || _offFile) return;
        _writes.Try(_path, () => AtomicFile.Write(_path, Serialize()));
    }

    // ---- reading ----

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        var problems = new List<string>();
        var whole = false; // nothing of the file could be used
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes) throw new InvalidDataException($"{size} bytes, more than {MaxFileBytes}");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
            ReadRoot(doc.RootElement, problems, ref whole);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            whole = true;
            problems.Clear();
            problems.Add(Logger.Cut(ex.Message, 200));
        }
        if (problems.Count == 0) return;
        if (whole) _values.Clear();

        var kept = KeepAside(path);
        var what = whole
            ? $"could not be read ({problems[0]}); starting with defaults"
            : $"has values that were dropped: {string.Join("; ", problems.Take(MaxNamedProblems))}"
              + (problems.Count > MaxNamedProblems ? $"; and {problems.Count - MaxNamedProblems} more" : "")
              + "; the rest is loaded";
        _log.Warning($"Preferences file '{path}' {what}; {kept}.");
    }

    private void ReadRoot(JsonElement root, List<string> problems, ref bool whole)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            whole = true;
            problems.Add($"expected a JSON object, got {KindOf(root)}");
            return;
        }
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "version":
                    if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out var version) || version != 1)
                    {
                        whole = true;
                        problems.Clear();
                        problems.Add($"unknown version {Logger.Cut(section.Value.GetRawText(), 20)}");
                        return;
                    }
                    break;
                case "int":
                case "float":
                case "string":
                    if (section.Value.ValueKind != JsonValueKind.Object)
                    {
                        problems.Add($"'{section.Name}' dropped (expected an object, got {KindOf(section.Value)})");
                        break;
                    }
                    foreach (var entry in section.Value.EnumerateObject()) ReadEntry(section.Name, entry, problems);
                    break;
                default:
                    problems.Add($"unknown entry '{Logger.Cut(section.Name, 40)}' dropped");
                    break;
            }
        }
    }

    private void ReadEntry(string section, JsonProperty entry, List<string> problems)
    {
        var key = entry.Name;
        var v = entry.Value;
        var name = $"'{Logger.Cut(key, 40)}'";
        (Kind, int, float, string?)? value = section switch
        {
            "int" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? (Kind.Int, i, 0f, null) : null,
            "float" => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && float.IsFinite((float)d)
                ? (Kind.Float, 0, (float)d, null)
                : null,
            _ => v.ValueKind == JsonValueKind.String ? (Kind.Text, 0, 0f, v.GetString()) : null,
        };
        if (value is null)
        {
            var expected = section switch
            {
                "int" => "a whole number from -2147483648 to 2147483647",
                "float" => "a finite 32-bit number",
                _ => "a text",
            };
            problems.Add($"{name} (expected {expected}, got {Logger.Cut(v.GetRawText(), 30)})");
            return;
        }
        if (_values.ContainsKey(key)) problems.Add($"{name} given more than once (the last one is kept)");
        _values[key] = value.Value;
    }

    private static string KindOf(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    /// <summary>Copies the file aside before anything writes over it; when that fails the file is never written this run.</summary>
    private string KeepAside(string path)
    {
        var stamp = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 1; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            File.Copy(path, aside);
            return $"the old file is kept as '{aside}'";
        }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex))
        {
            _offFile = true;
            return $"it could not be kept aside ({ex.Message}), so it is left in place and changes are not saved this run";
        }
    }
}
