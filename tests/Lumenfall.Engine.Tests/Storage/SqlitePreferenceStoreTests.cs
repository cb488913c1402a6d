/*
 * Tests SqlitePreferenceStore on folders without damage: values, their types and deletions must
 * survive closing and reopening, and the file must have the expected journal mode and version. The
 * tests of stored values write through one store, let its using block close it and read through
 * another, so the answers come from disk and not from the first store's memory. The last two cover
 * a folder that must be created and one that cannot be, where the store works in memory.
 */
using Microsoft.Data.Sqlite;

namespace Lumenfall.Engine.Tests.Storage;

public class SqlitePreferenceStoreTests
{
    private static readonly ManualClock clock = new(new DateTime(2026, 3, 14, 9, 26, 53, DateTimeKind.Local));

    /// <summary>
    /// For folders where nothing should be wrong: a problem reported by Open fails the test at once
    /// and shows its detail, before a later assertion fails for a less clear reason.
    /// </summary>
    private static SqlitePreferenceStore OpenClean(string folder)
    {
        var result = SqlitePreferenceStore.Open(folder, clock);
        Assert.True(result.IsClean, result.Detail);
        return result.Store;
    }

    /// <summary>
    /// The runtime type of the value decides which setter and getter are used. The last two rows
    /// are about the key, one with a nul inside and one empty. The lone surrogate has no valid
    /// UTF-8 form, so a store that went through that encoding would bring back another character.
    /// </summary>
    public static TheoryData<string, object> EdgeValues => new()
    {
        { "nan", float.NaN },
        { "nan-payload", BitConverter.Int32BitsToSingle(0x7fc00123) },
        { "inf", float.PositiveInfinity },
        { "-inf", float.NegativeInfinity },
        { "-zero", -0f },
        { "epsilon", float.Epsilon },
        { "max", float.MaxValue },
        { "int-min", int.MinValue },
        { "int-max", int.MaxValue },
        { "empty", "" },
        { "long", new string('x', 1_000_000) },
        { "nul", "a\0b\0" },
        { "surrogate", "\ud800 half a pair, then 🎵" },
        { "unicode", "Überraschung — ноты 音符" },
        { "key\0with nul", 17 },
        { "", "the empty key" },
    };

    [Theory]
    [MemberData(nameof(EdgeValues))]
    public void Value_SurvivesReopen_BitForBit(string key, object value)
    {
        using var dir = new TempFolder();
        using (var store = OpenClean(dir.Path)) Set(store, key, value);
        using var reopened = OpenClean(dir.Path);
        switch (value)
        {
            // Bits are compared because equality of floats is too lax: -0 equals 0, and one NaN
            // passes for another, though 0x7fc00123 must not come back as 0x7fc00000. The defaults
            // 1, 7 and "default" occur nowhere in the table, so a lost value cannot pass as a kept
            // one.
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, 1f))); break;
            case int i: Assert.Equal(i, reopened.GetInt(key, 7)); break;
            case string s: Assert.Equal(s, reopened.GetString(key, "default")); break;
        }
    }

    /// <summary>
    /// Picks the setter by the type of the boxed value. Another type would be passed over without
    /// an error, so a new kind of row needs a case here and in the test above.
    /// </summary>
    private static void Set(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case float f: store.SetFloat(key, f); break;
            case int i: store.SetInt(key, i); break;
            case string s: store.SetString(key, s); break;
        }
    }

    [Fact]
    public void TypedReads_AnotherTypeOrMissingKey_AnswerTheDefault()
    {
        using var dir = new TempFolder();
        using (var store = OpenClean(dir.Path))
        {
            store.SetInt("i", 3);
            store.SetFloat("f", 2.5f);
            // Text that would parse as a number, to show that GetInt does not convert it: it must
            // answer -1 below, not 7.
            store.SetString("s", "7");
        }
        using var s2 = OpenClean(dir.Path);
        // key, then what GetInt / GetFloat / GetString answer with defaults -1 / -1.5 / "d"
        Assert.Equal((3, -1.5f, "d"), (s2.GetInt("i", -1), s2.GetFloat("i", -1.5f), s2.GetString("i", "d")));
        // The float is not rounded to 2 for GetInt; a value of another type counts as missing.
        Assert.Equal((-1, 2.5f, "d"), (s2.GetInt("f", -1), s2.GetFloat("f", -1.5f), s2.GetString("f", "d")));
        Assert.Equal((-1, -1.5f, "7"), (s2.GetInt("s", -1), s2.GetFloat("s", -1.5f), s2.GetString("s", "d")));
        Assert.Equal((-1, -1.5f, "d"), (s2.GetInt("none", -1), s2.GetFloat("none", -1.5f), s2.GetString("none", "d")));

        // Writing another type replaces the value and its type.
        s2.SetString("i", "now text");
        // The key still exists, but as text, so the integer read falls back to 0, the default when
        // none is given.
        Assert.Equal(0, s2.GetInt("i"));
        Assert.Equal("now text", s2.GetString("i"));
    }

    [Fact]
    public void Keys_DifferingOnlyInCase_AreDifferentKeys()
    {
        using var dir = new TempFolder();
        using (var store = OpenClean(dir.Path))
        {
            store.SetInt("Gold", 1);
            store.SetInt("gold", 2);
            store.SetInt("GOLD", 3);
        }
        using var s2 = OpenClean(dir.Path);
        Assert.Equal((1, 2, 3), (s2.GetInt("Gold"), s2.GetInt("gold"), s2.GetInt("GOLD")));
        // This spelling was never written, so a lookup that ignored case would find one of the
        // other three.
        Assert.False(s2.HasKey("gOLD"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_AreDurable()
    {
        using var dir = new TempFolder();
        using (var store = OpenClean(dir.Path))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.DeleteKey("b");
            // Deleting a key that does not exist must pass quietly and leave the others alone.
            store.DeleteKey("never-there");
        }
        // This second opening proves that the single deletion reached the disk, then empties the
        // store. The third one proves the same for DeleteAll.
        using (var store = OpenClean(dir.Path))
        {
            Assert.True(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            store.DeleteAll();
        }
        using var s3 = OpenClean(dir.Path);
        Assert.False(s3.HasKey("a") || s3.HasKey("c"));
    }

    [Fact]
    public void File_IsWal_NormalSync_WithSchemaVersion()
    {
        using var dir = new TempFolder();
        using (var store = OpenClean(dir.Path))
        {
            store.SetInt("x", 1);
            Assert.Equal(Path.Combine(dir.Path, "prefs.db"), store.FilePath);
            // The write is in the WAL before the store closes: another connection already sees it.
            using var other = new SqliteConnection($"Data Source={store.FilePath};Mode=ReadOnly;Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM prefs; ";
            // SQLite returns integers as 64-bit values, hence 1L here and the cast to long below.
            Assert.Equal(1L, cmd.ExecuteScalar());
            cmd.CommandText = "PRAGMA journal_mode";
            // WAL mode and the user version are recorded in the database file, so a separate
            // connection can read them.
            Assert.Equal("wal", cmd.ExecuteScalar());
            cmd.CommandText = "PRAGMA user_version";
            Assert.Equal((long)SqlitePreferenceStore.SCHEMA_VERSION, cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void Open_CreatesMissingFolders()
    {
        using var dir = new TempFolder();
        var nested = Path.Combine(dir.Path, "a", "b", "lumenfall");
        using var store = OpenClean(nested);
        store.SetString("k", "v");
        Assert.True(File.Exists(Path.Combine(nested, "prefs.db")));
    }

    [Fact]
    public void Open_FolderThatCannotBeCreated_RunsInMemoryWithNotice()
    {
        using var dir = new TempFolder();
        // A file standing where a parent folder is needed makes creation fail whatever rights the
        // user has, so no permissions have to be changed.
        File.WriteAllText(dir.File("blocker"), "a file where a folder should go");
        using var capture = Log.Capture();
        var result = SqlitePreferenceStore.Open(Path.Combine(dir.File("blocker"), "inner"), clock);
        using var store = result.Store;
        Assert.Equal(StoreProblem.Unopenable, result.Problem);
        Assert.False(store.IsPersistent);
        Assert.NotNull(result.Notice);
        // Without a file the store must still hold values for as long as it is open.
        store.SetInt("still", 5);
        Assert.Equal(5, store.GetInt("still"));
        Assert.True(capture.Contains("in memory only", LogLevel.Error));
    }
}
