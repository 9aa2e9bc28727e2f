using Luggage.Schema;

// Writes the JSON Schemas of scene and template files (src/Luggage/Content/Schemas) and the component reference
// in docs/content-format.md, from the stored fields of the registered component types.
//   Luggage.Schema [--root DIR] [--check]
// --check writes nothing and exits 1 when a file differs from what it would write.
var root = Directory.GetCurrentDirectory();
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine("usage: Luggage.Schema [--root DIR] [--check]\n  writes src/Luggage/Content/Schemas/*.schema.json and the component reference in docs/content-format.md\n  (DIR: the repository, default the current folder); --check only compares, exit 1 when stale");
            return 0;
        case "--check": check = true; break;
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        default:
            Console.Error.WriteLine($"error: unknown option '{args[i]}' (--help lists the options)");
            return 2;
    }
}
if (!File.Exists(Path.Combine(root, "Luggage.slnx")))
{
    Console.Error.WriteLine($"error: '{root}' is not the repository (no Luggage.slnx); use --root");
    return 2;
}

var stale = 0;
foreach (var (rel, text) in SchemaFiles.Make(root))
{
    var path = Path.Combine(root, rel);
    var now = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : null;
    if (now == text) continue;
    stale++;
    if (check)
    {
        Console.Error.WriteLine($"stale: {rel}");
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text);
    Console.WriteLine($"written: {rel}");
}
if (stale == 0) Console.WriteLine("up to date");
return check && stale > 0 ? 1 : 0;
