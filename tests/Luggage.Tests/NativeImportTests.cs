using System.Reflection;
using System.Runtime.InteropServices;

namespace Luggage.Tests;

/// <summary>
/// The window backend binds the X server's libraries by name (raw button events, <c>XRawButtons</c>) and one raylib
/// entry point its binding declares without its arguments (the target's copy into the window); it goes without them quietly when
/// they are missing, so this test is where a missing one shows.
/// </summary>
public class NativeImportTests
{
    /// <summary>Every native function the window backend declares, as (library, entry point, declaring method).</summary>
    private static List<(string Library, string EntryPoint, string Method)> Imports() =>
        [.. typeof(Tarmac.Raylib.WindowHost).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Select(m => (Method: m, Import: m.GetCustomAttribute<LibraryImportAttribute>()))
            .Where(x => x.Import is not null)
            .Select(x => (x.Import!.LibraryName, x.Import.EntryPoint ?? x.Method.Name, $"{x.Method.DeclaringType!.Name}.{x.Method.Name}"))];

    [Fact]
    public void EveryNativeFunctionTheWindowBackendBindsIsInItsLibrary()
    {
        var imports = Imports();
        Assert.Contains(imports, i => i.EntryPoint == "XISelectEvents");
        Assert.Contains(imports, i => i.EntryPoint == "rlBlitFramebuffer");
        var missing = new List<string>();
        foreach (var library in imports.GroupBy(i => i.Library))
        {
            // resolved as the backend's own imports are: raylib comes from the package's native folder
            if (!NativeLibrary.TryLoad(library.Key, typeof(Tarmac.Raylib.WindowHost).Assembly, null, out var handle))
            {
                missing.AddRange(library.Select(i => $"{i.Method}: no library {i.Library}"));
                continue;
            }
            try
            {
                missing.AddRange(library.Where(i => !NativeLibrary.TryGetExport(handle, i.EntryPoint, out _)).Select(i => $"{i.Method}: {i.Library} has no {i.EntryPoint}"));
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        Assert.True(missing.Count == 0, $"{missing.Count} of {imports.Count} native functions are missing:\n{string.Join("\n", missing)}");
    }
}
