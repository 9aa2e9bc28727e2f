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
        // numbers JSON does not have, a value nested deeper than any reader's limit: that value only
        { """{"int":{"LevelIndex":+Infinity,"isRandom":1}}""", -1, 1, "'LevelIndex' (expected a whole number from -2147483648 to 2147483647, got +Infinity)" },
        { """{"int":{"LevelIndex":7,"isRandom":NaN}}""", 7, -1, "'isRandom' (expected a whole number from -2147483648 to 2147483647, got NaN)" },
        { """{"int":{"deep":""" + new string('[', 100) + new string(']', 100) + ""","LevelIndex":2}}""", 2, -1, "'deep' (expected" },
        // a whole number written as a float is that number
        { """{"int":{"LevelIndex":7.0,"isRandom":1e0}}""", 7, 1, null },
        // a newer version: what is known is read
        { """{"version":2,"int":{"LevelIndex":3},"bool":{"b":true}}""", 3, -1, "written by a newer version (2): what this version knows is read; unknown entry 'bool' dropped" },
        // nothing usable and no backup: defaults
        { "null", -1, -1, "could not be read (expected a JSON object, got null); starting with defaults" },
        { "[]", -1, -1, "could not be read (expected a JSON object, got array)" },
        { new string('[', 100) + new string(']', 100), -1, -1, "could not be read (" },
        { "", -1, -1, "could not be read (the file is empty); starting with defaults" },
        { """{"int":{"Lev""", -1, -1, "ends or breaks off at character 12" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void WhatIsSoundIsReadAndAFileNotUsedAsItStandsIsKeptAside(string text, int levelIndex, int isRandom, string? warning)
    {
        File.WriteAllText(FilePath, text);
        var prefs = new PrefsStore(FilePath, _log);

        Assert.Equal((levelIndex, isRandom), (prefs.GetInt("LevelIndex", -1), prefs.GetInt("isRandom", -1)));
        var aside = Directory.GetFiles(_dir.Path, "prefs.json.*-*");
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

    [Fact]
    public void AFolderInTheWayCostsTheSaveNotTheGameAndTheNextChangeTriesAgain()
    {
        const string inTheWay = "prefs.json";
        Directory.CreateDirectory(_dir.File(inTheWay));
        var prefs = new PrefsStore(FilePath, _log);
        for (var i = 1; i <= 5; i++) prefs.SetInt("LevelIndex", i);

        Assert.Equal(5, prefs.GetInt("LevelIndex"));
        Assert.True(prefs.SaveFailing);
        var warning = Assert.Single(_lines.Lines); // one per cause, not one per save
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Preferences: could not write", warning.Message);

        Directory.Delete(_dir.File(inTheWay));
        prefs.SetInt("isRandom", 1);
        Assert.False(prefs.SaveFailing);
        Assert.Equal((5, 1), (new PrefsStore(FilePath, _log).GetInt("LevelIndex"), new PrefsStore(FilePath, _log).GetInt("isRandom")));
        Assert.Contains(_lines.Messages, m => m.Contains("written again"));
    }

    [Fact]
    public void ATemporaryFileThatIsALinkIsNeitherFollowedNorInTheWay()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs and device links are a Unix matter");
        // an old run's fixed temporary name, linked to a file outside the data folder
        var outside = Path.Combine(_dir.Path, "outside");
        File.WriteAllText(outside, "not yours");
        Directory.CreateDirectory(_dir.File("data"));
        var file = _dir.File("data/prefs.json");
        File.CreateSymbolicLink(file + ".tmp", outside);

        var prefs = new PrefsStore(file, _log);
        prefs.SetInt("LevelIndex", 2);
        prefs.SetInt("LevelIndex", 3);

        Assert.Equal("not yours", File.ReadAllText(outside));
        Assert.Equal(3, new PrefsStore(file, _log).GetInt("LevelIndex"));
        Assert.Empty(_lines.Lines);
        // nothing of the saves is left but the file, its backup and the link that was there
        Assert.Equal(["prefs.json", "prefs.json.bak", "prefs.json.tmp"], Directory.GetFileSystemEntries(_dir.File("data")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // ---- near-valid files: every good value is kept ----

    private static readonly (string Key, object Value)[] Good =
    [
        ("LevelIndex", 7), ("isRandom", 1), ("Stars_Level3", 3), ("BestTimeLeft_Level3", 12.625f), ("Volume", 1f / 3f), ("Name", "Zoë \"✈\"\n"),
    ];

    /// <summary>The file as the store writes it today for <see cref="Good"/>.</summary>
    private static string GoodText()
    {
        var p = new PrefsStore(null, new Logger());
        Set(p);
        return p.Serialize();
    }

    private static void Set(PrefsStore p)
    {
        foreach (var (key, value) in Good)
        {
            switch (value)
            {
                case int i: p.SetInt(key, i); break;
                case float f: p.SetFloat(key, f); break;
                default: p.SetString(key, (string)value); break;
            }
        }
    }

    private static void AssertGood(PrefsStore p)
    {
        foreach (var (key, value) in Good)
        {
            object? read = value switch
            {
                int => p.HasKey(key) ? p.GetInt(key, int.MinValue) : null,
                float => p.HasKey(key) ? p.GetFloat(key, float.NaN) : null,
                _ => p.HasKey(key) ? p.GetString(key, "missing") : null,
            };
            Assert.True(value.Equals(read), $"{key}: {read ?? "missing"} instead of {value}");
        }
    }

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>Ways a file written today can be changed a little: by an editor, by hand, by a newer game, by a cut.</summary>
    private static byte[] Mutate(string how)
    {
        var text = GoodText();
        var cutAt = text.IndexOf("\"Volume\"", StringComparison.Ordinal) + 12;
        return how switch
        {
            "as written" => Utf8(text),
            "byte-order mark" => [0xEF, 0xBB, 0xBF, .. Utf8(text)],
            "UTF-16 with its mark" => [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes(text)],
            "CRLF line ends" => Utf8(text.Replace("\n", "\r\n")),
            "NaN added" => Utf8(text.Replace("\"float\": {", "\"float\": {\n    \"Broken\": NaN,")),
            "Infinity added" => Utf8(text.Replace("\"float\": {", "\"float\": {\"Broken\": -Infinity,")),
            "nested 9 deep" => Utf8(text.Replace("\"int\": {", "\"int\": {\"Broken\": [[[[[[[[[1]]]]]]]]],")),
            "nested 10000 deep" => Utf8(text.Replace("\"int\": {", "\"int\": {\"Broken\": " + new string('[', 10000) + new string(']', 10000) + ",")),
            "text as an int" => Utf8(text.Replace("\"int\": {", "\"int\": {\"Broken\": \"7\",")),
            "7.0 for 7" => Utf8(text.Replace("\"LevelIndex\": 7", "\"LevelIndex\": 7.0")),
            "version 2" => Utf8(text.Replace("\"version\": 1", "\"version\": 2").Replace("\"string\": {", "\"colour\": {\"Hat\": [1,2,3]},\n  \"string\": {")),
            "trailing comma" => Utf8(text.Replace("\"isRandom\": 1", "\"isRandom\": 1,")),
            "empty" => [],
            "zeros" => new byte[4096],
            "cut in the floats" => Utf8(text[..cutAt]),
            "cut after a digit" => Utf8(text[..(text.IndexOf("\"Stars_Level3\": 3", StringComparison.Ordinal) + 16)]),
            "cut to its first byte" => Utf8(text[..1]),
            _ => throw new ArgumentException(how),
        };
    }

    public static TheoryData<string, string?> NearValid => new()
    {
        // how the file was changed, what the one warning says (null: none, and nothing kept aside)
        { "as written", null },
        { "byte-order mark", null },
        { "UTF-16 with its mark", null },
        { "CRLF line ends", null },
        { "7.0 for 7", null },
        { "trailing comma", null },
        { "NaN added", "has values that were dropped: 'Broken' (expected a finite 32-bit number, got NaN); the rest is loaded" },
        { "Infinity added", "'Broken' (expected a finite 32-bit number, got -Infinity)" },
        { "nested 9 deep", "'Broken' (expected a whole number from -2147483648 to 2147483647, got [[[[[[[[[1]]]]]]]]])" },
        { "nested 10000 deep", "'Broken' (expected a whole number" },
        { "text as an int", "'Broken' (expected a whole number from -2147483648 to 2147483647, got \"7\")" },
        { "version 2", "it was written by a newer version (2): what this version knows is read; unknown entry 'colour' dropped" },
        { "empty", "could not be read (the file is empty); the 6 values of the backup" },
        { "zeros", "could not be read (expected a JSON object, got U+0000); the 6 values of the backup" },
        { "cut in the floats", "ends or breaks off at character" },
        { "cut after a digit", "ends or breaks off at character" },
        { "cut to its first byte", "could not be read (it ends or breaks off at character 1 before any value); the 6 values of the backup" },
    };

    [Theory]
    [MemberData(nameof(NearValid))]
    public void ANearlyValidFileKeepsEveryGoodValue(string how, string? warning)
    {
        // a good save leaves the file and its backup; then the file is changed
        Set(new PrefsStore(FilePath, _log));
        Assert.Equal(File.ReadAllBytes(FilePath), File.ReadAllBytes(FilePath + ".bak"));
        var changed = Mutate(how);
        File.WriteAllBytes(FilePath, changed);

        var prefs = new PrefsStore(FilePath, _log);
        AssertGood(prefs);
        Assert.False(prefs.HasKey("Broken"));
        var aside = Directory.GetFiles(_dir.Path, "prefs.json.*-*");
        if (warning is null)
        {
            Assert.Empty(_lines.Lines);
            Assert.Empty(aside);
        }
        else
        {
            var line = Assert.Single(_lines.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(warning, line.Message);
            // the changed file is kept aside (a newer version's as such), named in the warning
            var kept = Assert.Single(aside);
            Assert.Equal(changed, File.ReadAllBytes(kept));
            Assert.Contains(Path.GetFileName(kept), line.Message);
            Assert.StartsWith(how == "version 2" ? "prefs.json.newer-" : "prefs.json.broken-", Path.GetFileName(kept));
        }

        // the next save writes it whole again, as today's files are
        prefs.SetInt("LevelIndex", 7);
        Assert.Equal(GoodText(), File.ReadAllText(FilePath));
        _lines.Clear();
        AssertGood(new PrefsStore(FilePath, _log));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void TemporaryFilesThatAKilledSaveLeftAreRemovedOnceTheyAreOld()
    {
        Set(new PrefsStore(FilePath, _log));
        string[] left = [FilePath + ".0123abcd.tmp", FilePath + ".bak.89abcdef.tmp", FilePath + ".fedcba98.tmp"];
        foreach (var f in left) File.WriteAllText(f, "half a save");
        File.SetLastWriteTimeUtc(left[0], DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(left[1], DateTime.UtcNow.AddHours(-1));
        var other = FilePath + ".tmp"; // not a name saves give
        File.WriteAllText(other, "");
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-1));

        AssertGood(new PrefsStore(FilePath, _log));
        // the one a save in another run may still be writing stays
        Assert.Equal([false, false, true, true], new[] { left[0], left[1], left[2], other }.Select(File.Exists));
    }

    [Fact]
    public void AGoodFileWithoutABackupGetsOneWhenRead()
    {
        // as a build before backups left it
        File.WriteAllText(FilePath, GoodText());
        AssertGood(new PrefsStore(FilePath, _log));
        Assert.Equal(GoodText(), File.ReadAllText(FilePath + ".bak"));
        File.WriteAllText(FilePath, "");
        AssertGood(new PrefsStore(FilePath, _log));
    }

    [Fact]
    public void ACutFileWithoutABackupKeepsWhatCameWholeBeforeTheCut()
    {
        // keys in order: LevelIndex, Stars_Level3, isRandom
        var text = GoodText();
        var stars = text.IndexOf("\"Stars_Level3\": 3,", StringComparison.Ordinal);
        foreach (var (cut, starsKept) in new[] { (stars + 17, false), (stars + 18, true) })
        {
            File.WriteAllText(FilePath, text[..cut]);
            _lines.Clear();
            var prefs = new PrefsStore(FilePath, _log);
            Assert.Equal(7, prefs.GetInt("LevelIndex"));
            // "3" at the cut may have lost digits; with its comma it is whole
            Assert.Equal(starsKept, prefs.HasKey("Stars_Level3"));
            Assert.False(prefs.HasKey("isRandom"));
            Assert.Contains("what came whole before it is loaded", Assert.Single(_lines.Lines).Message);
        }
    }

    [Fact]
    public void TheSameBrokenFileIsKeptOnceAndNoMoreThanThreeCopiesStay()
    {
        // five starts with the same broken file that save nothing, then five different ones
        for (var i = 0; i < 5; i++)
        {
            File.WriteAllText(FilePath, "broken");
            _ = new PrefsStore(FilePath, _log);
        }
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.*-*"));
        Assert.Equal(5, _lines.Lines.Count);
        Assert.Contains("kept already as", _lines.Lines[^1].Message);

        for (var i = 0; i < 5; i++)
        {
            File.WriteAllText(FilePath, $"broken {i}");
            new PrefsStore(FilePath, _log).SetInt("n", i);
        }
        var kept = Directory.GetFiles(_dir.Path, "prefs.json.*-*").Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["broken 2", "broken 3", "broken 4"], kept);
        // each start took the last good save's values from the backup
        Assert.Equal(4, new PrefsStore(FilePath, _log).GetInt("n"));
    }

    [Fact]
    public void AFileTooLargeToReadIsMovedAsideNotCopied()
    {
        Set(new PrefsStore(FilePath, _log));
        var big = new byte[PrefsStore.MaxFileBytes + 100];
        big.AsSpan().Fill((byte)' ');
        big[0] = (byte)'{';
        for (var start = 0; start < 3; start++)
        {
            File.WriteAllBytes(FilePath, big);
            AssertGood(new PrefsStore(FilePath, _log));
        }
        // the backup's values are saved in its place at once
        AssertGood(new PrefsStore(FilePath, _log));
        var aside = Directory.GetFiles(_dir.Path, "prefs.json.*-*");
        Assert.InRange(aside.Length, 1, 3);
        Assert.All(aside, f => Assert.Equal(big.Length, new FileInfo(f).Length));
        Assert.Contains($"more than {PrefsStore.MaxFileBytes} bytes", _lines.Lines[0].Message);
    }

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public async Task ASpecialFileInThePlaceOfTheFileIsNeitherReadNorWritten(string kind)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs and device links are a Unix matter");
        Set(new PrefsStore(FilePath, _log));
        File.Delete(FilePath);
        SpecialFiles.Make(FilePath, kind);

        // a FIFO would hang a plain open, /dev/zero would fill the memory
        var prefs = await Task.Run(() => new PrefsStore(FilePath, _log), TestContext.Current.CancellationToken)
            .WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        AssertGood(prefs); // from the backup
        var line = Assert.Single(_lines.Lines);
        Assert.Contains("not a regular file", line.Message);
        Assert.Contains("changes are not saved this run", line.Message);
        prefs.SetInt("LevelIndex", 8);
        Assert.Equal(8, prefs.GetInt("LevelIndex"));
        Assert.Single(_lines.Lines);
        Assert.Equal(kind == "fifo" ? null : kind, new FileInfo(FilePath).LinkTarget);
        Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.json.*-*"));
    }

    public static TheoryData<string> SpecialKinds => [.. SpecialFiles.Kinds];

    [Fact]
    public void ABackupThatIsAlsoBrokenLeavesDefaults()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs and device links are a Unix matter");
        File.WriteAllText(FilePath, "");
        SpecialFiles.Make(FilePath + ".bak", "/dev/zero");
        var prefs = new PrefsStore(FilePath, _log);
        Assert.False(prefs.HasKey("LevelIndex"));
        Assert.Contains("its backup", Assert.Single(_lines.Lines).Message);
        prefs.SetInt("LevelIndex", 2); // the save puts a regular backup in the link's place
        Assert.Equal(2, new PrefsStore(FilePath + ".bak", _log).GetInt("LevelIndex"));
    }
}
