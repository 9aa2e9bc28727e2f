/*
 * Runs the repository's shell scripts in a real bash whose PATH is a single temporary folder. Link
 * fills that folder with symlinks to this machine's programs and Script adds small fakes; whatever
 * is in neither does not exist for a lookup through PATH. Bash then runs a script and returns its
 * exit code and both outputs. The folder has to be filled before Bash is called, and Dispose
 * removes it after the case.
 */
using System.Diagnostics;

namespace Luggage.Tests;

/// <summary>
/// run.sh and .ci/install.sh on machines unlike ours, made from a PATH of chosen programs: no apt-get or dpkg, an
/// ldconfig that knows no library, another OS or CPU (a uname that says so, a dotnet that only notes its arguments).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SetupScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-setup-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Bin => Path.Combine(_dir, "bin");

    /// <summary>A PATH holding only these programs of this machine: no package manager among them.</summary>
    private void Link(params string[] programs)
    {
        // Does nothing when the folder exists, so Link and Script can be called in either order.
        Directory.CreateDirectory(Bin);
        foreach (var p in programs)
        {
            // A program absent from this machine stops the test here; otherwise the script would
            // report it missing and the failure would point at the wrong cause.
            var found = Which(p) ?? throw new InvalidOperationException($"{p} is not on this machine");
            File.CreateSymbolicLink(Path.Combine(Bin, p), found);
        }
    }

    /// <summary>
    /// Looks through the test's own PATH, not the one given to the scripts, and returns the first
    /// match or null. The two sbin folders are added because ldconfig often lies there, outside an
    /// ordinary user's PATH.
    /// </summary>
    private static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(["/usr/sbin", "/sbin"]))
        {
            var path = Path.Combine(dir, program);
            if (dir.Length > 0 && File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Writes an executable sh script. The name must not be one already linked, as the write would
    /// follow the symlink to the real program. The interpreter has an absolute path, so it is found
    /// even though sh is not in the folder.
    /// </summary>
    private void Script(string name, string text)
    {
        Directory.CreateDirectory(Bin);
        var path = Path.Combine(Bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + text + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private (int Code, string Stdout, string Stderr) Bash(string script, params string[] args)
    {
        // bash is started by its full path, so it need not be linked unless the script itself
        // looks it up.
        var psi = new ProcessStartInfo(Which("bash")!) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoPaths.Root };
        psi.ArgumentList.Add(Path.Combine(RepoPaths.Root, script));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Replaces the whole PATH of the child process; adding to it would let the machine's own
        // programs show through.
        psi.Environment["PATH"] = Bin;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the script runs. Reading them after the wait could hang: a
        // full pipe blocks the script, which then never exits.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), $"{script} did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static readonly string[] Shell = ["dotnet", "uname", "grep", "id", "env"];
    private static readonly string[] TestTools = ["fc-match", "Xvfb", "xdotool", "xwd", "xprop"];

    [Fact]
    public void WithEverythingThereAndNoPackageManagerTheInstallStepHasNothingToDo()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the window's libraries are looked for on Linux");
        // ldconfig is the real one here, so this case passes only on a machine that has the
        // window's libraries installed.
        Link([.. Shell, .. TestTools, "ldconfig"]);

        Assert.Equal((0, "", ""), Bash(".ci/install.sh", "tests"));
    }

    /// <summary>
    /// In the second row xdotool stands in both lists: a missing library is named by its file and
    /// its package, a missing tool by one word that serves as both.
    /// </summary>
    [Theory]
    [InlineData("runtime", "libGL.so.1 libGLX_mesa.so.0 libX11.so.6", "libgl1 libglx-mesa0 libx11-6")]
    [InlineData("tests", "libXxf86vm.so.1 xdotool", "libxxf86vm1 xdotool")]
    public void WhatIsMissingWithoutAPackageManagerIsNamedInOneLine(string what, string names, string packages)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the window's libraries are looked for on Linux");
        Link([.. Shell, "fc-match", "Xvfb", "xwd", "xprop"]); // no xdotool
        // This answer hides the libraries installed on the machine, so they count as missing
        // wherever the test runs.
        Script("ldconfig", "echo '0 libs found in cache'");

        var (code, stdout, stderr) = Bash(".ci/install.sh", what);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // Single fails on two lines as well as on none, and hands back the one line for the checks
        // below.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("missing for the game's window: ", line);
        Assert.Contains(names, line);
        Assert.Contains(packages, line);
        Assert.EndsWith("no apt-get here: install them with this system's package manager, or run with --headless", line);
        // a headless run needs none of it
        Assert.Equal((0, "", ""), Bash(".ci/install.sh", "headless"));
    }

    [Theory]
    [InlineData("Linux", "x86_64", "linux-x64")]
    [InlineData("Linux", "aarch64", "linux-arm64")]
    [InlineData("Darwin", "x86_64", "osx-x64")]
    [InlineData("Darwin", "arm64", "osx-arm64")]
    [InlineData("MINGW64_NT-10.0-26100", "x86_64", "win-x64")]
    [InlineData("FreeBSD", "amd64", "")]
    public void RunShPublishesForTheMachinesOwnRuntime(string os, string cpu, string rid)
    {
        Link("bash", "grep", "sort", "head", "mktemp", "rm", "dirname");
        // Answers -s with the system and -m with the processor, so one machine can play them all:
        // "Darwin" and "arm64" must lead to osx-arm64.
        Script("uname", $"case \"$1\" in -s) echo '{os}' ;; -m) echo '{cpu}' ;; esac");
        var calls = Path.Combine(_dir, "dotnet-calls");
        // Appends its arguments as one line per call and succeeds without building anything, so
        // the file lists the calls in order.
        Script("dotnet", $"echo \"$*\" >> '{calls}'");

        var (code, _, stderr) = Bash("run.sh", "--headless", "--frames", "1");

        Assert.True(code == 0, stderr);
        var said = File.ReadAllLines(calls);
        if (rid.Length == 0)
        {
            // no identifier for this machine: a plain build
            Assert.Equal(["run --project src/Luggage -c Release -- --headless --frames 1"], said);
            return;
        }
        // Publishing has to come before the run that uses its output. The publish line is compared
        // only up to the self-contained option, leaving the arguments after it open, while the run
        // line must match in full.
        Assert.Equal(2, said.Length);
        Assert.StartsWith($"publish src/Luggage -c Release -r {rid} --self-contained true ", said[0]);
        Assert.Equal("out/game/Luggage.dll --headless --frames 1", said[1]);
    }
}
