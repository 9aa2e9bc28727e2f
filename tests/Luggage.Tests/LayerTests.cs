using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Luggage.Tests;

/// <summary>
/// References point one way, down the layers, never sideways: the engine knows none of our projects; the window
/// backend, the framework and the SDK stand-ins each know only the engine; the game knows the engine, the framework
/// and the SDKs but never the window backend; only the executable knows everything, and the samples build on the
/// executable. Checked in the project files and in the compiled assemblies.
/// </summary>
public class LayerTests
{
    /// <summary>Each project of src/, samples/ and tools/ (folder name), its assembly, and the projects it may reference.</summary>
    private static readonly Dictionary<string, (string Assembly, string[] MayUse)> Layers = new()
    {
        ["Tarmac"] = ("Tarmac", []),
        ["Tarmac.Raylib"] = ("Tarmac.Raylib", ["Tarmac"]),
        ["Common"] = ("Common", ["Tarmac"]),
        ["Sdks"] = ("Luggage.Sdks", ["Tarmac"]),
        ["Game"] = ("Game", ["Tarmac", "Common", "Sdks"]),
        ["Luggage"] = ("Luggage", ["Tarmac", "Tarmac.Raylib", "Common", "Sdks", "Game"]),
        ["Luggage.Samples"] = ("Luggage.Samples", ["Tarmac", "Tarmac.Raylib", "Common", "Sdks", "Game", "Luggage"]),
        ["Luggage.Balance"] = ("Luggage.Balance", ["Tarmac", "Tarmac.Raylib", "Common", "Sdks", "Game", "Luggage"]),
        ["Luggage.Schema"] = ("Luggage.Schema", ["Tarmac", "Tarmac.Raylib", "Common", "Sdks", "Game", "Luggage"]),
    };

    public static TheoryData<string> Projects => [.. Layers.Keys];

    private static readonly string[] Folders = ["src", "samples", "tools"];

    private static string ProjectFile(string project) =>
        Folders.Select(f => Path.Combine(RepoPaths.Root, f, project, project + ".csproj")).Single(File.Exists);

    /// <summary>The projects <paramref name="csproj"/> references, by folder name.</summary>
    private static string[] ReferencedProjects(string csproj) =>
        XDocument.Load(csproj).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? "").Replace('\\', '/')))
            .ToArray();

    /// <summary>The references of <paramref name="project"/> its layer does not allow.</summary>
    private static string[] Violations(string project, IEnumerable<string> references) =>
        references.Where(r => Layers.ContainsKey(r) && r != project).Except(Layers[project].MayUse).Order().ToArray();

    [Fact]
    public void EveryProjectOfSrcSamplesAndToolsHasALayer()
    {
        var folders = Folders.SelectMany(f => Directory.GetFiles(Path.Combine(RepoPaths.Root, f), "*.csproj", SearchOption.AllDirectories))
            .Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        Assert.Equal(Layers.Keys.Order(), folders);
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void AProjectFileReferencesOnlyTheLayersBelowIt(string project) =>
        Assert.Empty(Violations(project, ReferencedProjects(ProjectFile(project))));

    [Theory]
    [MemberData(nameof(Projects))]
    public void ACompiledAssemblyReferencesOnlyTheLayersBelowIt(string project)
    {
        // the test's own output folder holds a copy of every src assembly, built with this test project
        using var pe = new PEReader(File.OpenRead(Path.Combine(AppContext.BaseDirectory, Layers[project].Assembly + ".dll")));
        var md = pe.GetMetadataReader();
        var byAssembly = Layers.ToDictionary(l => l.Value.Assembly, l => l.Key);
        var used = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name))
            .Where(byAssembly.ContainsKey).Select(a => byAssembly[a]);
        Assert.Empty(Violations(project, used));
    }

    [Theory]
    [InlineData("Tarmac", "Tarmac.Raylib")]
    [InlineData("Tarmac", "Game")]
    [InlineData("Common", "Sdks")]
    [InlineData("Game", "Tarmac.Raylib")]
    [InlineData("Game", "Luggage")]
    public void AReferenceUpOrSidewaysIsCaught(string project, string reference)
    {
        using var dir = new TempDir("luggage-layers-");
        var csproj = dir.File(project + ".csproj");
        File.WriteAllText(csproj, $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <ItemGroup>
                <ProjectReference Include="..\Tarmac\Tarmac.csproj" />
                <ProjectReference Include="..\{reference}\{reference}.csproj" />
              </ItemGroup>
            </Project>
            """);
        Assert.Equal([reference], Violations(project, ReferencedProjects(csproj)));
    }
}
