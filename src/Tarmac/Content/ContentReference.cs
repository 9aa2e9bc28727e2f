using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Tarmac;

/// <summary>
/// The reference of the component types of some assemblies, in markdown: each type's stored fields with their JSON
/// form, default and one line of meaning (<see cref="HintAttribute"/>), made from the same metadata as the schema.
/// </summary>
public static class ContentReference
{
    public const string Begin = "<!-- component reference: made by tools/Luggage.Schema, do not edit by hand -->";
    public const string End = "<!-- end of the component reference -->";

    public static string Markdown(ContentTypes types, IEnumerable<Assembly> assemblies)
    {
        var wanted = assemblies.ToHashSet();
        var sb = new StringBuilder();
        foreach (var group in types.All.Where(t => typeof(Component).IsAssignableFrom(t) && wanted.Contains(t.Assembly))
                     .GroupBy(t => t.Namespace ?? "").OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            foreach (var t in group)
            {
                var name = types.ContentName(t);
                sb.Append("#### `").Append(name).Append('`');
                if (t.Namespace is { Length: > 0 } ns) sb.Append(" (").Append(ns).Append(')');
                if (FieldMeaning.Of(t) is { } hint) sb.Append(": ").Append(FirstSentence(hint));
                sb.Append('\n').Append('\n');
                var fields = StoredFields.For(t);
                if (fields.Length == 0)
                {
                    sb.Append("No stored fields.\n\n");
                    continue;
                }
                var instance = ContentSchema.NewInstance(t);
                sb.Append("| field | JSON | default | meaning |\n|---|---|---|---|\n");
                foreach (var m in fields)
                {
                    var d = ContentSchema.Default(m, instance);
                    var rules = new List<string>();
                    if (m.Least is { } least) rules.Add(FormattableString.Invariant($"at least {least}"));
                    if (m.NotEmpty) rules.Add("at least one");
                    if (m.MayBeMissing) rules.Add("a missing asset is a warning");
                    if (m.IsRepeatInterval) rules.Add("at least one fixed step");
                    var form = ContentSchema.Form(m.Type) + (rules.Count > 0 ? $" ({string.Join(", ", rules)})" : "");
                    sb.Append("| `").Append(m.Name).Append("` | ").Append(form).Append(" | ")
                        .Append(d is null ? "" : "`" + d.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }).Replace("|", "\\|") + "`")
                        .Append(" | ").Append(m.Hint?.Replace("|", "\\|") ?? "").Append(" |\n");
                }
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    private static string FirstSentence(string text)
    {
        var end = text.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? text : text[..(end + 1)];
    }

    /// <summary><paramref name="document"/> with the text between the markers replaced by <paramref name="reference"/>.</summary>
    public static string Replace(string document, string reference)
    {
        var b = document.IndexOf(Begin, StringComparison.Ordinal);
        var e = document.IndexOf(End, StringComparison.Ordinal);
        if (b < 0 || e < b) throw new InvalidOperationException($"the markers '{Begin}' and '{End}' are missing");
        return document[..(b + Begin.Length)] + "\n\n" + reference + document[e..];
    }

    /// <summary>The component types of the assemblies whose stored fields have no one-line meaning yet.</summary>
    public static IEnumerable<string> WithoutMeaning(ContentTypes types, IEnumerable<Assembly> assemblies)
    {
        var wanted = assemblies.ToHashSet();
        foreach (var t in types.All.Where(t => typeof(Component).IsAssignableFrom(t) && wanted.Contains(t.Assembly)))
            foreach (var m in StoredFields.For(t))
                if (m.Hint is null) yield return $"{t.Name}.{m.Name}";
    }
}
