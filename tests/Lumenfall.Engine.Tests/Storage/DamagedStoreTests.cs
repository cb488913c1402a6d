/*
 * Checks what SqlitePreferenceStore.Open does when the file in its folder is damaged, foreign,
 * locked or read-only. Each test prepares a temporary folder, opens the store on it and then looks
 * at the reported problem, the files left on disk and the values that can be read. Cases and
 * Damage work as a pair: the first names a kind of damage with the problem expected, the second
 * carries it out by the same name. The shared clock is never moved, so the names of files kept
 * aside are known in advance.
 */
using Lumenfall.Testing;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Lumenfall.Engine.Tests.Storage;

public class DamagedStoreTests
{
    /// <summary>
    /// STAMP below is this same moment written as year, month, day, a dash, then hour, minute,
    /// second. The two must be changed together, or the expected file names no longer match.
    /// </summary>
    private static readonly ManualClock clock = new(new DateTime(2026, 3, 14, 9, 26, 53, DateTimeKind.Local));
    private const string STAMP = "20260314-092653";

    /// <summary>Writes a sound store with enough keys to span several pages, then closes it.</summary>
    private static string MakeStore(string folder, int keys = 300)
    {
        // The using block closes the store before the path is returned, so callers can cut,
        // overwrite or lock the file without the store's own connection in the way.
        var result = SqlitePreferenceStore.Open(folder, clock);
        using (var store = result.Store)
        {
            // A value is forty times "v" and then the index, which later tests rebuild to compare.
            // 300 such rows hold more than 12,000 bytes, so the file reaches well past the bytes
            // that "damaged page" overwrites.
            for (var i = 0; i < keys; i++) store.SetString("key" + i, new string('v', 40) + i);
        }
        return Path.Combine(folder, SqlitePreferenceStore.FILE_NAME);
    }

    private static void SetUserVersion(string path, int version)
    {
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // when the store opens it next.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA user_version = {version}";
        cmd.ExecuteNonQuery();
    }

    // case, how to damage the folder, the problem expected
    public static TheoryData<string, StoreProblem> Cases => new()
    {
        { "empty", StoreProblem.EmptyFile },
        { "cut mid-page", StoreProblem.Damaged },
        { "garbage header", StoreProblem.NotADatabase },
        { "not a database", StoreProblem.NotADatabase },
        { "folder in its place", StoreProblem.FolderInPlace },
        { "newer schema", StoreProblem.NewerSchema },
        { "damaged page", StoreProblem.Damaged },
        { "another program's database", StoreProblem.ForeignDatabase },
        { "another program's application id", StoreProblem.ForeignDatabase },
        { "prefs of another shape", StoreProblem.WrongShape },
        { "our version without prefs", StoreProblem.WrongShape },
    };

    /// <summary>
    /// Starts from an empty folder and leaves one thing to open at the store's path. The names must
    /// match those in Cases, because a name without a case here leaves the folder untouched.
    /// </summary>
    private static void Damage(string folder, string kind)
    {
        var db = Path.Combine(folder, SqlitePreferenceStore.FILE_NAME);
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(db, []);
                break;
            case "cut mid-page":
                MakeStore(folder);
                // 1,500 bytes are less than one page of 4,096, so the last page is left incomplete
                // while the header at the start stays good. That is why Damaged is expected here
                // and not NotADatabase.
                using (var f = new FileStream(db, FileMode.Open)) f.SetLength(f.Length - 1500);
                break;
            case "garbage header":
                MakeStore(folder);
                // These 16 bytes cover exactly the signature at the start of an SQLite file.
                // Opening the stream does not shorten the file, so the rest of it stays as it was.
                using (var f = new FileStream(db, FileMode.Open)) f.Write("definitely not!!"u8);
                break;
            case "not a database":
                File.WriteAllText(db, "{ \"gold\": 100 }\n");
                break;
            case "folder in its place":
                Directory.CreateDirectory(db);
                // With a file inside, the folder has content that could be lost if it were simply
                // removed to make room.
                File.WriteAllText(Path.Combine(db, "inside.txt"), "kept");
                break;
            case "newer schema":
                MakeStore(folder);
                // The content stays sound and the version is just one above the known one, so the
                // number alone has to lead to NewerSchema.
                SetUserVersion(db, SqlitePreferenceStore.SCHEMA_VERSION + 1);
                break;
            case "another program's database":
                // A sound SQLite file, but its one table is not the store's.
                SqliteFile.Execute(db, "CREATE TABLE invoices(id INTEGER PRIMARY KEY, total REAL); INSERT INTO invoices VALUES(1, 9.5)");
                break;
            case "another program's application id":
                // There is no table here, so the application id alone has to mark the file as
                // foreign.
                SqliteFile.Execute(db, "PRAGMA application_id = 1234");
                break;
            case "prefs of another shape":
                // The table name is right, but it has two columns where the store's own table
                // takes three values.
                SqliteFile.Execute(db, "CREATE TABLE prefs(name TEXT, amount INTEGER); INSERT INTO prefs VALUES('PlayerGold', 5)");
                break;
            case "our version without prefs":
                // The version number claims the store's schema although the table that belongs to
                // it is missing.
                SqliteFile.Execute(db, $"PRAGMA user_version = {SqlitePreferenceStore.SCHEMA_VERSION}");
                break;
            case "damaged page":
                MakeStore(folder);
                // Scribble over the second page from its header on: the b-tree no longer parses.
                using (var f = new FileStream(db, FileMode.Open))
                {
                    // Bytes 4096 to 7095 are overwritten. The first page and the file length do
                    // not change, so the file still looks like a database at its start.
                    f.Position = 4096;
                    f.Write(Enumerable.Repeat((byte)0xA5, 3000).ToArray());
                }
                break;
        }
    }

    /// <summary>
    /// Whatever the damage, the outcome must be the same: a problem, a notice, an error in the log,
    /// the bad file moved aside unchanged and a new store at the usual path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadFile_IsKeptAside_AndAFreshStoreStarts(string kind, StoreProblem expected)
    {
        using var dir = new TempFolder();
        Damage(dir.Path, kind);
        var db = Path.Combine(dir.Path, SqlitePreferenceStore.FILE_NAME);
        // Read before Open, which moves the file. For "folder in its place" File.Exists is false
        // and this stays null, so the check further down asks for a directory instead of comparing
        // bytes.
        var before = File.Exists(db) ? File.ReadAllBytes(db) : null;

        // The capture has to start before Open, because the error is logged during that call.
        using var capture = Log.Capture();
        var result = SqlitePreferenceStore.Open(dir.Path, clock);
        using var store = result.Store;

        Assert.Equal(expected, result.Problem);
        Assert.NotNull(result.Notice);
        Assert.True(capture.Contains("kept aside", LogLevel.Error));
        // Side files of the database may be kept aside too. They are filtered out, and exactly one
        // main file must remain.
        var aside = Assert.Single(result.KeptAside, p => !p.Contains("-wal") && !p.Contains("-shm"));
        Assert.Equal(db + ".broken-" + STAMP, aside);
        Assert.Contains(Path.GetFileName(aside), result.Notice);
        // The bad file is kept exactly as it was found.
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(aside));
        else Assert.True(Directory.Exists(aside));

        // The game goes on with a fresh, working store in the usual place.
        Assert.True(store.IsPersistent);
        // MakeStore writes key1, so its absence shows that the new store took over nothing from
        // the damaged one.
        Assert.False(store.HasKey("key1"));
        store.SetInt("after", 42);
        // Closed early so that the next store reads from disk. The using declaration disposes it
        // once more at the end, so Dispose must bear a second call.
        store.Dispose();
        using var reopened = SqlitePreferenceStore.Open(dir.Path, clock).Store;
        Assert.Equal(42, reopened.GetInt("after"));
        Assert.Equal("ok", reopened.IntegrityCheck());
    }

    [Fact]
    public void MalformedRow_IsDroppedWithALogLineAndTheRestOfTheSaveIsKept()
    {
        using var dir = new TempFolder();
        var db = MakeStore(dir.Path, keys: 5);
        // Rows another tool or a bad sector could leave: wrong sizes, unknown kinds, types the columns do not force.
        SqliteFile.Execute(db, "INSERT INTO prefs VALUES('short int', 1, x'0102'); INSERT INTO prefs VALUES('odd string', 3, x'414243');"
            + "INSERT INTO prefs VALUES('kind 9', 9, x'00000000'); INSERT INTO prefs VALUES('text value', 1, 'abcd');"
            + "INSERT INTO prefs VALUES('real kind', 1.5, x'01000000'); INSERT INTO prefs VALUES(x'6b6579', 1, x'01000000')");

        using var capture = Log.Capture();
        var result = SqlitePreferenceStore.Open(dir.Path, clock);
        using var store = result.Store;

        // Dropped rows do not count as a problem with the store: there is no notice and no file is
        // moved. The count and the log lines are what tells of them.
        Assert.True(result.IsClean);
        Assert.Null(result.Notice);
        // One for each row inserted above: two bytes for an integer, three bytes for a string, the
        // unknown kind 9, text in place of bytes, the kind 1.5, and a key that is a blob.
        Assert.Equal(6, store.DroppedRows);
        Assert.Equal(6, capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("a row was dropped")));
        Assert.Equal(new string('v', 40) + 4, store.GetString("key4"));
        Assert.False(store.HasKey("short int"));
        // A dropped key behaves like a missing one, so the caller's default comes back.
        Assert.Equal(7, store.GetInt("short int", 7));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        // A dropped key can be written again.
        store.SetInt("short int", 3);
        Assert.Equal(3, store.GetInt("short int"));
    }

    [Fact]
    public void StrayWal_IsKeptAside_AndTheDatabaseKeepsItsData()
    {
        using var dir = new TempFolder();
        var db = MakeStore(dir.Path, keys: 5);
        // The bytes run 0, 7, 14, 21 and so on, wrapping at 256, which is no valid WAL header.
        // MakeStore has already closed the store, so the five keys are in the database file
        // itself.
        File.WriteAllBytes(db + "-wal", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());

        var result = SqlitePreferenceStore.Open(dir.Path, clock);
        using var store = result.Store;

        Assert.Equal(StoreProblem.StrayJournal, result.Problem);
        Assert.NotNull(result.Notice);
        // The ending is added after "-wal", and the journal is first in the list. Reading key3
        // below shows that the database stayed in use.
        Assert.Equal(db + "-wal.broken-" + STAMP, result.KeptAside[0]);
        Assert.True(File.Exists(result.KeptAside[0]));
        Assert.Equal(new string('v', 40) + 3, store.GetString("key3"));
    }

    [Fact]
    public void FileLockedByAnotherProgram_IsLeftInPlace_AndThisRunKeepsToMemory()
    {
        using var dir = new TempFolder();
        var db = MakeStore(dir.Path, keys: 3);
        // Declared before the store, so it is disposed after it and holds the lock for the whole
        // test.
        using var holder = new SqliteConnection($"Data Source={db};Pooling=False");
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // In WAL mode BEGIN EXCLUSIVE still lets readers in, so the locking mode is set first.
            // The UPDATE changes no value but makes the transaction write, and with no COMMIT the
            // lock stays.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET kind = kind;";
            cmd.ExecuteNonQuery();
        }

        // The lock is not released during this call, so a short busy time keeps the test quick.
        var result = SqlitePreferenceStore.Open(dir.Path, clock, busySeconds: 1);
        using var store = result.Store;

        Assert.Equal(StoreProblem.Unopenable, result.Problem);
        // A locked file is not a bad one. It must not be renamed under the program that holds it,
        // so the list stays empty and the store works in memory.
        Assert.Empty(result.KeptAside);
        Assert.NotNull(result.Notice);
        Assert.False(store.IsPersistent);
        Assert.True(File.Exists(db));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
    }

    [Fact]
    public void SecondBadFileInOneSecond_GetsItsOwnName()
    {
        using var dir = new TempFolder();
        var db = Path.Combine(dir.Path, SqlitePreferenceStore.FILE_NAME);
        File.WriteAllText(db, "first");
        // Open moves the text file aside and puts a new database in its place. That one must be
        // closed and deleted before a second bad file can stand at the same path.
        SqlitePreferenceStore.Open(dir.Path, clock).Store.Dispose();
        File.Delete(db);
        File.WriteAllText(db, "second");
        var result = SqlitePreferenceStore.Open(dir.Path, clock);
        result.Store.Dispose();
        // The clock still shows the same second, so the plain name is taken and "-2" is added. The
        // two reads below prove that the first file was not overwritten.
        Assert.Equal(db + ".broken-" + STAMP + "-2", result.KeptAside[0]);
        Assert.Equal("first", File.ReadAllText(db + ".broken-" + STAMP));
        Assert.Equal("second", File.ReadAllText(result.KeptAside[0]));
    }

    [Fact]
    public void ReadOnlyFile_IsNotUsedForWrites_AndTheGameStarts()
    {
        using var dir = new TempFolder();
        var db = MakeStore(dir.Path, keys: 3);
        var before = File.ReadAllBytes(db);
        if (OperatingSystem.IsWindows()) File.SetAttributes(db, FileAttributes.ReadOnly);
        else File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Permission bits do not stop root; the immutable flag does, where the file system has it.
        var immutable = Environment.UserName == "root" && Chattr("+i", db);
        // Root can write to the file despite its permission bits, so without the immutable flag
        // there is no read-only file to test and the test ends here.
        if (Environment.UserName == "root" && !immutable) return;
        // The flag must come off even when an assertion fails, or the temporary folder could not
        // be deleted.
        try
        {
            var result = SqlitePreferenceStore.Open(dir.Path, clock);
            using var store = result.Store;
            Assert.NotNull(result.Notice);
            // A plain read-only file is moved aside; an immutable one cannot even be renamed, so this run lives in memory.
            Assert.Equal(immutable ? StoreProblem.Unopenable : StoreProblem.ReadOnly, result.Problem);
            store.SetInt("after", 1);
            Assert.Equal(1, store.GetInt("after"));
            // The original bytes are still at the old path if the file could not be renamed,
            // otherwise under the first name kept aside.
            var kept = immutable ? db : result.KeptAside[0];
            Assert.Equal(before, File.ReadAllBytes(kept));
        }
        finally
        {
            if (immutable) Chattr("-i", db);
        }
    }

    /// <summary>
    /// Answers true just when chattr ran and ended with exit code 0. If the program cannot be
    /// started, the exception is turned into false, which the caller treats like a refused flag.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p is null) return false;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
