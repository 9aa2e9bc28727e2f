/*
 * Checks that custom analytics events end up as one JSON object per line in analytics/engine.jsonl
 * under the data folder. Two tests go through the static Analytics.CustomEvent, which reaches the
 * TestEngine made just before it, and read the file back. The third asks the engine's own sink for
 * the bytes of a line and compares them with what System.Text.Json makes of the same data. xunit
 * builds a new instance for each case, so each starts with an empty temporary folder.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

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
        // The line break inside the value has to be escaped in the file; written raw it would
        // split this event, and the count of two lines below would fail.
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
        // An empty name is turned down before the file is even created, while null data is
        // accepted, as the next call shows.
        Assert.Equal(AnalyticsResult.InvalidData, Analytics.CustomEvent("", null));
        Assert.False(File.Exists(file));
        Assert.Equal(AnalyticsResult.Ok, Analytics.CustomEvent("NoData", null));
        using var line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(file)));
        Assert.Equal("NoData", line.RootElement.GetProperty("name").GetString());
        // written, so not kept in memory
        Assert.Empty(t.Engine.Analytics.Sent);
        Assert.Equal(0, t.Engine.Analytics.File!.Pending);
    }

    /// <summary>
    /// Each row gives a label, a game time and a value. The times try number formatting too: 0.1 +
    /// 0.2 has to come out as 0.30000000000000004, not rounded to 0.3.
    /// </summary>
    public static TheoryData<string, double, object?> LineCases() => new()
    {
        { "plain text", 12.3456, "Level_0" },
        { "text to escape", 0.1 + 0.2, "quote \" back \\ <tag> & 'x' \u0001 tab\t line\n" },
        { "text beyond ASCII", 1e-5, "Güç ünlü 漢字 🙂 \u2028" },
        { "numbers", 120.0, new object?[] { 3, long.MaxValue, -0.0, 1e300, 1.5f, 0.1f, 12.5m, (byte)7, (short)-3 } },
        { "flags and none", -4.0001, new object?[] { true, false, null } },
        { "nested", 0.0, new Dictionary<string, object?> { ["a"] = new[] { 1, 2 }, ["ü<"] = new List<string> { "x" } } },
        { "other types", 99999.9999, new object?[] { new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), Guid.Empty, 'c', 7u } },
    };

    /// <summary>
    /// The line is laid out by hand in a kept buffer; its bytes are those of the JSON object the events were first
    /// written as (the data serialized with the default options), whatever the values.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineCases))]
    public void ALineHasTheBytesOfTheEventsJsonObject(string what, double gameTime, object? value)
    {
        using var t = new TestEngine(dataDir: _dir.Path);
        var data = new Dictionary<string, object?> { ["Level Name"] = "Level_1", ["value " + what] = value };
        // An array is tested as one nested value and again element by element, so that each type
        // is also written directly as a member of data. The "numbers" row adds v0 to v8 this way.
        if (value is object?[] many)
            for (var i = 0; i < many.Length; i++) data[$"v{i}"] = many[i];
        // The comparison is of text, so the order of the members counts: gameTime, name, data.
        var expected = new JsonObject
        {
            ["gameTime"] = gameTime,
            ["name"] = "Event " + what,
            ["data"] = JsonSerializer.SerializeToNode(data),
        }.ToJsonString();
        var sink = t.Engine.Analytics;
        // The long line goes first on purpose: bytes left over from it would show up after the
        // short line checked next.
        Assert.Equal(expected, Encoding.UTF8.GetString(sink.Line(gameTime, "Event " + what, data)));
        // and the buffer kept from one line to the next holds only the last
        Assert.Equal("""{"gameTime":1,"name":"e","data":{}}""", Encoding.UTF8.GetString(sink.Line(1, "e", null)));
    }
}
