/*
 * Damages one JSON file of a private content copy at a time, plays the game on it and sorts the
 * ending into played, refused or refused by the framework; another ending fails the test. Mutate
 * makes the damage, Play runs the game in this process under a time limit, and the loop restores
 * the file before the next round. One seeded Random drives the choices, so a failure message's
 * mutation number identifies the same damage on the next run, as long as the content and the order
 * of draws stay the same.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

namespace Luggage.Tests;

/// <summary>
/// Seeded mutations of the real content, one file at a time, each played for a few seconds: every run ends within a
/// time limit in one of the documented outcomes, never with a crash, a hang or a line that names no file.
/// </summary>
public class ContentMutationRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-mutants-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Wrong types, extreme numbers, and names or paths that should not resolve. 4294967298 is 2^32
    /// + 2, so code that cut it to 32 bits would see a harmless 2.
    /// </summary>
    private static readonly JsonNode?[] Replacements =
    [
        null, 0, -1, 5, 1e30, 0.001, 1e-30, 4294967298, "", "x", true, new JsonArray(), new JsonObject(),
        new JsonArray(1, 2, 3), "Templates/Nope", "../../../etc/passwd", "System.IO.File", "#GGHHII",
    ];

    [Fact]
    public void EveryMutatedRunEndsInADocumentedOutcomeWithinItsTimeLimit()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Content");
        var content = Path.Combine(_dir, "Content");
        foreach (var f in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(game, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // The order in which a folder is listed depends on the file system; sorting by ordinal
        // makes the same random index pick the same file everywhere.
        var files = Directory.GetFiles(content, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var rng = new Random(1012);
        var outcomes = new Dictionary<string, int>();
        var clock = Stopwatch.StartNew();
        const int Mutations = 300;
        for (var m = 0; m < Mutations; m++)
        {
            var file = files[rng.Next(files.Length)];
            var original = File.ReadAllText(file);
            var (mutated, what) = Mutate(original, rng);
            var rel = Path.GetRelativePath(content, file);
            File.WriteAllText(file, mutated);
            try
            {
                // Each run has its own data folder, so saved progress from one mutation cannot
                // affect the next.
                var (code, stderr) = Play(content, Path.Combine(_dir, $"data{m}"), $"{m} {rel} {what}");
                var last = stderr.Length > 0 ? stderr[^1] : "";
                // Exit code 1 alone is not enough: the last line must also be an error naming a
                // .json file, or, for files under Resources only, one containing "registered".
                // Other codes throw, including the -1 that Play starts from.
                var outcome = code switch
                {
                    0 => "played",
                    // refused before the first frame, or a load during play that failed: the line names the file
                    1 when last.StartsWith("error: ", StringComparison.Ordinal) && last.Contains(".json", StringComparison.Ordinal) => "refused",
                    // the framework's own fixed texts for a module registry it will not start from
                    1 when rel.StartsWith("Resources", StringComparison.Ordinal) && last.StartsWith("error: ", StringComparison.Ordinal) && last.Contains("registered", StringComparison.Ordinal) => "refused by the framework",
                    _ => throw new Xunit.Sdk.XunitException($"mutation {m} ({rel}: {what}): exit {code}, last line '{last}'"),
                };
                Assert.True(last.Length < 1000, $"mutation {m} ({rel}: {what}): a line of {last.Length} characters");
                // The run lasts 180 frames, so an error logged anew on each frame would pass this
                // limit of 50.
                Assert.True(stderr.Count(l => l.StartsWith("[ERROR]")) < 50, $"mutation {m} ({rel}: {what}): errors not folded\n{string.Join('\n', stderr.Where(l => l.StartsWith("[ERROR]")).Take(5))}");
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            }
            finally
            {
                // Runs after a failure too, and keeps the mutations from piling up: each starts
                // from intact content.
                File.WriteAllText(file, original);
            }
        }
        output.WriteLine($"{Mutations} mutations in {clock.Elapsed.TotalSeconds:0.0} s: {string.Join(", ", outcomes.Select(o => $"{o.Value} {o.Key}"))}");
        // Guards against a test that proves nothing: of 300 mutations at least 76 must be refused
        // and at least 11 played, so both paths are exercised.
        Assert.True(outcomes.GetValueOrDefault("refused") > Mutations / 4, "most mutations should be refused");
        Assert.True(outcomes.GetValueOrDefault("played") > 10, "some mutations leave the content valid");
    }

    /// <summary>Three seconds of the first level with the bot; a run that has not ended after 20 s of wall time hangs.</summary>
    private static (int Code, string[] Stderr) Play(string content, string data, string what)
    {
        var stderr = new StringWriter();
        var code = -1;
        // This flag is static and the runs share one process, so it is set back before each of
        // them.
        MainLevelState.mainLevel = false;
        // The game gets its own thread so that Join can give up on a hang. The code and the log
        // are read only after Join has succeeded, when the thread has finished writing them.
        var run = new Thread(() => code = Host.Run(["--headless", "--autoplay", "--scene", "Level1", "--frames", "180", "--seed", "4", "--content", content, "--data-dir", data], stderr));
        run.Start();
        if (!run.Join(TimeSpan.FromSeconds(20))) throw new TimeoutException($"mutation {what} did not end within 20 s");
        return (code, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static (string Text, string What) Mutate(string text, Random rng)
    {
        // One time in ten the text is cut short instead of edited. The cut lies between 0 and
        // Length - 1, so at least one character goes and the file may end up empty.
        if (rng.Next(10) == 0)
        {
            var at = rng.Next(text.Length);
            return (text[..at], $"cut at {at}");
        }
        // Comments and trailing commas are accepted on reading but are not written back, so an
        // edited file also loses these.
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var node = nodes[rng.Next(nodes.Count)];
        var parent = node.Parent;
        // Only the root has no parent to edit it through, so the whole document becomes an empty
        // array.
        if (parent is null) return ("[]", "root replaced");
        // Taken before the edit, because a node that has been removed no longer knows its place in
        // the tree.
        var path = node.GetPath();
        // A case whose guard fails falls to default. An object's property is therefore removed on
        // 0 and replaced on 1, 2 or 3; an array's element is repeated at the end on 1 and replaced
        // on 0, 2 or 3.
        switch (rng.Next(4))
        {
            case 0 when parent is JsonObject o:
                o.Remove(node.GetPropertyName());
                return (root.ToJsonString(), $"{path} removed");
            case 1 when parent is JsonArray a:
                a.Add(node.DeepClone());
                return (root.ToJsonString(), $"{path} repeated");
            default:
                // A JsonNode can have only one parent, so the shared entry is cloned before it
                // goes into the tree. A null entry stays null and is written as JSON null.
                var with = Replacements[rng.Next(Replacements.Length)]?.DeepClone();
                if (parent is JsonObject obj) obj[node.GetPropertyName()] = with;
                else ((JsonArray)parent)[node.GetElementIndex()] = with;
                return (root.ToJsonString(), $"{path} = {with?.ToJsonString() ?? "null"}");
        }
    }

    /// <summary>
    /// Lists a node before its children, in document order, so an index drawn from the list is
    /// repeatable. JSON nulls are C# nulls here and are left out, so they are not picked for
    /// mutation.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node is null) return;
        into.Add(node);
        if (node is JsonObject o)
            foreach (var (_, v) in o) Collect(v, into);
        else if (node is JsonArray a)
            foreach (var v in a) Collect(v, into);
    }
}
