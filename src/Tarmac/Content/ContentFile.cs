using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tarmac;

/// <summary>
/// Reading a content file's bytes: regular files only (a FIFO would block, a device never ends), and never more
/// than the size limit, whatever the file system says its size is.
/// </summary>
internal static partial class ContentFile
{
    /// <summary>The file's bytes; <paramref name="rel"/> names it in errors.</summary>
    public static byte[] Read(string file, string rel)
    {
        if (SpecialKind(file) is { } kind)
            throw new ContentException($"{rel}: {kind}, not a regular file; content is read from regular files only.");
        var limit = (int)ContentLimits.MaxFileBytes;
        // a file that says it is too large is not opened at all
        var size = new FileInfo(file).Length;
        if (size > limit)
            throw new ContentException($"{rel}: {size} bytes, more than the {ContentLimits.MaxFileBytes} a content file may have.");
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        // the size stat reports is only a first guess: read at most one byte past the limit
        var buffer = new byte[(int)Math.Min(limit + 1L, Math.Max(stream.CanSeek ? stream.Length : 0, 4096))];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > limit) break;
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > limit)
            throw new ContentException($"{rel}: more than the {ContentLimits.MaxFileBytes} bytes a content file may have.");
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>Null for a regular file (or a link to one); otherwise what it is ("a FIFO", "a device", ...).</summary>
    public static string? SpecialKind(string file)
    {
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(file) & (FileAttributes.Directory | FileAttributes.Device)) != 0 ? "a device or folder" : null;
        int mode;
        try
        {
            mode = StatMode(file);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // no status call to ask: special files report a size of 0, and an empty file is no content either
            return new FileInfo(file).Length == 0 ? "empty or a special file" : null;
        }
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "a special file",
        };
    }

    // the runtime's own status call (follows links): its result starts with two 32-bit fields, flags then st_mode
    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Stat(string path, byte* status);

    private static unsafe int StatMode(string file)
    {
        var status = stackalloc byte[512];
        if (Stat(file, status) != 0)
            throw new IOException($"cannot read the status of '{file}' (error {Marshal.GetLastPInvokeError()})");
        return *(int*)(status + 4);
    }

    /// <summary>The first key given twice in one JSON object, with a readable path of the object it is in.</summary>
    public static (string Where, string Key)? DuplicateKey(JsonElement root) => Walk(root, "");

    private static (string, string)? Walk(JsonElement el, string where)
    {
        if (el.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var e in el.EnumerateArray())
                if (Walk(e, $"{where}[{i++}]") is { } found) return found;
            return null;
        }
        if (el.ValueKind != JsonValueKind.Object) return null;
        HashSet<string>? seen = null;
        foreach (var p in el.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name)) return (where == "" ? "(root)" : where, p.Name);
        }
        foreach (var p in el.EnumerateObject())
        {
            (string, string)? found;
            if (p.Name is "objects" or "children" && p.Value.ValueKind == JsonValueKind.Array)
            {
                found = null;
                foreach (var e in p.Value.EnumerateArray())
                    if ((found = Walk(e, Join(where, ObjectName(e)))) is not null) break;
            }
            else if (p.Name == "components" && p.Value.ValueKind == JsonValueKind.Array)
            {
                found = null;
                foreach (var e in p.Value.EnumerateArray())
                {
                    var type = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "(component)";
                    if ((found = Walk(e, $"{(where == "" ? "(root)" : where)}: {Logger.Cut(type, 60)}")) is not null) break;
                }
            }
            else found = Walk(p.Value, where == "" ? Logger.Cut(p.Name, 80) : $"{where}.{Logger.Cut(p.Name, 80)}");
            if (found is not null) return found;
        }
        return null;
    }

    private static string ObjectName(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return "(object)";
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) return Logger.Cut(n.GetString()!, 60);
        if (e.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String) return Logger.Cut(SceneManager.NameOfPath(t.GetString()!), 60);
        return "(unnamed)";
    }

    private static string Join(string a, string b) => a.Length == 0 ? b : a + "/" + b;
}
