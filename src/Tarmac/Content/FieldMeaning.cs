/*
 * Builds a documentation ID from a reflected member and looks it up in a table of that assembly's
 * XML summaries. A hint attribute ends the search before any file is read. Otherwise the first
 * lookup for an assembly parses its file, flattening each summary to one line, and later lookups
 * reuse the cached table.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tarmac;

/// <summary>
/// The one-line meaning of a stored field or a component type: its <see cref="HintAttribute"/>, else the summary of
/// its XML documentation (the assembly's .xml file beside it). For the content reference and the schema only.
/// </summary>
public static partial class FieldMeaning
{
    /// <summary>
    /// Threads racing on one assembly may each run Load, but one table is kept and none changes
    /// after loading.
    /// </summary>
    private static readonly ConcurrentDictionary<Assembly, IReadOnlyDictionary<string, string>> Docs = new();

    public static string? Of(MemberInfo member)
    {
        if (member.GetCustomAttribute<HintAttribute>() is { } hint) return hint.Text;
        var type = member as Type ?? member.DeclaringType;
        if (type is null) return null;
        var id = member switch
        {
            Type t => "T:" + Name(t),
            FieldInfo f => "F:" + Name(f.DeclaringType!) + "." + f.Name,
            PropertyInfo p => "P:" + Name(p.DeclaringType!) + "." + p.Name,
            _ => null,
        };
        // Other member kinds, such as methods, have no ID here and give null without loading the
        // file.
        return id is not null && Docs.GetOrAdd(type.Assembly, Load).TryGetValue(id, out var text) ? text : null;
    }

    /// <summary>
    /// Reflection writes a nested type as Outer+Inner, while documentation IDs write Outer.Inner.
    /// </summary>
    private static string Name(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static IReadOnlyDictionary<string, string> Load(Assembly asm)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var file = asm.Location.Length > 0 ? Path.ChangeExtension(asm.Location, ".xml") : "";
        // The empty table is cached too, so a file that appears later is not noticed.
        if (file.Length == 0 || !File.Exists(file)) return result;
        foreach (var m in XDocument.Load(file).Descendants("member"))
        {
            var summary = m.Element("summary");
            if (m.Attribute("name")?.Value is not { } name || summary is null) continue;
            result[name] = OneLine(summary);
        }
        return result;
    }

    /// <summary>The summary's text on one line: references by their last name, code as it is.</summary>
    private static string OneLine(XElement summary)
    {
        var parts = summary.Nodes().Select(n => n switch
        {
            XText t => t.Value,
            XElement { Name.LocalName: "see" or "seealso" } e => e.Attribute("cref")?.Value is { } cref ? LastName(cref) : e.Attribute("langword")?.Value ?? e.Value,
            XElement { Name.LocalName: "paramref" or "typeparamref" } e => e.Attribute("name")?.Value ?? "",
            XElement e => e.Value,
            _ => "",
        });
        // Joining before collapsing also merges whitespace that spans two nodes.
        return Spaces().Replace(string.Concat(parts), " ").Trim();
    }

    private static string LastName(string cref)
    {
        var s = cref.Contains(':') ? cref[(cref.IndexOf(':') + 1)..] : cref;
        // Parameters go before the last dot is sought: "M:A.B.Find(System.Type)" gives "Find",
        // where otherwise it would give "Type)".
        var paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren];
        return s[(s.LastIndexOf('.') + 1)..];
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
