using Tarmac;

namespace Luggage.Tests;

/// <summary>A run's logs/game.log as the game wrote its lines: each line's time stamp is checked and taken off.</summary>
public static class GameLogFile
{
    public static string[] Lines(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "logs", "game.log")).Select(Unstamped).ToArray();

    /// <summary>The lines, each ended by '\n'.</summary>
    public static string Text(string dataDir) => string.Concat(Lines(dataDir).Select(l => l + "\n"));

    private static string Unstamped(string line)
    {
        Assert.True(line.Length > LogFormat.StampLength && line[LogFormat.StampLength] == ' ' && LogFormat.TryParseStamp(line.AsSpan(0, LogFormat.StampLength), out _), $"no time stamp: {line}");
        return line[(LogFormat.StampLength + 1)..];
    }
}
