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

    public ReadOnlySpan<byte> ComposeUtf8(LogLevel level, string message)
    {
        var chars = Compose(level, message, newline: true);
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length);
        if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        var n = System.Text.Encoding.UTF8.GetBytes(chars, _bytes);
        return _bytes.AsSpan(0, n);
    }
}

/// <summary>
/// Appends "[LEVEL] message" lines to a file, each written through at once (no buffer), so a crash loses nothing
/// written and a full disk loses only the lines that did not fit.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _file;
    private readonly LineBuffer _line = new();

    public FileLogSink(string path)
    {
        Path0 = path;
        // a regular file only: a FIFO in its place would hang the open, a device would take the lines
        _file = RegularFile.OpenAppend(path);
    }

    private string Path0 { get; }

    public void Write(LogLevel level, string message)
    {
        lock (_line) _file.Write(_line.ComposeUtf8(level, message));
    }

    public void Dispose()
    {
        try { _file.Dispose(); }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex)) { }
    }

    public override string ToString() => $"'{Path0}'";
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
