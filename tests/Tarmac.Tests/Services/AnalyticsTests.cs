using System.Text.Json;

namespace Tarmac.Tests.Services;

public class AnalyticsTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ACustomEventIsOneJsonLineInTheDataFolder()
    {
        using var t = new TestEngine(dataDir: _dir.Path);
        Assert.Equal(AnalyticsResult.Ok, Analytics.CustomEvent("LevelStarted", new Dictionary<string, object?> { ["Level Name"] = "Level_0" }));
        Assert.Equal(AnalyticsResult.Ok, Analytics.CustomEvent("LevelFinished", new Dictionary<string, object?>
        {
            ["Level Name"] = "two\nlines",
            ["score"] = 3,
            ["win"] = true,
            ["none"] = null,
        }));

        var lines = File.ReadAllLines(Path.Combine(_dir.Path, "analytics", "engine.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("LevelStarted", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("Level_0", first.RootElement.GetProperty("data").GetProperty("Level Name").GetString());
        Assert.Equal(0.0, first.RootElement.GetProperty("gameTime").GetDouble()); // game time, never the wall clock
        using var second = JsonDocument.Parse(lines[1]);
        var data = second.RootElement.GetProperty("data");
        Assert.Equal(("two\nlines", 3, true, JsonValueKind.Null),
            (data.GetProperty("Level Name").GetString(), data.GetProperty("score").GetInt32(), data.GetProperty("win").GetBoolean(), data.GetProperty("none").ValueKind));
    }

    [Fact]
    public void AnEventWithoutANameIsRefusedAndNothingIsWritten()
    {
        using var t = new TestEngine(dataDir: _dir.Path);
        var file = Path.Combine(_dir.Path, "analytics", "engine.jsonl");
        Assert.Equal(AnalyticsResult.InvalidData, Analytics.CustomEvent("", null));
        Assert.False(File.Exists(file));
        Assert.Equal(AnalyticsResult.Ok, Analytics.CustomEvent("NoData", null));
        using var line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(file)));
        Assert.Equal("NoData", line.RootElement.GetProperty("name").GetString());
        // written, so not kept in memory
        Assert.Empty(t.Engine.Analytics.Sent);
        Assert.Equal(0, t.Engine.Analytics.File!.Pending);
    }
}
