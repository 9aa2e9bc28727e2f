namespace Tarmac.Testing;

/// <summary>Folders of the repository the tests run in, found from the test's own build output.</summary>
public static class RepoPaths
{
    /// <summary>The folder that holds Luggage.slnx.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The game's Content folder in the source tree.</summary>
    public static string GameContent => Path.Combine(Root, "src", "Luggage", "Content");

    /// <summary>The configuration ("Release" or "Debug") the running tests were built in.</summary>
    public static string Configuration =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    /// <summary>The build output of a project: <paramref name="folder"/> under the root, e.g. "src/Luggage".</summary>
    public static string Output(string folder, string dll)
    {
        var path = Path.Combine(Root, folder, "bin", Configuration, "net10.0", dll);
        return File.Exists(path) ? path : throw new FileNotFoundException($"build {folder} first", path);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Luggage.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Luggage.slnx not found above the test folder.");
    }
}
