/*
 * Compares files on disk with what the code would generate, then runs JSON documents through the
 * two schemas. SchemaFiles.Make supplies the expected text, while the schemas themselves are read
 * from the source tree's Content folder, so a stale schema can affect the other tests too. Shipped
 * files come from a directory scan, whereas refused and accepted levels are inline strings judged
 * by the scene schema. Problems turns an evaluation into readable lines for the failure message.
 */
using System.Text.Json;
using Json.Schema;
using Luggage.Schema;
using Tarmac;

namespace Luggage.Tests;

/// <summary>
/// The checked-in schemas and component reference are what the schema command makes from the code; every shipped
/// scene and template names its schema and keeps to it; the schema refuses what the start-up check refuses.
/// </summary>
public class SchemaTests
{
    /// <summary>
    /// Points at the source tree and not the build output, so the tests judge the files as they are
    /// checked in.
    /// </summary>
    private static readonly string Content = Path.Combine(RepoPaths.Root, "src", "Luggage", "Content");

    /// <summary>
    /// xUnit makes a new instance of the class for each case; being static and lazy, a schema is
    /// read and parsed once, on first use, and shared by the cases.
    /// </summary>
    private static readonly Lazy<JsonSchema> SceneSchema = new(() => Build(ContentSchema.SceneFile));
    private static readonly Lazy<JsonSchema> TemplateSchema = new(() => Build(ContentSchema.TemplateFile));

    /// <summary>
    /// The base address gives each schema an identity of its own; its host lies in the reserved
    /// invalid domain, so it never resolves to a real server.
    /// </summary>
    private static JsonSchema Build(string file) =>
        JsonSchema.FromText(File.ReadAllText(Path.Combine(Content, file)), baseUri: new Uri("https://luggage.invalid/" + file));

    [Fact]
    public void TheCheckedInSchemasAndReferenceAreUpToDate()
    {
        foreach (var (rel, expected) in SchemaFiles.Make(RepoPaths.Root))
        {
            // The generated path is relative to the repository root, so the same string serves for
            // the lookup and for the failure message.
            var path = Path.Combine(RepoPaths.Root, rel);
            Assert.True(File.Exists(path), $"{rel} is missing: run dotnet run --project tools/Luggage.Schema");
            // Line endings on disk are normalised first, so a checkout with CRLF still matches;
            // the generated text must itself use a plain newline.
            Assert.True(expected == File.ReadAllText(path).ReplaceLineEndings("\n"), $"{rel} is stale: run dotnet run --project tools/Luggage.Schema");
        }
    }

    [Fact]
    public void EveryGameComponentFieldHasAMeaning() =>
        Assert.Empty(ContentReference.WithoutMeaning(SchemaFiles.Types(), SchemaFiles.Documented));

    /// <summary>
    /// Paths are made relative with forward slashes and sorted ordinally, so case names and their
    /// order are the same on each system. A new file in either folder becomes a case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> ShippedFiles =>
    [
        .. new[] { "Scenes", "Templates" }.SelectMany(d => Directory.GetFiles(Path.Combine(Content, d), "*.json", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(Content, f).Replace('\\', '/')).Order(StringComparer.Ordinal),
    ];

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void EveryShippedSceneAndTemplateNamesItsSchemaAndKeepsToIt(string rel)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, rel)));
        // Relies on the forward slashes ShippedFiles puts in; a path with backslashes would be
        // taken for a template.
        var isScene = rel.StartsWith("Scenes/", StringComparison.Ordinal);
        var named = doc.RootElement.GetProperty("$schema").GetString()!;
        // The $schema value is resolved from the folder of the file that holds it, as an editor
        // would do: "../x.json" in Scenes/A.json means x.json in Content. A file one folder deeper
        // needs one more "../".
        var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.Combine(Content, rel))!, named));

        Assert.Equal(Path.GetFullPath(Path.Combine(Content, isScene ? ContentSchema.SceneFile : ContentSchema.TemplateFile)), target);
        // List output fills the flat Details that Problems reads; the library's default output
        // tells only valid or not.
        var result = (isScene ? SceneSchema : TemplateSchema).Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(result.IsValid, string.Join("\n", Problems(result).Take(5)));
    }

    /// <summary>A level a designer might write, broken in one way each: the schema refuses it as the start-up check does.</summary>
    [Theory]
    [InlineData("""{ "base": "Scenes/Level1", "overides": {} }""")]
    [InlineData("""{ "base": "Scenes/Level1", "objcts": [] }""")]
    [InlineData("""{ "base": "Scenes/Level1", "overrides": { "Level/Gameplay:GameplayController": { "countDownStartValue": -5 } } }""")]
    [InlineData("""{ "base": "Scenes/Level1", "overrides": { "Level/Gameplay:GameplayController": { "countDownStartValue": 60.5 } } }""")]
    [InlineData("""{ "base": "Scenes/Level1", "overrides": { "Player:PlayerCollisionHandler": { "maxScore": 0 } } }""")]
    [InlineData("""{ "base": "Scenes/Level1", "overrides": { "Level/Gameplay:GameplayController": { "spawnCasePrefabWanted": [] } } }""")]
    [InlineData("""{ "base": "Scenes/Level1", "overrides": { "BeltLeft:ConveyorBelt": { "sped": 3 } } }""")]
    [InlineData("""{ "base": "Scenes/Level1", "overrides": { "BeltLeft": { "activ": false } } }""")]
    [InlineData("""{ "base": "Scenes/Level1", "overrides": { "BeltLeft:Conveyor": { "speed": 3 } } }""")]
    [InlineData("""{ "base": "Scenes/Level1", "objects": [ { "template": "Templates/Props/Cart", "overrides": { "LuggageCart": { "speed": "fast" } } } ] }""")]
    [InlineData("""{ "base": "Scenes/Level1", "objects": [ { "name": "Sign", "components": [ { "type": "MeshRenderer", "mesh": "Cube" } ] } ] }""")]
    [InlineData("""{ "base": "Scenes/Level1", "objects": [ { "components": [] } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""")]
    [InlineData("""{ "overrides": {} }""")]
    public void TheSchemaRefusesWhatTheStartUpCheckRefuses(string level)
    {
        using var doc = JsonDocument.Parse(level);
        // Only the verdict counts here, so the default output is enough, and the level's text
        // serves as the failure message.
        Assert.False(SceneSchema.Value.Evaluate(doc.RootElement).IsValid, level);
    }

    /// <summary>
    /// The counterpart to the refusals: a schema that refused everything would pass those cases but
    /// fail these.
    /// </summary>
    [Theory]
    [InlineData("""{ "base": "Scenes/Level1", "overrides": { "BeltLeft": { "active": false }, "Level/Gameplay:GameplayController": { "countDownStartValue": 75 } } }""")]
    [InlineData("""{ "base": "Scenes/Level1", "objects": [ { "template": "Templates/Props/Cart", "name": "Cart", "position": [0, 0, 6], "overrides": { "LuggageCart": { "speed": 2, "xOffset": 4 } } } ] }""")]
    public void TheSchemaAcceptsALevelOnABase(string level)
    {
        using var doc = JsonDocument.Parse(level);
        var result = SceneSchema.Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(result.IsValid, string.Join("\n", Problems(result).Take(5)));
    }

    /// <summary>
    /// Details may be null and many entries carry no errors, so both are passed over. Each
    /// remaining error becomes "location in the document: message".
    /// </summary>
    private static IEnumerable<string> Problems(EvaluationResults r) =>
        (r.Details ?? []).Where(d => d.Errors is { Count: > 0 }).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"));
}
