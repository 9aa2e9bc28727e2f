namespace Tarmac;

public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="text"/> so that readers see the old or the new content, never a mix: a temporary file
    /// of a name no one else uses is made new beside it (never opened through something already there, a link
    /// included), written, flushed to disk, then renamed over the old file.
    /// </summary>
    public static void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <inheritdoc cref="Write(string, string)"/>
    /// <param name="path">The file to replace.</param>
    /// <param name="bytes">Its new content.</param>
    /// <param name="durable">Flush to the disk before the rename; without it a power cut may lose the new content (a copy of what is kept elsewhere).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        var tmp = TemporaryName(full);
        try
        {
            // written in one piece: no buffer of its own
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, durable ? FileOptions.WriteThrough : FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: durable);
            }
            // a rename replaces the name itself: a link at the target is replaced, not followed
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Temporary files of <paramref name="path"/> are named "NAME.XXXXXXXX.tmp".</summary>
    public static string TemporaryName(string path) => $"{path}.{Random.Shared.Next():x8}.tmp";

    /// <summary>
    /// Removes temporary files of <paramref name="path"/> that a killed run left behind, once they are older than
    /// <paramref name="age"/> (a save in progress in another run is left alone). Links are removed, never followed.
    /// </summary>
    public static void RemoveLeftovers(string path, TimeSpan age)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*.tmp"))
            {
                var middle = Path.GetFileName(f)[(name.Length + 1)..^4];
                if (middle.Length != 8 || !middle.All(char.IsAsciiHexDigitLower)) continue;
                var info = new FileInfo(f);
                if (DateTime.UtcNow - info.LastWriteTimeUtc > age) TryDelete(f);
            }
        }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex))
        {
            // left for the next run
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (WriteGuard.IsWriteFailure(ex)) { }
    }
}
