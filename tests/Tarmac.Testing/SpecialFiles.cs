using System.Diagnostics;

namespace Tarmac.Testing;

/// <summary>Things that are not regular files, put where a game file belongs.</summary>
public static class SpecialFiles
{
    /// <summary>The kinds tests put in a file's place: a FIFO without a writer, links to endless and full devices.</summary>
    public static readonly string[] Kinds = ["fifo", "/dev/zero", "/dev/full"];

    /// <summary>Puts a <paramref name="kind"/> of <see cref="Kinds"/> at <paramref name="path"/> (its folder made).</summary>
    public static void Make(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (kind == "fifo") Fifo(path);
        else File.CreateSymbolicLink(path, kind);
    }

    public static void Fifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"mkfifo {path} failed");
    }
}
