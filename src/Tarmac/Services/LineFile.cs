using System.Text;

namespace Tarmac;

/// <summary>
/// A file of lines in the data folder that one writer appends to (an analytics outbox). Only what is not written
/// yet stays in memory: a line whose write fails waits for the next one, and at most <see cref="MaxPending"/>
/// lines wait (the oldest go first). A file whose last line was cut short (a kill mid-write, a full disk) gets a
/// line break before the next line, so that line stands alone. Only a regular file is written: anything else in
/// its place (a FIFO, a device, a link) is refused with one warning and the lines wait in memory. The disk is
/// bounded too: a file that would grow past <see cref="MaxFileBytes"/> is renamed to "NAME.1.EXT" (over the one
/// before) and a new file is begun.
/// </summary>
public sealed class LineFile(string path, Logger log, string writer)
{
    public const int MaxPending = 1000;
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Queue<string> _pending = new();
    private readonly WriteGuard _writes = new(log, writer, $"the lines wait in memory ({MaxPending} at most) for the next write");
    private readonly StringBuilder _text = new();

    // a line written alone (nothing waits) goes through kept bytes: it costs no allocation
    private readonly byte[]? _pathBytes = NativeFile.Available ? NativeFile.PathBytes(System.IO.Path.GetFullPath(path)) : null;
    private byte[] _line = new byte[256];
    // made with the file, not at its first line
    private readonly WriteGuard.TargetWrite<LineFile> _appendAlone = static (file, b) => file.AppendAlone(b);

    public string Path { get; } = path;

    /// <summary>Lines not written yet.</summary>
    public int Pending => _pending.Count;

    /// <summary>Lines given up on because too many waited.</summary>
    public long Dropped { get; private set; }

    /// <summary>The last write failed.</summary>
    public bool Failing => _writes.Failing;

    /// <summary>Appends <paramref name="line"/> (without its line break) after the lines still waiting.</summary>
    public void Append(string line)
    {
        if (_pending.Count == 0 && _pathBytes is not null)
        {
            var n = Encoding.UTF8.GetByteCount(line);
            var alone = Room(n + 1);
            Encoding.UTF8.GetBytes(line, alone);
            alone[n] = (byte)'\n';
            if (!_writes.Try(Path, this, alone, _appendAlone)) _pending.Enqueue(line);
            return;
        }
        if (_pending.Count == MaxPending)
        {
            _pending.Dequeue();
            Dropped++;
        }
        _pending.Enqueue(line);
        _text.Clear();
        foreach (var l in _pending) _text.Append(l).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(_text.ToString());
        if (_writes.Try(Path, () => Write(bytes))) _pending.Clear();
    }

    /// <inheritdoc cref="Append(string)"/>
    /// <param name="utf8Line">The line's UTF-8 bytes, without its line break.</param>
    public void Append(ReadOnlySpan<byte> utf8Line)
    {
        if (_pending.Count == 0 && _pathBytes is not null)
        {
            var bytes = Room(utf8Line.Length + 1);
            utf8Line.CopyTo(bytes);
            bytes[utf8Line.Length] = (byte)'\n';
            if (!_writes.Try(Path, this, bytes, _appendAlone)) _pending.Enqueue(Encoding.UTF8.GetString(utf8Line));
            return;
        }
        Append(Encoding.UTF8.GetString(utf8Line));
    }

    private Span<byte> Room(int length)
    {
        if (_line.Length < length) _line = new byte[Math.Max(length, _line.Length * 2)];
        return _line.AsSpan(0, length);
    }

    /// <summary>One line with its break, appended as <see cref="Write"/> does, through the system's calls.</summary>
    private void AppendAlone(ReadOnlySpan<byte> bytes)
    {
        var fd = NativeFile.OpenAppend(_pathBytes!, out var size);
        if (fd < 0)
        {
            // not a regular file, or no way to it: the managed way refuses it or says why
            Write(bytes.ToArray());
            return;
        }
        var done = false;
        if (size == 0 || size + bytes.Length <= MaxFileBytes)
        {
            var last = NativeFile.LastByte(fd, size);
            done = (last < 0 || last == '\n' || NativeFile.WriteAll(fd, "\n"u8)) && NativeFile.WriteAll(fd, bytes);
        }
        NativeFile.Close(fd);
        // a full file is renamed and begun anew, and a failed write tried once more (a line cut short gets its
        // break first), the managed way
        if (!done) Write(bytes.ToArray());
    }

    /// <summary>Where a full file goes: "analytics/box.jsonl" becomes "analytics/box.1.jsonl".</summary>
    public string OlderPath => System.IO.Path.ChangeExtension(Path, ".1" + System.IO.Path.GetExtension(Path));

    private void Write(byte[] bytes)
    {
        using (var stream = RegularFile.OpenAppend(Path, readable: true))
        {
            if (stream.Length == 0 || stream.Length + bytes.Length <= MaxFileBytes)
            {
                if (RegularFile.EndsInsideALine(stream)) stream.Write("\n"u8);
                stream.Write(bytes);
                return;
            }
        }
        File.Move(Path, OlderPath, overwrite: true);
        RegularFile.Append(Path, bytes);
    }
}
