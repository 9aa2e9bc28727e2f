using System.Reflection;
using Tarmac;

namespace Luggage.Schema;

/// <summary>
/// What the schema command writes, made in memory: the two schemas under Content/Schemas and the component
/// reference inside docs/content-format.md. A test compares them with the files checked in.
/// </summary>
public static class SchemaFiles
{
    /// <summary>The component types the game's content may name: those of its own assemblies (not the samples').</summary>
    public static ContentTypes Types()
    {
        var types = new ContentTypes();
        foreach (var asm in ContentAssemblies.Game) types.Register(asm);
        return types;
    }

    /// <summary>The assemblies the reference covers: the framework, the SDK stand-ins and the game (the engine's own components have their table).</summary>
    public static IEnumerable<Assembly> Documented =>
        ContentAssemblies.Game.Where(a => a != typeof(Engine).Assembly);

    /// <summary>Repository path to the file's expected text.</summary>
    public static IReadOnlyDictionary<string, string> Make(string repoRoot)
    {
        var types = Types();
        var content = Path.Combine("src", "Luggage", "Content");
        var doc = Path.Combine("docs", "content-format.md");
        return new Dictionary<string, string>
        {
            [Path.Combine(content, ContentSchema.SceneFile)] = ContentSchema.Scene(types),
            [Path.Combine(content, ContentSchema.TemplateFile)] = ContentSchema.Template(types),
            [doc] = ContentReference.Replace(File.ReadAllText(Path.Combine(repoRoot, doc)).ReplaceLineEndings("\n"), ContentReference.Markdown(types, Documented)),
        };
    }
}
