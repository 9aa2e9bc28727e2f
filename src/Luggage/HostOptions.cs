using System.Globalization;
using Tarmac;

namespace Luggage;

/// <summary>The command line. A bad option or value is a <see cref="UsageException"/>: one line, exit code 2.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }

    /// <summary>--frames or --seconds; a headless run given neither stops after 10 s, a window runs until closed.</summary>
    public RunLimits Limits => new(Frames, Seconds ?? (Headless && Frames is null ? 10.0 : null));
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public string? InputFile { get; set; }
    public string? Scene { get; set; }
    public bool Editor { get; set; }
    public bool Autoplay { get; set; }

    /// <summary>How the bot plays (--autoplay NAME or --bot-profile NAME); the expert by default.</summary>
    public Luggage.Autoplay.BotProfile BotProfile { get; set; } = Luggage.Autoplay.BotProfile.Expert;
    public string? Screenshot { get; set; }
    public double? ScreenshotAt { get; set; }
    public bool Windowed { get; set; }
    public bool Fullscreen { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public string? ContentDir { get; set; }
    public bool Mute { get; set; }
    public string? AudioOut { get; set; }
    public string? RecordFile { get; set; }
    public bool Hash { get; set; }
    public bool Help { get; set; }

    public const string Usage =
        "usage: Luggage [--headless] [--frames N | --seconds S] [--data-dir DIR] [--seed N] [--input FILE] [--scene NAME]\n" +
        "               [--editor] [--autoplay [expert|person]] [--bot-profile NAME] [--screenshot FILE --at S] [--windowed | --fullscreen] [--width W] [--height H]\n" +
        "               [--content DIR] [--record FILE] [--hash] [--mute] [--audio-out FILE.wav]";

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--editor": o.Editor = true; break;
                case "--autoplay":
                    o.Autoplay = true;
                    if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        o.BotProfile = Luggage.Autoplay.BotProfile.Named(args[++i]);
                    break;
                case "--bot-profile":
                    o.Autoplay = true;
                    o.BotProfile = Luggage.Autoplay.BotProfile.Named(Text(a, Next(ref i)));
                    break;
                case "--windowed": o.Windowed = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--audio-out": o.AudioOut = Text(a, Next(ref i)); break;
                case "--help" or "-h": o.Help = true; break;
                case "--hash": o.Hash = true; break;
                case "--record": o.RecordFile = Text(a, Next(ref i)); break;
                case "--frames": o.Frames = PositiveInt(a, Next(ref i)); break;
                case "--seconds": o.Seconds = PositiveNumber(a, Next(ref i)); break;
                case "--at": o.ScreenshotAt = NonNegativeNumber(a, Next(ref i)); break;
                case "--seed": o.Seed = AnyInt(a, Next(ref i)); break;
                case "--width": o.Width = PositiveInt(a, Next(ref i)); break;
                case "--height": o.Height = PositiveInt(a, Next(ref i)); break;
                case "--data-dir": o.DataDir = Text(a, Next(ref i)); break;
                case "--input": o.InputFile = Text(a, Next(ref i)); break;
                case "--scene": o.Scene = Text(a, Next(ref i)); break;
                case "--screenshot": o.Screenshot = Text(a, Next(ref i)); break;
                case "--content": o.ContentDir = Text(a, Next(ref i)); break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        if (o.Frames is not null && o.Seconds is not null) throw new UsageException("use --frames or --seconds, not both");
        if (o.Autoplay && o.InputFile is not null) throw new UsageException("use --autoplay or --input, not both");
        if (o.Windowed && o.Fullscreen) throw new UsageException("use --windowed or --fullscreen, not both");
        if ((o.Screenshot is null) != (o.ScreenshotAt is null)) throw new UsageException("--screenshot FILE and --at S go together");
        if (o.Screenshot is not null && o.Headless) throw new UsageException("--screenshot needs a window; drop --headless");
        return o;

        string Next(ref int i)
        {
            var name = args[i];
            if (i + 1 >= args.Count) throw new UsageException($"{name} needs a value");
            return args[++i];
        }
    }

    private static string Text(string name, string v) =>
        v.Length == 0 || v.StartsWith("--", StringComparison.Ordinal) ? throw new UsageException($"{name} needs a value") : v;

    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new UsageException($"{name} takes a whole number above 0, not '{v}'");

    private static int AnyInt(string name, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"{name} takes a whole number, not '{v}'");

    private static double PositiveNumber(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d) ? d : throw new UsageException($"{name} takes a number above 0, not '{v}'");

    private static double NonNegativeNumber(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d) ? d : throw new UsageException($"{name} takes a number of 0 or more, not '{v}'");

    /// <summary>The OS's per-user data folder for the game.</summary>
    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "LuggageRush");
    }
}
