/*
 * Runs the int, float and string preference entries through one shared set of checks against an
 * engine whose store lives in a temporary folder. Entry hides each typed entry behind a tuple of
 * delegates, so the theories can read, write and delete without knowing the type, and Kinds
 * supplies the value expected for an absent key next to one to write. The constructor starts the
 * engine on the folder, and Dispose shuts it down before the folder is deleted.
 */
using Quillfen.Orvane.Common.PlayerPrefsUtils;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.PlayerPrefsUtils;

public class PlayerPrefsEntryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and no key
    /// carries over from another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-entries-").FullName;
    private TestEngine _t;

    public PlayerPrefsEntryTests() => _t = new TestEngine(dataDir: _dir);

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string, object, object> Kinds => new()
    {
        { "int", 0, -42 },
        { "float", 0f, 2.5f },
        { "string", "", "Level_7" },
    };

    /// <summary>
    /// The value delegates box on Get and unbox on Set, so the object given to Set must have
    /// exactly the entry's type: a boxed int given to the float entry throws InvalidCastException.
    /// </summary>
    private static (Func<bool> Has, Func<object> Get, Action<object> Set, Action Delete) Entry(string kind, string key)
    {
        switch (kind)
        {
            case "int":
                {
                    var e = new PlayerPrefsEntryInt(key);
                    return (() => e.HasValue, () => e.Value, v => e.Value = (int)v, e.Delete);
                }
            case "float":
                {
                    var e = new PlayerPrefsEntryFloat(key);
                    return (() => e.HasValue, () => e.Value, v => e.Value = (float)v, e.Delete);
                }
            default:
                {
                    var e = new PlayerPrefsEntryString(key);
                    return (() => e.HasValue, () => e.Value, v => e.Value = (string)v, e.Delete);
                }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void FreshWrittenAndDeletedKeysReadAsTheStoreHasThem(string kind, object absent, object written)
    {
        var entry = Entry(kind, "Score");
        Assert.False(entry.Has());
        Assert.Equal(absent, entry.Get());

        entry.Set(written);
        Assert.True(entry.Has());
        Assert.Equal(written, entry.Get());

        entry.Delete();
        Assert.False(entry.Has());
        Assert.Equal(absent, entry.Get());
        // Asks the store itself, so an entry that merely remembered its own deletion would not
        // pass.
        Assert.False(Prefs.HasKey("Score"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EntriesHoldNoCopyAndWritesReachTheStoreFile(string kind, object absent, object written)
    {
        var one = Entry(kind, "Sound");
        var two = Entry(kind, "Sound");
        one.Set(written);
        Assert.Equal(written, two.Get());

        // the value outlives the engine: a new run reads it back from the data folder
        _t.Dispose();
        // The new engine goes into the field so that Dispose closes this one and not the engine
        // already shut down above.
        _t = new TestEngine(dataDir: _dir);
        Assert.Equal(written, Entry(kind, "Sound").Get());
        // Guards the test data: if the written value equalled the default, the reads above would
        // pass with nothing stored.
        Assert.NotEqual(absent, written);
    }

    [Fact]
    public void HasValueTestsTheKeyWhateverTypeItHolds()
    {
        Prefs.SetString("Vibration", "on");
        var entry = new PlayerPrefsEntryInt("Vibration");
        Assert.Equal("Vibration", entry.Key);
        Assert.True(entry.HasValue);
        // HasValue is true here although the stored text is no int, so a true HasValue does not
        // promise that Value returns what was stored.
        Assert.Equal(0, entry.Value);
    }
}
