/*
 * Exercises a typed key-value store together with the JSON file behind it. xUnit builds the class
 * anew for each test, so a test starts with its own temporary directory and an empty in-memory
 * log, and Dispose removes the directory's holder afterwards. Tests write through one store and
 * read through a second one opened on the same path, which shows what reached the file and not
 * just what the first store remembers. The captured log tells a quiet load from one that had to
 * warn.
 */
namespace Tarmac.Tests.Services;

public class PrefsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Logger _log = new();
    private readonly MemoryLogSink _lines = new();

    public PrefsTests() => _log.AddSink(_lines);
    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File("prefs.json");
    private PrefsStore Open() => new(FilePath, _log);

    [Fact]
    public void TypedReadsGiveTheDefaultForMissingKeysAndForValuesOfAnotherType()
    {
        var p = Open();
        Assert.Equal((5, 1.5f, "none"), (p.GetInt("a", 5), p.GetFloat("a", 1.5f), p.GetString("a", "none")));
        Assert.Equal((0, 0f, ""), (p.GetInt("a"), p.GetFloat("a"), p.GetString("a")));

        p.SetInt("i", 3);
        p.SetFloat("f", 2f);
        p.SetString("s", "7");
        // Numbers are not converted between types: the int 3 read as a float gives the default -1,
        // not 3.
        Assert.Equal((3, -1f, "d"), (p.GetInt("i"), p.GetFloat("i", -1f), p.GetString("i", "d")));
        Assert.Equal((-1, 2f, "d"), (p.GetInt("f", -1), p.GetFloat("f"), p.GetString("f", "d")));
        Assert.Equal((-1, -1f, "7"), (p.GetInt("s", -1), p.GetFloat("s", -1f), p.GetString("s")));

        p.SetString("i", "now text"); // a key holds one value of one type
        Assert.Equal((-1, "now text"), (p.GetInt("i", -1), p.GetString("i")));
    }

    [Fact]
    public void HasKeyAndDeleteWorkAndPersist()
    {
        var p = Open();
        p.SetInt("LevelIndex", 2);
        p.SetInt("isRandom", 1);
        Assert.True(p.HasKey("LevelIndex"));
        p.DeleteKey("LevelIndex");
        p.DeleteKey("never there");
        Assert.False(p.HasKey("LevelIndex"));
        Assert.Equal(9, p.GetInt("LevelIndex", 9));
        // The first store is still open and was not told to save, so the deletion must already be
        // in the file.
        Assert.False(Open().HasKey("LevelIndex"));
        Assert.True(Open().HasKey("isRandom"));

        p.DeleteAll();
        Assert.False(Open().HasKey("isRandom"));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.SetFloat("x", float.NaN));
    }

    [Fact]
    public void ValuesSurviveANewStoreOnTheSameFile()
    {
        var p = Open();
        // The last text looks like the file's own layout and must come back as plain text, not as
        // a nested object.
        var texts = new[] { "", "plain", "quote \" and \\ backslash", "line\nbreak", "ünïcødé ✈", "{\"int\":1}" };
        for (var i = 0; i < texts.Length; i++) p.SetString($"s{i}", texts[i]);
        var floats = new[] { 1f / 3f, 1e-7f, -2.5f, float.MaxValue, float.Epsilon, 100f };
        for (var i = 0; i < floats.Length; i++) p.SetFloat($"f{i}", floats[i]);
        p.SetInt("min", int.MinValue);
        p.SetInt("max", int.MaxValue);
        p.SetInt("key with spaces/and:colons", 42);

        var q = Open();
        // The default differs from the stored texts, so a lost key cannot pass for a stored empty
        // text.
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], q.GetString($"s{i}", "missing"));
        for (var i = 0; i < floats.Length; i++) Assert.Equal(floats[i], q.GetFloat($"f{i}", -9f));
        Assert.Equal((int.MinValue, int.MaxValue, 42), (q.GetInt("min"), q.GetInt("max"), q.GetInt("key with spaces/and:colons")));
        Assert.Equal(0f, q.GetFloat("min")); // the type survives the file too
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void RandomValuesReadBackExactlyAsTheFileHasThem()
    {
        // the file format players have: whatever the store writes reads back bit for bit, and as a plain JSON reader reads it
        var rng = new Random(77);
        var p = new PrefsStore(null, _log); // one save at the end, not one per value
        var floats = new float[500];
        var texts = new string[200];
        for (var i = 0; i < floats.Length; i++)
        {
            // Next() fills the lower 31 bits and the shifted 0 or 1 sets the sign, so subnormals
            // and negative values turn up too. Bit patterns that are infinite or NaN are drawn
            // again.
            do floats[i] = BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31));
            while (!float.IsFinite(floats[i]));
            p.SetFloat($"f{i}", floats[i]);
        }
        for (var i = 0; i < texts.Length; i++)
        {
            var chars = new char[rng.Next(0, 12)];
            // About one character in four is ASCII, control characters included. The rest stay
            // below 0xD800, because a lone surrogate is not valid text and could not survive the
            // file.
            for (var c = 0; c < chars.Length; c++) chars[c] = (char)(rng.Next(4) == 0 ? rng.Next(0, 0x80) : rng.Next(0, 0xD800));
            texts[i] = new string(chars) + (i % 5 == 0 ? "\U0001F9F3" : "");
            p.SetString($"s{i}", texts[i]);
            p.SetInt($"i{i}", rng.Next(int.MinValue, int.MaxValue));
        }

        // A store without a path has no file to save to, so the test writes the serialized text
        // where Open will look.
        File.WriteAllText(FilePath, p.Serialize());
        var q = Open();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        var root = doc.RootElement;
        for (var i = 0; i < floats.Length; i++)
        {
            // Comparing bits also tells -0 from 0, which ordinary float equality treats as the
            // same.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(q.GetFloat($"f{i}")));
            Assert.Equal(root.GetProperty("float").GetProperty($"f{i}").GetSingle(), q.GetFloat($"f{i}"));
        }
        for (var i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], q.GetString($"s{i}"));
            Assert.Equal(root.GetProperty("string").GetProperty($"s{i}").GetString(), q.GetString($"s{i}"));
            Assert.Equal(root.GetProperty("int").GetProperty($"i{i}").GetInt32(), q.GetInt($"i{i}"));
        }
        Assert.Empty(_lines.Lines);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("{\"float\": {\"f\": true}}")]
    [InlineData("{\"int\": {\"a\": 1.5}}")]
    [InlineData("\u0000\u0000\u0000")]
    public void AnUnreadableFileGivesDefaultsOneWarningAndIsKeptAside(string bad)
    {
        File.WriteAllText(FilePath, bad);
        var p = Open();
        // The default holds even where the text does name "a", as with 1.5 under "int": the bad
        // value is neither rounded nor kept.
        Assert.Equal(7, p.GetInt("a", 7));
        Assert.False(p.HasKey("a"));
        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.broken-*"));
        Assert.Contains(Path.GetFileName(aside), warning.Message);
        // Writing after the failed load makes a new prefs.json and must leave the copy set aside
        // as it was.
        p.SetInt("a", 1);
        Assert.Equal(bad, File.ReadAllText(aside));
        Assert.Equal(1, Open().GetInt("a"));
        // Still the one warning: the reopened file was readable.
        Assert.Single(_lines.Lines);
    }

    [Fact]
    public void WithoutAFileEverythingStaysInMemory()
    {
        var p = new PrefsStore(null, _log);
        p.SetInt("a", 1);
        Assert.Equal(1, p.GetInt("a"));
        Assert.Null(p.FilePath);
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }
}
