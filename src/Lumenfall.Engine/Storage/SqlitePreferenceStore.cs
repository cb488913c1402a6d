using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Lumenfall.Engine;

/// <summary>
/// The preference store on disk: one SQLite file, <c>prefs.db</c>, in WAL mode with <c>synchronous=NORMAL</c>.
/// Every set is its own committed transaction, so a write that returned survives a killed process. Values are
/// cached in memory after the file is read once; reads never touch the disk.
/// </summary>
/// <remarks>
/// Values are stored so that they come back bit for bit: floats as their 32-bit pattern (SQLite would turn NaN
/// into NULL), strings as UTF-16 bytes (NUL characters and unpaired surrogates survive). Keys compare ordinally,
/// so keys that differ only in case are different keys.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FILE_NAME = "prefs.db";

    /// <summary>The layout this code writes, kept in the file's <c>user_version</c>.</summary>
    public const int SCHEMA_VERSION = 1;

    private const int DEFAULT_BUSY_SECONDS = 5;
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_READONLY = 8;
    private const int SQLITE_NOTADB = 26;
    private const int KIND_INT = 1;
    private const int KIND_FLOAT = 2;
    private const int KIND_STRING = 3;

    private static readonly byte[] sqliteMagic = "SQLite format 3\0"u8.ToArray();

    private readonly Lock gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private bool disposed;

    private SqlitePreferenceStore(SqliteConnection connection, string? filePath)
    {
        this.connection = connection;
        FilePath = filePath;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$t", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add("$v", SqliteType.Blob);
        upsert.Prepare();
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
        LoadAll();
    }

    /// <summary>The database file, or null when the store lives in memory because no file could be made.</summary>
    public string? FilePath { get; }

    public bool IsPersistent => FilePath is not null;

    /// <summary>The error of the last write that could not be committed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// Opens <c>prefs.db</c> in <paramref name="directory"/>, creating folder and file as needed. A file that cannot be
    /// used is moved aside under a name stamped with <paramref name="clock"/>'s time, the problem is logged, and a
    /// fresh store is started; the result says what happened. This never throws for a bad file.
    /// </summary>
    public static PreferenceStoreOpenResult Open(string directory, IClock clock) => Open(directory, clock, DEFAULT_BUSY_SECONDS);

    /// <param name="busySeconds">How long to wait for a file that another program holds locked; at least 1 (0 would wait for ever).</param>
    internal static PreferenceStoreOpenResult Open(string directory, IClock clock, int busySeconds)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(busySeconds, 1);
        var keptAside = new List<string>();
        var path = Path.Combine(directory, FILE_NAME);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemory($"the data folder {directory} could not be created: {ex.Message}", keptAside);
        }

        StoreProblem problem;
        string? detail;
        try
        {
            (problem, detail) = Inspect(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file this user may not even read is as unusable as one it may not write.
            return Recover(path, StoreProblem.ReadOnly, $"the file cannot be read: {ex.Message}", clock, keptAside, busySeconds);
        }
        if (problem is StoreProblem.StrayJournal)
        {
            // The database itself is fine (or absent): only the journal goes.
            if (!MoveAside(path + "-wal", clock, keptAside) || !MoveAside(path + "-shm", clock, keptAside))
                return InMemory($"a stray journal next to {path} could not be moved aside", keptAside);
            Log.Error($"Preference store {path}: {detail}; the journal was kept aside as {Path.GetFileName(keptAside[0])}");
        }
        else if (problem != StoreProblem.None)
        {
            return Recover(path, problem, detail!, clock, keptAside, busySeconds);
        }

        try
        {
            var store = OpenFile(path, busySeconds, out var version);
            if (store is null) return Recover(path, StoreProblem.NewerSchema, $"schema version {version} is newer than {SCHEMA_VERSION}", clock, keptAside, busySeconds);
            return new PreferenceStoreOpenResult(store, problem, detail, keptAside);
        }
        catch (ForeignFileException ex)
        {
            return Recover(path, ex.Problem, ex.Message, clock, keptAside, busySeconds);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var code = ex is SqliteException sql ? sql.SqliteErrorCode & 0xFF : -1;
            // Only a file that is itself bad goes aside. A locked file, a full disk or an I/O error says nothing
            // about the file, and moving it would hide sound progress behind a fresh store at the next start.
            var kind = code == SQLITE_READONLY || ex is UnauthorizedAccessException ? StoreProblem.ReadOnly
                : code == SQLITE_NOTADB ? StoreProblem.NotADatabase
                : code == SQLITE_CORRUPT || ex is InvalidDataException ? StoreProblem.Damaged
                : StoreProblem.None;
            if (kind == StoreProblem.None) return InMemory($"{path} could not be opened ({ex.Message}); it was left as it is", keptAside);
            return Recover(path, kind, ex.Message, clock, keptAside, busySeconds);
        }
    }

    /// <summary>Opens the store in the folder <see cref="DataDirectory"/> picks.</summary>
    public static PreferenceStoreOpenResult OpenDefault(IClock clock, string? explicitDirectory = null) =>
        Open(DataDirectory.Resolve(explicitDirectory), clock);

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == KIND_INT ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == KIND_FLOAT ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == KIND_STRING ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        Write(key, new Entry(KIND_INT, value, 0f, null), bytes.ToArray());
    }

    public void SetFloat(string key, float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, BitConverter.SingleToInt32Bits(value));
        Write(key, new Entry(KIND_FLOAT, 0, value, null), bytes);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry(KIND_STRING, 0, 0f, value), MemoryMarshal.AsBytes(value.AsSpan()).ToArray());
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.ContainsKey(key) || !Run(() =>
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
            }, key)) return;
            values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (!Run(() =>
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "DELETE FROM prefs";
                cmd.ExecuteNonQuery();
            }, "(all keys)")) return;
            values.Clear();
        }
    }

    /// <summary>Every set is already committed when it returns; nothing is pending.</summary>
    public void Save() { }

    /// <summary>Runs SQLite's full integrity check on the open file; "ok" when it is sound.</summary>
    public string IntegrityCheck()
    {
        lock (gate)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            connection.Dispose();
        }
    }

    private void Write(string key, Entry entry, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!Run(() =>
            {
                upsertKey.Value = key;
                upsertKind.Value = entry.Kind;
                upsertValue.Value = payload;
                upsert.ExecuteNonQuery();
            }, key)) return;
            values[key] = entry;
        }
    }

    /// <summary>Runs one statement; a failure leaves the cached value as it was and is logged, never thrown at the caller.</summary>
    private bool Run(Action statement, string key)
    {
        if (disposed)
        {
            LastError = "the store is closed";
            Log.Error($"Preference store: could not save '{key}': {LastError}");
            return false;
        }
        try
        {
            statement();
            LastError = null;
            return true;
        }
        catch (SqliteException ex)
        {
            LastError = ex.Message;
            Log.Error($"Preference store: could not save '{key}': {ex.Message}");
            return false;
        }
    }

    private void LoadAll()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        var dropped = 0;
        while (reader.Read())
        {
            // One bad row costs that key alone: the rest of the save is sound and is kept.
            if (ReadRow(reader, out var key, out var problem) is { } entry) values[key!] = entry;
            else
            {
                dropped++;
                Log.Error($"Preference store {FilePath ?? "(memory)"}: a row was dropped: {problem}");
            }
        }
        DroppedRows = dropped;
    }

    /// <summary>Rows of the file that could not be read and were left out; each was logged.</summary>
    public int DroppedRows { get; private set; }

    private static Entry? ReadRow(SqliteDataReader reader, out string? key, out string problem)
    {
        // SQLite keeps whatever type a value was written with, whatever the column says.
        var rawKey = reader.GetValue(0);
        key = rawKey as string;
        var name = key is null ? "(no key)" : $"'{key}'";
        if (key is null)
        {
            problem = $"the key is {Describe(rawKey)}, not text";
            return null;
        }
        var rawKind = reader.GetValue(1);
        var rawValue = reader.GetValue(2);
        var blob = rawValue as byte[] ?? (rawValue is DBNull ? [] : null);
        if (rawKind is not long kind || blob is null)
        {
            problem = $"{name} has kind {Describe(rawKind)} and a value of {Describe(rawValue)}";
            return null;
        }
        problem = $"{name} has kind {kind} and {blob.Length} bytes";
        return kind switch
        {
            KIND_INT when blob.Length == 4 => new Entry(KIND_INT, BinaryPrimitives.ReadInt32LittleEndian(blob), 0f, null),
            KIND_FLOAT when blob.Length == 4 => new Entry(KIND_FLOAT, 0, BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(blob)), null),
            KIND_STRING when blob.Length % 2 == 0 => new Entry(KIND_STRING, 0, 0f, new string(MemoryMarshal.Cast<byte, char>(blob))),
            _ => null,
        };
    }

    private static string Describe(object value) => value switch
    {
        DBNull => "NULL",
        byte[] b => $"{b.Length} bytes",
        string => "text",
        long l => "the number " + l.ToString(CultureInfo.InvariantCulture),
        double d => "the number " + d.ToString(CultureInfo.InvariantCulture),
        _ => value.GetType().Name,
    };

    /// <summary>Opens and checks the file; null (and the file untouched) when it belongs to a newer version.</summary>
    private static SqlitePreferenceStore? OpenFile(string path, int busySeconds, out int version)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = busySeconds };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SCHEMA_VERSION)
            {
                connection.Dispose();
                return null;
            }
            var check = Convert.ToString(Scalar(connection, "PRAGMA integrity_check"), CultureInfo.InvariantCulture);
            if (check != "ok") throw new InvalidDataException($"integrity check: {check}");
            var pageSize = Convert.ToInt64(Scalar(connection, "PRAGMA page_size"), CultureInfo.InvariantCulture);
            var length = new FileInfo(path).Length;
            if (length > 0 && pageSize > 0 && length % pageSize != 0) throw new InvalidDataException($"the file is {length} bytes, not a whole number of {pageSize}-byte pages");
            if (CheckOwnership(connection, version) is { } foreign) throw new ForeignFileException(foreign.Problem, foreign.Detail);
            var mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode=WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException($"the journal mode stayed '{mode}'");
            Execute(connection, "PRAGMA synchronous=NORMAL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value BLOB) WITHOUT ROWID");
            // Writing the version is also the probe that the file accepts writes at all.
            Execute(connection, $"PRAGMA user_version = {SCHEMA_VERSION}");
            Execute(connection, $"PRAGMA application_id = {APPLICATION_ID}");
            return new SqlitePreferenceStore(connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Answers what is wrong when the database is not one this store made: another program's file (its own tables or
    /// application id) is never written into, and a <c>prefs</c> table of another shape cannot hold our values.
    /// A file with no tables at all is one SQLite has just made for us.
    /// </summary>
    private static (StoreProblem Problem, string Detail)? CheckOwnership(SqliteConnection connection, int version)
    {
        var application = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (application != 0 && application != APPLICATION_ID)
            return (StoreProblem.ForeignDatabase, $"the database belongs to another program (application id {application})");
        var others = new List<string>();
        var hasPrefs = false;
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name, tbl_name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var type = reader.GetString(0);
                var name = reader.GetString(1);
                if (type == "table" && name == "prefs") hasPrefs = true;
                else others.Add($"{type} {name}");
            }
        }
        if (others.Count > 0)
            return (StoreProblem.ForeignDatabase, $"the database holds what this game never makes ({string.Join(", ", others.Take(5))})");
        if (!hasPrefs) return version == 0 ? null : (StoreProblem.WrongShape, $"schema version {version} but no prefs table");
        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add($"{reader.GetString(0)} {reader.GetString(1).ToUpperInvariant()} {reader.GetInt64(2)} {reader.GetInt64(3)}");
        }
        var shape = string.Join(", ", columns);
        return shape == PREFS_SHAPE ? null : (StoreProblem.WrongShape, $"the prefs table has the columns ({shape})");
    }

    /// <summary>The columns of <c>prefs</c> as <see cref="CheckOwnership"/> lists them: name, type, not-null, key position.</summary>
    private const string PREFS_SHAPE = "key TEXT 1 1, kind INTEGER 1 0, value BLOB 0 0";

    /// <summary>"LUMF": marks the file as this game's for any tool that reads SQLite headers.</summary>
    private const int APPLICATION_ID = 0x4C554D46;

    private sealed class ForeignFileException(StoreProblem problem, string detail) : Exception(detail)
    {
        public StoreProblem Problem { get; } = problem;
    }

    private static SqlitePreferenceStore OpenMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Execute(connection, "CREATE TABLE prefs(key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value BLOB) WITHOUT ROWID");
        return new SqlitePreferenceStore(connection, null);
    }

    /// <summary>Looks at the files before SQLite does, for the cases SQLite would silently accept or rewrite.</summary>
    private static (StoreProblem, string?) Inspect(string path)
    {
        if (Directory.Exists(path)) return (StoreProblem.FolderInPlace, "a folder stands where the file belongs");
        var wal = path + "-wal";
        if (File.Exists(path))
        {
            var length = new FileInfo(path).Length;
            if (length == 0) return (StoreProblem.EmptyFile, "the file is empty");
            var header = new byte[100];
            int read;
            using (var f = File.OpenRead(path)) read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read < sqliteMagic.Length || !header.AsSpan(0, sqliteMagic.Length).SequenceEqual(sqliteMagic)) return (StoreProblem.NotADatabase, "the file does not start with an SQLite header");
            // Read from the header itself so that SQLite never opens a newer file for writing.
            if (read >= 64 && BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(60)) is var version and > SCHEMA_VERSION)
                return (StoreProblem.NewerSchema, $"schema version {version} is newer than {SCHEMA_VERSION}");
            if (File.Exists(wal) && !IsValidWal(wal)) return (StoreProblem.StrayJournal, "the write-ahead log does not have a valid header");
        }
        else if (File.Exists(wal) && new FileInfo(wal).Length > 0)
        {
            return (StoreProblem.StrayJournal, "a write-ahead log lies there without its database");
        }
        return (StoreProblem.None, null);
    }

    /// <summary>
    /// A write-ahead log left by a killed process holds committed writes and must be replayed, so only a log whose
    /// header is not one SQLite wrote (magic, version and header checksum) counts as stray. An empty log is harmless.
    /// </summary>
    internal static bool IsValidWal(string walPath)
    {
        var header = new byte[32];
        int read;
        using (var f = File.OpenRead(walPath)) read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (read == 0) return true;
        if (read < header.Length) return false;
        var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic != 0x377f0682 && magic != 0x377f0683) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)) != 3007000) return false;
        var bigEndian = (magic & 1) == 1;
        uint s0 = 0, s1 = 0;
        for (var i = 0; i < 24; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(i)) : BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(i));
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(i + 4)) : BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(i + 4));
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return s0 == BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) && s1 == BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
    }

    private static PreferenceStoreOpenResult Recover(string path, StoreProblem problem, string detail, IClock clock, List<string> keptAside, int busySeconds)
    {
        if (!MoveAside(path, clock, keptAside))
            return InMemory($"{path} is unusable ({detail}) and could not be moved aside", keptAside);
        MoveAside(path + "-wal", clock, keptAside);
        MoveAside(path + "-shm", clock, keptAside);
        Log.Error($"Preference store {path}: {detail}; kept aside as {Path.GetFileName(keptAside[0])}, starting a fresh store");
        try
        {
            var store = OpenFile(path, busySeconds, out _) ?? throw new InvalidDataException("a fresh file reads as a newer version");
            return new PreferenceStoreOpenResult(store, problem, detail, keptAside);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return InMemory($"a fresh store at {path} could not be created: {ex.Message}", keptAside);
        }
    }

    private static PreferenceStoreOpenResult InMemory(string detail, List<string> keptAside)
    {
        Log.Error($"Preference store: {detail}; this run keeps its preferences in memory only");
        return new PreferenceStoreOpenResult(OpenMemory(), StoreProblem.Unopenable, detail, keptAside);
    }

    private static bool MoveAside(string path, IClock clock, List<string> keptAside)
    {
        if (!Directory.Exists(path) && !File.Exists(path)) return true;
        var target = DataFile.KeepAside(path, clock, "the preference store cannot use it");
        if (target is null) return false;
        keptAside.Add(target);
        return true;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private readonly record struct Entry(int Kind, int Int, float Float, string? String);
}
