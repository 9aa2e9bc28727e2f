using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tarmac;

/// <summary>
/// Persistent integer, float and text values in one JSON file. Every change is written at once, crash-safe:
/// a temp file of its own is written and flushed to disk, then renamed over the old one, so a kill at any moment
/// leaves the old or the new file; after each save the same bytes go to "NAME.bak" too.
/// A small fault costs no good value: a byte-order mark is skipped, a value that is not sound (wrong type, NaN,
/// out of range, nested, given twice) is dropped alone with a warning naming its key, 7.0 reads into an integer,
/// a file of a newer version gives what this version knows, a file cut short gives what came before the cut and
/// the rest from the backup, and a file that cannot be read at all (empty, not an object, too large, not a regular
/// file) gives way to the backup. A file the store does not use exactly as it stands is first kept aside, once
/// per content (named by a hash of it) and three at most, so nothing of it is lost when the next change writes
/// over it. A write that fails (full disk, no rights, a folder in the way) logs one warning per cause; the values
/// stay in memory and the next change tries again.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>A larger file is not read at all (moved aside; the backup or defaults).</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>How many copies of files not used as they stood are kept beside the file; the oldest goes first.</summary>
    public const int MaxKeptCopies = 3;

    private const int MaxNamedProblems = 10;
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    private readonly string? _path;
    private readonly Logger _log;
    private readonly WriteGuard _writes;
    private readonly WriteGuard _backupWrites;
    private bool _offFile;
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    public PrefsStore(string? path, Logger log)
    {
        _path = path;
        BackupPath = path is null ? null : path + ".bak";
        _log = log;
        _writes = new WriteGuard(log, "Preferences", "the values stay in memory and are saved again at the next change");
        _backupWrites = new WriteGuard(log, "Preferences backup", "the main file is saved all the same");
        if (path is not null) Load(path);
    }

    public string? FilePath => _path;

    /// <summary>The copy of the last good save, read when the file itself cannot be.</summary>
    public string? BackupPath { get; }

    /// <summary>The last save failed; the values are only in memory.</summary>
    public bool SaveFailing => _writes.Failing;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Preference '{key}' must be a finite number.");
        Set(key, new PrefValue(PrefKind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new PrefValue(PrefKind.Text, 0, 0f, value ?? ""));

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

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    /// <summary>The file's JSON text for the current values.</summary>
    public string Serialize() => System.Text.Encoding.UTF8.GetString(SerializeUtf8());

    // a save lays the file out in buffers kept for the next: a change costs no allocation but the file's own
    private readonly ArrayBufferWriter<byte> _file = new(1024);
    private Utf8JsonWriter? _json;
    private string[] _keys = new string[32];

    /// <summary>The file's UTF-8 bytes for the current values, keys in ordinal order within each kind; valid until the next save.</summary>
    private ReadOnlySpan<byte> SerializeUtf8()
    {
        var n = _values.Count;
        if (_keys.Length < n) _keys = new string[Math.Max(n, _keys.Length * 2)];
        _values.Keys.CopyTo(_keys, 0);
        Array.Sort(_keys, 0, n, StringComparer.Ordinal);
        _file.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_file, new JsonWriterOptions { Indented = true });
        json.Reset(_file);
        json.WriteStartObject();
        json.WriteNumber("version", 1);
        for (var kind = PrefKind.Int; kind <= PrefKind.Text; kind++)
        {
            json.WriteStartObject(kind switch { PrefKind.Int => "int", PrefKind.Float => "float", _ => "string" });
            for (var i = 0; i < n; i++)
            {
                var v = _values[_keys[i]];
                if (v.Kind != kind) continue;
                switch (kind)
                {
                    case PrefKind.Int: json.WriteNumber(_keys[i], v.Int); break;
                    case PrefKind.Float: json.WriteNumber(_keys[i], v.Float); break;
                    default: json.WriteString(_keys[i], v.Text); break;
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.Flush();
        Array.Clear(_keys, 0, n);
        return _file.WrittenSpan;
    }

    private void Save()
    {
        if (_path is null || _offFile) return;
        var bytes = SerializeUtf8();
        if (_writes.Try(_path, bytes, static (path, b) => AtomicFile.Write(path, b)))
            // the file itself went to the disk; its copy need not wait for it too
            _backupWrites.Try(BackupPath!, bytes, static (path, b) => AtomicFile.Write(path, b, durable: false));
    }

    // ---- reading ----

    /// <summary>A file's bytes, or why there are none to read.</summary>
    private readonly record struct FileRead(byte[]? Bytes, string? Problem, bool Missing, bool TooLarge, bool NotRegular);

    private static FileRead ReadFile(string path)
    {
        try
        {
            var bytes = RegularFile.Read(path, MaxFileBytes);
            return bytes is null ? new FileRead(null, null, true, false, false) : new FileRead(bytes, null, false, false, false);
        }
        // a folder in the way is no file at all; saving tries again at each change
        catch (NotRegularFileException ex) when (ex.What == "a folder") { return new FileRead(null, null, true, false, false); }
        catch (NotRegularFileException ex) { return new FileRead(null, $"it is {ex.What}, not a regular file", false, false, true); }
        catch (FileTooLargeException) { return new FileRead(null, $"more than {MaxFileBytes} bytes", false, true, false); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FileRead(null, Logger.Cut(ex.Message, 200), false, false, false);
        }
    }

    private void Load(string path)
    {
        AtomicFile.RemoveLeftovers(path, LeftoverAge);
        AtomicFile.RemoveLeftovers(BackupPath!, LeftoverAge);
        var main = ReadFile(path);
        if (main.Missing) return;
        var parsed = main.Bytes is { } bytes ? PrefsReader.Read(bytes) : null;
        if (parsed is { Unreadable: null, StoppedAt: null, Problems.Count: 0, OtherVersion: null })
        {
            Apply(parsed);
            // a file from before backups were kept gets one now, not at its first change
            if (!Path.Exists(BackupPath)) _backupWrites.Try(BackupPath!, () => AtomicFile.Write(BackupPath!, main.Bytes, durable: false));
            return;
        }

        // something is wrong with the file: say what, once
        var said = new List<string>();
        var usable = parsed is { Unreadable: null };
        if (usable)
        {
            Apply(parsed!);
            var problems = new List<string>();
            if (parsed!.OtherVersion is { } version)
                problems.Add(parsed.Newer
                    ? $"it was written by a newer version ({version}): what this version knows is read"
                    : $"its version is unknown ({version}): what this version knows is read");
            problems.AddRange(parsed.Problems);
            if (problems.Count > 0)
                said.Add(problems.Count == parsed.Problems.Count
                    ? $"has values that were dropped: {Named(problems)}; the rest is loaded"
                    : Named(problems));
            if (parsed.StoppedAt is { } at)
                said.Add($"ends or breaks off at character {at}: what came whole before it is loaded" + FromBackup(missingOnly: true));
        }
        else
        {
            said.Add($"could not be read ({main.Problem ?? parsed!.Unreadable})" + FromBackup(missingOnly: false));
        }

        string kept;
        if (main.NotRegular)
        {
            // never opened for a copy (a FIFO would hang it) and never replaced
            _offFile = true;
            kept = "it is left alone and changes are not saved this run";
        }
        else kept = KeepAside(path, main.Bytes, parsed?.Newer == true ? "newer" : "broken", move: main.TooLarge);
        _log.Warning($"Preferences file '{path}' {string.Join("; ", said)}; {kept}.");
        if (main.TooLarge && !_offFile) Save();
    }

    private static string Named(List<string> problems) =>
        string.Join("; ", problems.Take(MaxNamedProblems)) + (problems.Count > MaxNamedProblems ? $"; and {problems.Count - MaxNamedProblems} more" : "");

    /// <summary>Takes the backup's values (all of them, or only the keys not read yet) and says what came of it.</summary>
    private string FromBackup(bool missingOnly)
    {
        var backup = ReadFile(BackupPath!);
        if (backup.Missing) return missingOnly ? "" : "; starting with defaults";
        var parsed = backup.Bytes is { } bytes ? PrefsReader.Read(bytes) : null;
        if (parsed is not { Unreadable: null })
            return $"; its backup '{BackupPath}' could not be read either ({backup.Problem ?? parsed!.Unreadable})" + (missingOnly ? "" : ", starting with defaults");
        var before = _values.Count;
        foreach (var (key, value) in parsed.Values)
            if (!missingOnly || !_values.ContainsKey(key)) _values[key] = value;
        var taken = _values.Count - before;
        return missingOnly
            ? $"; {taken} more value{(taken == 1 ? "" : "s")} from the backup '{BackupPath}'"
            : $"; the {_values.Count} value{(_values.Count == 1 ? "" : "s")} of the backup '{BackupPath}' are used";
    }

    private void Apply(PrefsReader.Result parsed)
    {
        foreach (var (key, value) in parsed.Values) _values[key] = value;
    }

    /// <summary>
    /// Keeps the file's content beside it, named by a hash of it, before anything writes over it: the same file met
    /// again is not kept again, and no more than <see cref="MaxKeptCopies"/> copies stay. A file too large to read
    /// is moved aside instead of copied. When that fails the file is never written this run.
    /// </summary>
    private string KeepAside(string path, byte[]? bytes, string kind, bool move)
    {
        try
        {
            string name;
            if (move)
            {
                // not read whole, so named by its size and time
                var info = new FileInfo(path);
                name = $"{path}.{kind}-{Hash(System.Text.Encoding.UTF8.GetBytes($"{info.Length} {info.LastWriteTimeUtc.Ticks}"))}";
                File.Move(path, name, overwrite: true);
                File.SetLastWriteTimeUtc(name, DateTime.UtcNow);
                TrimCopies(path, name);
                return $"it is moved aside to '{name}'";
            }
            name = $"{path}.{kind}-{Hash(bytes!)}";
            if (Path.Exists(name)) return $"it is kept already as '{name}'";
            using (var fs = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            TrimCopies(path, name);
            return $"the old file is kept as '{name}'";
        }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex))
        {
            _offFile = true;
            return $"it could not be kept aside ({ex.Message}), so it is left in place and changes are not saved this run";
        }
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];

    /// <summary>The copies beyond the newest <see cref="MaxKeptCopies"/> are removed, the one just made never.</summary>
    private static void TrimCopies(string path, string made)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        var copies = Directory.EnumerateFiles(dir, name + ".*-*")
            .Where(f => Path.GetFileName(f)[(name.Length + 1)..] is var rest && (rest.StartsWith("broken-", StringComparison.Ordinal) || rest.StartsWith("newer-", StringComparison.Ordinal)))
            .Where(f => f != made && RegularFile.NotRegular(f) is null)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .Skip(MaxKeptCopies - 1)
            .ToList();
        foreach (var old in copies) File.Delete(old);
    }
}
