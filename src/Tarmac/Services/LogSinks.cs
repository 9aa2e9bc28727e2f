namespace Tarmac;

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink(TextWriter? writer = null) : ILogSink
{
    private readonly TextWriter _writer = writer ?? Console.Error;
    private readonly LineBuffer _line = new();
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (_line) _writer.WriteLine(_line.Compose(level, message, newline: false));
    }
}

/// <summary>One "[LEVEL] message" line laid out in a buffer kept for the next: a log line costs no allocation.</summary>
internal sealed class LineBuffer
{
    private char[] _chars = new char[256];
    private byte[] _bytes = [];

    public ReadOnlySpan<char> Compose(LogLevel level, string message, bool newline)
    {
        var tag = LogFormat.Tag(level);
        var length = tag.Length + 1 + message.Length + (newline ? 1 : 0);
        if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
        var span = _chars.AsSpan();
        tag.CopyTo(span);
        span[tag.Length] = ' ';
        message.CopyTo(span[(tag.Length + 1)..]);
        if (newline) span[length - 1] = '\n';
        return span[..length];
    }

    /// <summary>"STAMP [LEVEL] first line", then "STAMP next line" for each line after it, in UTF-8, each ending in a newline.</summary>
    public ReadOnlySpan<byte> ComposeStampedUtf8(DateTime utc, LogLevel level, string message)
    {
        var tag = LogFormat.Tag(level);
        var lines = message.AsSpan().Count('\n') + 1;
        var length = lines * (LogFormat.StampLength + 2) + tag.Length + 1 + message.Length;
        if (_chars.Length < length) _chars = new char[Math.Max(length, _chars.Length * 2)];
        var span = _chars.AsSpan();
        LogFormat.WriteStamp(utc, span);
        var at = LogFormat.StampLength;
        span[at++] = ' ';
        tag.CopyTo(span[at..]);
        at += tag.Length;
        span[at++] = ' ';
        var rest = message.AsSpan();
        while (true)
        {
            var nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            line.CopyTo(span[at..]);
            at += line.Length;
            span[at++] = '\n';
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
            span[..LogFormat.StampLength].CopyTo(span[at..]);
            at += LogFormat.StampLength;
            span[at++] = ' ';
        }
        var chars = span[..at];
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length);
        if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        var n = System.Text.Encoding.UTF8.GetBytes(chars, _bytes);
        return _bytes.AsSpan(0, n);
    }
}

/// <summary>
/// Appends "[LEVEL] message" lines to a file, each line of a message behind the time it was written
/// ("2027-01-02T15:07:06.123Z ", UTC), each written through at once (no buffer), so a crash loses nothing written and
/// a full disk loses only the lines that did not fit. A file that reaches <see cref="MaxBytes"/> gets one last line
/// saying so and nothing more: a long run cannot fill the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How large a run's log file may grow: 5 MB.</summary>
    public const long DefaultMaxBytes = 5 * 1024 * 1024;

    /// <summary>Room kept below the cap for the line that says the file is full.</summary>
    private const int LastLineRoom = 256;

    private readonly FileStream _file;
    private readonly LineBuffer _line = new();
    private readonly TimeProvider _time;
    private long _written;
    private bool _full;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, LastLineRoom * 2L);
        Path0 = path;
        MaxBytes = maxBytes;
        _time = time ?? TimeProvider.System;
        // a regular file only: a FIFO in its place would hang the open, a device would take the lines
        _file = RegularFile.OpenAppend(path, followLinks: true);
        _written = _file.CanSeek ? _file.Length : 0;
    }

    private string Path0 { get; }

    public long MaxBytes { get; }

    public void Write(LogLevel level, string message)
    {
        lock (_line)
        {
            if (_full) return;
            var now = _time.GetUtcNow().UtcDateTime;
            var bytes = _line.ComposeStampedUtf8(now, level, message);
            if (_written + bytes.Length > MaxBytes - LastLineRoom)
            {
                _full = true;
                bytes = _line.ComposeStampedUtf8(now, LogLevel.Warning, $"Log: this file reached {LogFormat.Size(MaxBytes)}; the rest of this run's lines go to standard error only.");
            }
            _file.Write(bytes);
            _written += bytes.Length;
        }
    }

    public void Dispose()
    {
        try { _file.Dispose(); }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex)) { }
    }

    public override string ToString() => $"'{Path0}'";

    /// <summary>
    /// The log of a new run at <paramref name="path"/> (logs/game.log): the file a run before left there is moved
    /// aside first, named by the time of its first line (game-20270102-150706-123.log), and only the newest
    /// <paramref name="keep"/> files are kept, this run's among them. A game.log that is a symbolic link (to another
    /// disk, or to /dev/null for no log) is written through and left in place. What could not be moved or removed is
    /// said in <paramref name="problem"/>; the run goes on with the file it has.
    /// </summary>
    public static FileLogSink OpenForRun(string path, out string? problem, int keep = 5, long maxBytes = DefaultMaxBytes, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        problem = null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        try
        {
            Directory.CreateDirectory(dir);
            var info = new FileInfo(path);
            // a FIFO or a device is never opened here (a read of a FIFO would hang): the sink refuses it below
            if (info.Exists && info.LinkTarget is null && RegularFile.NotRegular(path) is null) MoveAside(info, dir, stem, ext);
            var old = Directory.EnumerateFiles(dir, stem + "-*" + ext)
                .Where(f => IsRunName(Path.GetFileName(f), stem, ext))
                .OrderDescending(StringComparer.Ordinal)
                .Skip(keep - 1);
            foreach (var f in old) File.Delete(f);
        }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex))
        {
            problem = $"Log: could not put the last run's logs aside in '{dir}' ({ex.Message}); this run's lines follow them in '{path}'.";
        }
        return new FileLogSink(path, maxBytes, time);
    }

    private static void MoveAside(FileInfo file, string dir, string stem, string ext)
    {
        var started = FirstStamp(file.FullName) ?? file.LastWriteTimeUtc;
        var name = $"{stem}-{started:yyyyMMdd-HHmmss-fff}";
        for (var n = 1; n <= 100; n++)
        {
            var target = Path.Combine(dir, (n == 1 ? name : $"{name}-{n}") + ext);
            if (File.Exists(target)) continue;
            try
            {
                File.Move(file.FullName, target);
                return;
            }
            catch (FileNotFoundException) { return; } // another run starting in the same folder moved it first
            catch (IOException) when (File.Exists(target)) { }
        }
        throw new IOException($"100 files named {name}-N{ext} already");
    }

    /// <summary>The time at the start of the file's first line, or null when it has none.</summary>
    private static DateTime? FirstStamp(string path)
    {
        Span<byte> head = stackalloc byte[LogFormat.StampLength];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        Span<char> text = stackalloc char[LogFormat.StampLength];
        for (var i = 0; i < n; i++) text[i] = (char)head[i];
        return LogFormat.TryParseStamp(text[..n], out var t) ? t : null;
    }

    /// <summary>"game-YYYYMMDD-HHMMSS-fff.log", perhaps with "-N" before the extension: a name <see cref="MoveAside"/> gives.</summary>
    internal static bool IsRunName(string name, string stem, string ext)
    {
        if (!name.StartsWith(stem + "-", StringComparison.Ordinal) || !name.EndsWith(ext, StringComparison.Ordinal)) return false;
        var middle = name.AsSpan(stem.Length + 1, name.Length - stem.Length - 1 - ext.Length);
        if (middle.Length < 19) return false;
        for (var i = 0; i < 19; i++)
        {
            var ok = i is 8 or 15 ? middle[i] == '-' : char.IsAsciiDigit(middle[i]);
            if (!ok) return false;
        }
        var rest = middle[19..];
        return rest.IsEmpty || (rest.Length > 1 && rest[0] == '-' && !rest[1..].ContainsAnyExceptInRange('0', '9'));
    }
}

/// <summary>Keeps every line in memory: tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;
    public IEnumerable<string> Messages => _lines.Select(l => l.Message);
    public void Write(LogLevel level, string message) => _lines.Add((level, message));
    public void Clear() => _lines.Clear();
    public bool Contains(string message) => _lines.Any(l => l.Message == message);
    public int Count(string message) => _lines.Count(l => l.Message == message);
}
