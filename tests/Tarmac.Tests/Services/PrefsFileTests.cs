/*
 * Feeds PrefsStore files that are damaged, odd or impossible to write, and checks the values, the
 * log and the folder afterwards. The test class is built anew for each case, so each gets its own
 * folder, logger and recorded lines. The load tests write the text first and then construct the
 * store, since reading and warning happen in the constructor. The save tests block the target or
 * the temp file and then set values, which triggers the write.
 */
namespace Tarmac.Tests.Services;

/// <summary>Broken, odd and hand-edited preference files: what is read, what is dropped, what is said, what is kept.</summary>
public class PrefsFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Logger _log = new();
    private readonly MemoryLogSink _lines = new();

    public PrefsFileTests() => _log.AddSink(_lines);
    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File("prefs.json");

    /// <summary>
    /// The expected warning is a fragment looked up inside the message, so several rows give only
    /// its start. The number 4294967298 is 2^32 + 2: cut to 32 bits it would quietly load as 2, so
    /// the row proves that it is refused instead. Likewise 1e39 is above the largest float, about
    /// 3.4e38.
    /// </summary>
    public static TheoryData<string, int, int, string?> Files => new()
    {
        // file, LevelIndex read (default -1), isRandom read (default -1), what the one warning says (null: none)
        { """{"version":1,"int":{"LevelIndex":3,"isRandom":1},"float":{},"string":{}}""", 3, 1, null },
        { """{"int":{"LevelIndex":2147483647}}""", int.MaxValue, -1, null },
        { """{"int":{"LevelIndex":-2147483648}}""", int.MinValue, -1, null },
        // a bad value drops alone, named; the rest loads
        { """{"int":{"LevelIndex":3,"isRandom":"yes"}}""", 3, -1, "'isRandom' (expected a whole number from -2147483648 to 2147483647, got \"yes\")" },
        { """{"int":{"LevelIndex":4294967298,"isRandom":1}}""", -1, 1, "'LevelIndex' (expected a whole number from -2147483648 to 2147483647, got 4294967298)" },
        { """{"int":{"LevelIndex":2147483648}}""", -1, -1, "'LevelIndex'" },
        { """{"int":{"LevelIndex":2.5,"isRandom":0}}""", -1, 0, "'LevelIndex'" },
        { """{"int":{"LevelIndex":null,"isRandom":0}}""", -1, 0, "'LevelIndex'" },
        // given twice: the last one counts, and the file is kept
        { """{"int":{"LevelIndex":2,"LevelIndex":5}}""", 5, -1, "'LevelIndex' given more than once (the last one is kept)" },
        // a section of the wrong shape or an unknown entry drops alone
        { """{"int":[1,2],"float":{"f":1}}""", -1, -1, "'int' dropped (expected an object, got array)" },
        { """{"levels":{"LevelIndex":3},"int":{"isRandom":1}}""", -1, 1, "unknown entry 'levels' dropped" },
        { """{"float":{"f":1e39},"int":{"LevelIndex":4}}""", 4, -1, "'f' (expected a finite 32-bit number, got 1e39)" },
        // nothing usable: defaults
        { """{"version":2,"int":{"LevelIndex":3}}""", -1, -1, "could not be read (unknown version 2)" },
        { "null", -1, -1, "could not be read (expected a JSON object, got null)" },
        { "[]", -1, -1, "could not be read (expected a JSON object, got array)" },
        { """{"int":{"LevelIndex":+Infinity}}""", -1, -1, "could not be read (" },
        { new string('[', 100) + new string(']', 100), -1, -1, "could not be read (" },
    };

    /// <summary>
    /// Each row is loaded twice: once as given, and once after a change has rewritten the file. A
    /// row without a warning must also leave no copy aside; otherwise the copy must hold the exact
    /// text given.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void WhatIsSoundIsReadAndAFileNotUsedAsItStandsIsKeptAside(string text, int levelIndex, int isRandom, string? warning)
    {
        File.WriteAllText(FilePath, text);
        var prefs = new PrefsStore(FilePath, _log);

        Assert.Equal((levelIndex, isRandom), (prefs.GetInt("LevelIndex", -1), prefs.GetInt("isRandom", -1)));
        var aside = Directory.GetFiles(_dir.Path, "prefs.json.broken*");
        if (warning is null)
        {
            Assert.Empty(_lines.Lines);
            Assert.Empty(aside);
            return;
        }
        var line = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"Preferences file '{FilePath}' ", line.Message);
        Assert.Contains(warning, line.Message);
        // kept aside before anything writes over it, and named in the warning
        Assert.Equal(text, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(Path.GetFileName(aside[0]), line.Message);

        // Setting a value saves the whole store without a separate call. For the row with
        // LevelIndex 4294967298 and isRandom 1, the new file holds 9 and 1, so the sound value
        // outlives the dropped one.
        prefs.SetInt("LevelIndex", 9);
        var again = new PrefsStore(FilePath, _log);
        Assert.Equal((9, isRandom), (again.GetInt("LevelIndex", -1), again.GetInt("isRandom", -1)));
        Assert.Single(_lines.Lines); // the rewritten file is sound
    }

    /// <summary>
    /// Key and value are 5000 characters each, yet the whole message, file path included, must stay
    /// under 600. The true length is still stated, so a reader can tell that the text was cut.
    /// </summary>
    [Fact]
    public void AVeryLongKeyOrValueIsCutInTheWarning()
    {
        var key = new string('k', 5000);
        File.WriteAllText(FilePath, $"{{\"int\":{{\"{key}\":\"{new string('v', 5000)}\"}}}}");
        _ = new PrefsStore(FilePath, _log);
        var line = Assert.Single(_lines.Lines).Message;
        Assert.True(line.Length < 600, line);
        Assert.Contains("(5000 characters)", line);
    }

    /// <summary>
    /// A folder named prefs.json blocks the final file, and one named prefs.json.tmp blocks the
    /// temp file written before it. Both must end the same way: values stay in memory and
    /// SaveFailing is set.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.tmp")]
    public void AFolderInTheWayCostsTheSaveNotTheGameAndTheNextChangeTriesAgain(string inTheWay)
    {
        Directory.CreateDirectory(_dir.File(inTheWay));
        var prefs = new PrefsStore(FilePath, _log);
        for (var i = 1; i <= 5; i++) prefs.SetInt("LevelIndex", i);

        Assert.Equal(5, prefs.GetInt("LevelIndex"));
        Assert.True(prefs.SaveFailing);
        // Five failed saves give one line, which also shows that opening the store with the folder
        // in place logged nothing.
        var warning = Assert.Single(_lines.Lines); // one per cause, not one per save
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Preferences: could not write", warning.Message);

        Directory.Delete(_dir.File(inTheWay));
        // Only isRandom changes here, but the save writes all values, so the LevelIndex of 5 that
        // never reached the disk is recovered with it.
        prefs.SetInt("isRandom", 1);
        Assert.False(prefs.SaveFailing);
        Assert.Equal((5, 1), (new PrefsStore(FilePath, _log).GetInt("LevelIndex"), new PrefsStore(FilePath, _log).GetInt("isRandom")));
        Assert.Contains(_lines.Messages, m => m.Contains("written again"));
    }

    /// <summary>
    /// On Linux /dev/full can be opened, but writing to it fails for lack of space. Linking the
    /// temp file to it makes the save fail while the data is written, later than a folder in the
    /// way would.
    /// </summary>
    [Fact]
    public void ADiskThatIsFullLosesTheSaveNotTheValues()
    {
        File.CreateSymbolicLink(FilePath + ".tmp", "/dev/full");
        var prefs = new PrefsStore(FilePath, _log);
        prefs.SetInt("LevelIndex", 2);
        prefs.SetInt("LevelIndex", 3);

        Assert.Equal(3, prefs.GetInt("LevelIndex"));
        Assert.Contains("No space left on device", Assert.Single(_lines.Lines).Message);
        // The real file is not touched until the temp file is complete, so a failed first save
        // leaves none at all.
        Assert.False(File.Exists(FilePath));
    }
}
