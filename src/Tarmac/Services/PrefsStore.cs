using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarmac;

/// <summary>
/// Persistent integer, float and text values in one JSON file. Every change is written at once, crash-safe:
/// a temp file is written and flushed to disk, then renamed over the old one, so a kill at any moment leaves
/// the old or the new file. A file that does not parse is set aside under a new name and never written over.
/// </summary>
public sealed class PrefsStore
{
    private enum Kind { Int, Float, Text }

    private readonly string? _path;
    private readonly Logger _log;
    private bool _offFile;
    private readonly Dictionary<string, (Kind kind, long i, float f, string? s)> _values = new(StringComparer.Ordinal);

    public PrefsStore(string? path, Logger log)
    {
        _path = path;
        _log = log;
        if (path is not null) Load(path);
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.i : defaultValue;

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

    private void Set(string key, (Kind, long, float, string?) value)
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
        AtomicFile.Write(_path, Serialize());
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("not a JSON object");
            Read(root, "int", n => (Kind.Int, n.GetValue<long>(), 0f, null));
            Read(root, "float", n => (Kind.Float, 0, n.GetValue<float>(), null));
            Read(root, "string", n => (Kind.Text, 0, 0f, n.GetValue<string>()));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var stamp = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            var aside = stamp;
            for (var n = 1; File.Exists(aside); n++) aside = $"{stamp}-{n}";
            try
            {
                File.Move(path, aside);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // it cannot be set aside: leave it as it is and keep this run's changes in memory
                _offFile = true;
            }
            var kept = _offFile ? "the file is left in place and changes are not saved this run" : $"the old file is kept as '{aside}'";
            _log.Warning($"Preferences file '{path}' could not be read ({ex.Message}); starting with defaults, {kept}.");
        }

        void Read(JsonObject root, string section, Func<JsonNode, (Kind, long, float, string?)> conv)
        {
            if (root[section] is not JsonObject obj) return;
            foreach (var (k, v) in obj)
                if (v is not null) _values[k] = conv(v);
        }
    }
}
