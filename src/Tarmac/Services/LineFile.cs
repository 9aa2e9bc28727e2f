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
