using System.Text.Json;

namespace Tarmac;

/// <summary>
/// Reading a content file's bytes: regular files only (a FIFO would block, a device never ends), and never more
/// than the size limit, whatever the file system says its size is.
/// </summary>
internal static class ContentFile
{
    /// <summary>The file's bytes; <paramref name="rel"/> names it in errors. Links are followed (a designer's folder may hold them).</summary>
    public static byte[] Read(string file, string rel)
    {
        var limit = ContentLimits.MaxFileBytes;
        try
        {
            // a file that says it is too large is not opened at all; the read itself stops one byte past the limit
            if (RegularFile.NotRegular(file, followLinks: true) is null && File.Exists(file) && new FileInfo(file).Length is var size && size > limit)
                throw new ContentException($"{rel}: {size} bytes, more than the {limit} a content file may have.");
            return RegularFile.Read(file, limit, followLinks: true) ?? throw new FileNotFoundException($"Could not find file '{file}'.", file);
        }
        catch (NotRegularFileException e)
        {
            throw new ContentException($"{rel}: {e.What}, not a regular file; content is read from regular files only.");
        }
        catch (FileTooLargeException)
        {
            throw new ContentException($"{rel}: more than the {limit} bytes a content file may have.");
        }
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
