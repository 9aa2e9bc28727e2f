/*
 * Checks the option table, its parser and the texts that a user sees against one another. Most
 * tests call Host.Run in this process through Run, which captures both output streams, or call
 * HostOptions.Parse directly when only the parsed values or the exception matter. Two tests start
 * other programs: git for the commit that --version must name, and dotnet msbuild for the
 * project's output type. HostOptions.Table is the common reference for the help text and the
 * README, so a new option has to appear in both.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Luggage.Tests;

/// <summary>The command line as a player meets it: --help, --version, a mistyped option, and the README's table.</summary>
public partial class CommandLineTests
{
    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Host.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Builds an option's left column as the help prints it: alias "-h" with name "--help" and no
    /// value gives "-h, --help", and a value is appended after a space.
    /// </summary>
    private static string Left(HostOptions.Option o) => (o.Alias is null ? "" : o.Alias + ", ") + o.Name + (o.Value is null ? "" : " " + o.Value);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsEveryOptionOnceUnderItsGroupWithItsLineOnStandardOutput(string flag)
    {
        var (code, stdout, stderr) = Run(flag);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var lines = stdout.Split('\n');
        Assert.StartsWith("usage: Luggage [options]", lines.First(l => l.StartsWith("usage:")));
        // IndexOf gives -1 for a missing heading, so the check for i > 0 below catches absence,
        // and comparing with the sorted copy catches headings in the wrong order.
        var headings = new[] { "Play:", "Run control:", "Testing and recording:" }.Select(h => Array.IndexOf(lines, h)).ToArray();
        Assert.True(headings.All(i => i > 0) && headings.SequenceEqual(headings.Order()), stdout);
        foreach (var option in HostOptions.Table)
        {
            // The pattern is anchored at both ends and its texts are escaped, so the line must
            // hold the exact option and description with only padding spaces between them.
            var at = Array.FindIndex(lines, l => Regex.IsMatch(l, $"^  {Regex.Escape(Left(option))} +{Regex.Escape(option.Description)}$"));
            Assert.True(at > 0, $"no line for {option.Name}:\n{stdout}");
            // The trailing space keeps an option from also matching the line of a longer one that
            // begins with the same text.
            Assert.Single(lines, l => l.StartsWith("  " + Left(option) + " ", StringComparison.Ordinal));
            // The group's numeric value indexes headings, so the enum's order must match the order
            // of the headings above. An option has to lie between its heading and the next; the
            // last group has no lower heading to stop at.
            var group = (int)option.Group;
            Assert.True(at > headings[group] && (group + 1 == headings.Length || at < headings[group + 1]), $"{option.Name} outside its group");
        }
        Assert.Contains(lines, l => l.StartsWith("Exit codes: 0 done, 1 error", StringComparison.Ordinal));
    }

    [Fact]
    public void VersionNamesTheCommitTheBuildWasMadeFrom()
    {
        var (code, stdout, stderr) = Run("--version");

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var m = VersionLine().Match(stdout);
        Assert.True(m.Success, stdout);
        Assert.Equal(typeof(Host).Assembly.GetName().Version!.ToString(3), m.Groups["version"].Value);
        // the tests run from the checkout they were built in: its HEAD, or "unknown" outside git
        Assert.Equal(GitHead() ?? "unknown", m.Groups["commit"].Value);
    }

    /// <summary>
    /// The commit must be all 40 lowercase hex digits or the word unknown; a shortened hash does
    /// not match.
    /// </summary>
    [GeneratedRegex(@"^Luggage Rush (?<version>\d+\.\d+\.\d+) \(commit (?<commit>[0-9a-f]{40}|unknown)\) on \.NET \d+\.\d+\.\d+, [a-z0-9-]+\n$")]
    private static partial Regex VersionLine();

    /// <summary>
    /// Gives the checkout's HEAD, or null both when git cannot be started and when it exits with an
    /// error, as it does outside a repository. The caller turns null into "unknown".
    /// </summary>
    private static string? GitHead()
    {
        try
        {
            using var git = Process.Start(new ProcessStartInfo("git", ["-C", RepoPaths.Root, "rev-parse", "HEAD"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit.
            var head = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit();
            return git.ExitCode == 0 ? head : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no git on the machine
        }
    }

    /// <summary>
    /// A near miss is still refused, even when only the case, the dashes or an attached =value
    /// differ; the known option is just suggested. The null cases mark where guessing stops.
    /// </summary>
    [Theory]
    [InlineData("--sed", "--seed")] // a letter left out
    [InlineData("--seeed", "--seed")] // one too many
    [InlineData("--wdith", "--width")] // two swapped
    [InlineData("--hedless", "--headless")]
    [InlineData("--fulscreen", "--fullscreen")]
    [InlineData("--scren-shot", "--screenshot")] // two edits in a long name
    [InlineData("--head", "--headless")] // the start of one
    [InlineData("--audio-output", "--audio-out")] // one with more after it
    [InlineData("--seed=3", "--seed")]
    [InlineData("-seed", "--seed")]
    [InlineData("--Mute", "--mute")]
    [InlineData("frames", "--frames")]
    [InlineData("--bogus", null)]
    [InlineData("--x", null)]
    [InlineData("--secs", null)] // three edits from --seconds
    [InlineData("--fame", null)] // two edits from --frame(s) in a short name
    [InlineData("Level1", null)]
    public void AnUnknownOptionNamesTheNearestKnownOne(string typed, string? meant)
    {
        var ex = Assert.Throws<UsageException>(() => HostOptions.Parse([typed]));
        Assert.Equal(meant is null ? $"unknown option {typed}" : $"unknown option {typed}; did you mean {meant}?", ex.Message);
        // The exception points to --help only when there is no suggestion; the next test shows the
        // text this adds to the error line.
        Assert.Equal(meant is null, ex.PointsToHelp);
    }

    [Fact]
    public void AMistypedOptionIsOneLineOnStandardErrorAndExitCodeTwo()
    {
        // The valid --headless before the mistake does not start a run, and the 3 after it draws
        // no second error.
        Assert.Equal((2, "", "error: unknown option --sed; did you mean --seed?\n"), Run("--headless", "--sed", "3"));
        Assert.Equal((2, "", "error: unknown option --bogus (--help lists the options)\n"), Run("--bogus"));
    }

    [Fact]
    public void EveryOptionOfTheTableSetsItsOwnValue()
    {
        // The values differ from one another, so two options stored in each other's place would
        // fail, as with width 300 and height 500. The -7 shows that a value may begin with a dash.
        var window = HostOptions.Parse(["--fullscreen", "--width", "300", "--height", "500", "--mute", "--scene", "Level2", "--data-dir", "d", "--seconds", "2.5",
            "--seed", "-7", "--content", "c", "--editor", "--input", "i.txt", "--record", "r.txt", "--screenshot", "s.png", "--at", "1.5", "--audio-out", "a.wav", "--hash"]);
        Assert.Equal((true, 300, 500, true, "Level2", "d", 2.5, -7, "c", true), (window.Fullscreen, window.Width, window.Height, window.Mute, window.Scene, window.DataDir, window.Seconds, window.Seed, window.ContentDir, window.Editor));
        Assert.Equal(("i.txt", "r.txt", "s.png", 1.5, "a.wav", true), (window.InputFile, window.RecordFile, window.Screenshot, window.ScreenshotAt, window.AudioOut, window.Hash));
        var headless = HostOptions.Parse(["--headless", "--windowed", "--frames", "9", "--autoplay", "--help", "--version"]);
        Assert.Equal((true, true, 9, true, true, true), (headless.Headless, headless.Windowed, headless.Frames, headless.Autoplay, headless.Help, headless.Version));
        Assert.True(HostOptions.Parse(["-h"]).Help);
        // Flags given to only one of the two parses must be false in the other, which shows that
        // an option does not switch on its neighbour.
        Assert.False(window.Headless || window.Windowed || window.Autoplay || window.Help || window.Version || headless.Fullscreen || headless.Hash);
    }

    /// <summary>
    /// The profile after --autoplay is optional: a following option such as --headless is not taken
    /// for a name, and expert is used. Names ignore case, and --bot-profile turns autoplay on by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, "expert")]
    [InlineData(new[] { "--autoplay", "person" }, "person")]
    [InlineData(new[] { "--autoplay", "Person", "--headless" }, "person")]
    [InlineData(new[] { "--autoplay", "--headless" }, "expert")]
    [InlineData(new[] { "--bot-profile", "person" }, "person")]
    [InlineData(new[] { "--bot-profile", "expert" }, "expert")]
    public void AutoplayTakesTheBotsProfileByName(string[] args, string profile)
    {
        var o = HostOptions.Parse(args);

        Assert.True(o.Autoplay);
        Assert.Same(Autoplay.BotProfile.Named(profile), o.BotProfile);
    }

    [Fact]
    public void AProfileThatIsNoneIsAUsageErrorThatListsTheProfiles()
    {
        // A word after --autoplay that is not an option is read as a profile name, so an unknown
        // one is an error and does not fall back to expert. Unlike --autoplay, --bot-profile must
        // have a value.
        Assert.Equal((2, "", "error: no bot profile 'novice' (profiles: expert, person) (--help lists the options)\n"), Run("--headless", "--autoplay", "novice"));
        Assert.Equal(2, Run("--bot-profile").Code);
        Assert.Same(Autoplay.BotProfile.Expert, HostOptions.Parse([]).BotProfile);
    }

    [Fact]
    public void TheReadmesTableListsTheOptionsOfTheCode()
    {
        var readme = File.ReadAllLines(Path.Combine(RepoPaths.Root, "README.md"));
        var start = Array.IndexOf(readme, "## Command line");
        // Skip(2) drops the header row and the separator under it; the table ends at the first
        // line that does not start with a bar.
        var rows = readme.Skip(start).SkipWhile(l => !l.StartsWith("| option")).Skip(2).TakeWhile(l => l.StartsWith('|'));
        // A row starts with a bar, so Split puts an empty text at index 0 and the option cell at
        // index 1. One cell may name both an option and its alias.
        var named = rows.SelectMany(r => OptionName().Matches(r.Split('|')[1]).Select(m => m.Value)).ToHashSet();
        Assert.Equal(HostOptions.Table.SelectMany(o => o.Alias is null ? [o.Name] : new[] { o.Name, o.Alias }).Order(), named.Order());
    }

    /// <summary>
    /// The lookbehind rejects a dash inside a word, so "built-in" yields nothing while "--data-dir"
    /// is matched whole.
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--?[a-z][a-z-]*")]
    private static partial Regex OptionName();

    [Theory]
    [InlineData("win-x64", "WinExe")]
    [InlineData("win-arm64", "WinExe")]
    [InlineData("linux-x64", "Exe")]
    [InlineData("osx-arm64", "Exe")]
    [InlineData("", "Exe")]
    public void TheGameIsAGuiProgramOnlyWhenBuiltForWindows(string rid, string outputType)
    {
        // With -getProperty and no target, msbuild evaluates the project and prints the value
        // without building it.
        var psi = new ProcessStartInfo("dotnet", ["msbuild", Path.Combine(RepoPaths.Root, "src", "Luggage", "Luggage.csproj"), "-nologo", "-getProperty:OutputType"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Without a rid the property is left out altogether, so the project's default is what gets
        // tested.
        if (rid.Length > 0) psi.ArgumentList.Add($"-p:RuntimeIdentifier={rid}");
        using var msbuild = Process.Start(psi)!;
        var said = msbuild.StandardOutput.ReadToEnd().Trim();
        msbuild.WaitForExit();
        Assert.Equal(outputType, said);
    }
}
