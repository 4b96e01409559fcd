using System.Buffers.Binary;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quiverlight.Platform;

/// <summary>
/// The key-value store in one SQLite file. Table <c>kv(key TEXT PRIMARY KEY, type INTEGER, value)</c>:
/// <list type="bullet">
/// <item>type 1 int: value INTEGER;</item>
/// <item>type 2 bool: value INTEGER 0 or 1;</item>
/// <item>type 3 string: value TEXT (UTF-8);</item>
/// <item>type 4 int array: value BLOB of 4-byte little-endian two's-complement integers in order (an empty array is an empty BLOB).</item>
/// </list>
/// Every write is its own transaction, committed at once (WAL: survives an app crash).
/// The WAL is folded back into the file by a passive checkpoint on a background connection shortly after
/// writes, never inside a write on the caller's thread.
/// A read of a missing key, of a key written with another type, or of a value of the wrong SQLite storage
/// class yields the caller's default. Columns beyond those three (a newer build) are left alone.
/// Only a file SQLite reports as not a database or corrupt is renamed aside with a timestamp and replaced.
/// A store that can be read but not written (read-only folder, unusable journal) is read into memory: the
/// stored values are seen, writes of this run are not kept, nothing on disk is touched. With neither,
/// the store lives in memory, empty, for this run. Nothing here throws at the game.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private const string Prefix = "KeyValueStore: ";

    private const long TypeInt = 1;
    private const long TypeBool = 2;
    private const long TypeString = 3;
    private const long TypeIntArray = 4;

    // Result codes that mean the file itself is bad, not that it is busy or unwritable.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADb = 26;

    private const string CreateTable = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)";
    private const string UpsertSql = "INSERT INTO kv (key, type, value) VALUES ($key, $type, $value) "
                                   + "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";

    /// <summary>Quiet time after a write before the background checkpoint runs, so one play's writes fold in once.</summary>
    public static int CheckpointDelayMs { get; set; } = 250;

    private static readonly string[] sSideFiles = { "-wal", "-shm", "-journal" };

    private readonly object mLock = new();
    private readonly string mPath;
    private SqliteConnection? mConnection;
    private Statements? mStatements;
    private bool mDisposed;

    private readonly object mCheckpointGate = new();
    private readonly AutoResetEvent mCheckpointWake = new(false);
    private readonly ManualResetEvent mCheckpointStopped = new(false);
    private Thread? mCheckpointThread;
    private SqliteConnection? mCheckpointConnection;
    private bool mCheckpointStop;
    private bool mCheckpointFailed;
    private bool mCheckpointReopen;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>; its folder is created when missing (0700, the
    /// file 0600). With <paramref name="readOnly"/> the file is only read: nothing is created, converted or
    /// renamed, and a missing or unreadable file gives an empty store.
    /// </summary>
    public SqliteKeyValueStore(string path, bool readOnly = false)
    {
        mPath = Path.GetFullPath(path);
        mConnection = readOnly ? OpenReadOnly() : OpenOrRecover();
        if (mConnection is not null) mStatements = new Statements(mConnection);
    }

    /// <summary>True when this run's values are kept in memory only (unusable file, or a read-only store).</summary>
    public bool IsInMemory { get; private set; }

    /// <summary>True when the stored values were read but nothing of this run will be written back.</summary>
    public bool IsReadOnly { get; private set; }

    public string FilePath => mPath;

    /// <summary>Passive checkpoints finished by the background connection; for tests and benchmarks.</summary>
    public long CheckpointCount => Interlocked.Read(ref mCheckpointsDone);
    private long mCheckpointsDone;

    public int GetInt(string key, int defaultValue)
        => Read(key, TypeInt, defaultValue, static r =>
            r.GetFieldType(1) == typeof(long) && r.GetInt64(1) is >= int.MinValue and <= int.MaxValue ? ((int)r.GetInt64(1), true) : (0, false));

    public void SetInt(string key, int value) => Write(key, TypeInt, value);

    public bool GetBool(string key, bool defaultValue)
        => Read(key, TypeBool, defaultValue, static r => r.GetFieldType(1) == typeof(long) ? (r.GetInt64(1) != 0, true) : (false, false));

    public void SetBool(string key, bool value) => Write(key, TypeBool, value ? 1L : 0L);

    public string GetString(string key, string defaultValue)
        => Read(key, TypeString, defaultValue, static r => r.GetFieldType(1) == typeof(string) ? (r.GetString(1), true) : ("", false));

    public void SetString(string key, string value) => Write(key, TypeString, value);

    /// <summary>Stores a string given as UTF-8 bytes, without building the string (large values written often).</summary>
    public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        if (key is null) return;
        byte[] damagedCopy;
        lock (mLock)
        {
            if (mDisposed || mStatements is null) return;
            try
            {
                mStatements.UpsertUtf8(key, utf8);
                WroteOne();
                return;
            }
            catch (SqliteException e) when (IsDamage(e) && !IsInMemory)
            {
                // A span cannot enter the recovery below; only this rare path copies the bytes.
                damagedCopy = utf8.ToArray();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Log.Warning(Prefix + "write failed: " + e.Message);
                return;
            }
        }
        // Runs into the damage again, which sets the file aside and writes to the fresh one.
        Run(false, s => { s.UpsertUtf8(key, damagedCopy); return true; }, retryAfterRecovery: true);
        WroteOne();
    }

    public int[] GetIntArray(string key, int[] defaultValue)
        => Read(key, TypeIntArray, defaultValue, static r =>
            r.GetFieldType(1) == typeof(byte[]) && DecodeIntArray((byte[])r.GetValue(1)) is { } a ? (a, true) : (Array.Empty<int>(), false));

    public void SetIntArray(string key, int[] value) => Write(key, TypeIntArray, value is null ? null : EncodeIntArray(value));

    public bool HasKey(string key)
    {
        if (key is null) return false;
        return Run(false, s => s.Exists(key));
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        Run(false, s => { s.Delete(key); return true; });
        WroteOne();
    }

    /// <summary>
    /// Asks for a passive checkpoint on the background connection (focus lost, a play finished). Returns at
    /// once; writers are never blocked by it.
    /// </summary>
    public void RequestCheckpoint()
    {
        if (IsInMemory) return;
        lock (mCheckpointGate)
        {
            if (mCheckpointStop || mCheckpointFailed) return;
            if (mCheckpointThread is null)
            {
                mCheckpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "KeyValueStore checkpoint", Priority = ThreadPriority.BelowNormal };
                mCheckpointThread.Start();
            }
        }
        mCheckpointWake.Set();
    }

    /// <summary>Runs a passive checkpoint now on the caller's thread; for tests and shutdown.</summary>
    public bool CheckpointNow()
    {
        lock (mLock)
        {
            if (mDisposed || mConnection is null || IsInMemory) return false;
            try
            {
                using var cmd = mConnection.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                using var r = cmd.ExecuteReader();
                return r.Read() && r.GetInt64(0) == 0;
            }
            catch (SqliteException e)
            {
                Log.Warning(Prefix + "checkpoint failed: " + e.Message);
                return false;
            }
        }
    }

    public void Dispose()
    {
        Thread? worker;
        lock (mCheckpointGate)
        {
            if (mCheckpointStop) return;
            mCheckpointStop = true;
            worker = mCheckpointThread;
        }
        mCheckpointStopped.Set();
        mCheckpointWake.Set();
        worker?.Join();
        lock (mLock)
        {
            if (mDisposed) return;
            mDisposed = true;
            CloseConnection();
        }
        mCheckpointWake.Dispose();
        mCheckpointStopped.Dispose();
    }

    /// <summary>Little-endian 32-bit integers, back to back.</summary>
    internal static byte[] EncodeIntArray(int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    /// <summary>Null for a BLOB whose length is not a whole number of integers (a damaged value reads as its default).</summary>
    internal static int[]? DecodeIntArray(byte[] bytes)
    {
        if (bytes.Length % 4 != 0) return null;
        var values = new int[bytes.Length / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i * 4));
        return values;
    }

    // ---- statements

    /// <summary>One prepared command per statement, kept for the connection's life.</summary>
    private sealed class Statements : IDisposable
    {
        private readonly SqliteConnection mConnection;
        private readonly SqliteCommand mSelect;
        private readonly SqliteParameter mSelectKey;
        private readonly SqliteCommand mUpsert;
        private readonly SqliteParameter mUpsertKey, mUpsertType, mUpsertValue;
        private readonly SqliteCommand mExists;
        private readonly SqliteParameter mExistsKey;
        private readonly SqliteCommand mDelete;
        private readonly SqliteParameter mDeleteKey;
        private sqlite3_stmt? mRawUpsert;

        public Statements(SqliteConnection connection)
        {
            mConnection = connection;
            (mSelect, mSelectKey) = Make("SELECT type, value FROM kv WHERE key = $key");
            mUpsert = connection.CreateCommand();
            mUpsert.CommandText = UpsertSql;
            mUpsertKey = mUpsert.Parameters.Add("$key", SqliteType.Text);
            mUpsertType = mUpsert.Parameters.Add("$type", SqliteType.Integer);
            mUpsertValue = mUpsert.Parameters.Add("$value", SqliteType.Blob);
            (mExists, mExistsKey) = Make("SELECT 1 FROM kv WHERE key = $key");
            (mDelete, mDeleteKey) = Make("DELETE FROM kv WHERE key = $key");
        }

        private (SqliteCommand, SqliteParameter) Make(string sql)
        {
            var cmd = mConnection.CreateCommand();
            cmd.CommandText = sql;
            var key = cmd.Parameters.Add("$key", SqliteType.Text);
            return (cmd, key);
        }

        public SqliteDataReader Select(string key)
        {
            mSelectKey.Value = key;
            return mSelect.ExecuteReader();
        }

        public void Upsert(string key, long type, object? value)
        {
            mUpsertKey.Value = key;
            mUpsertType.Value = type;
            // The parameter's declared type only matters for binding: let SQLite see the value's own class.
            mUpsertValue.SqliteType = value switch { long => SqliteType.Integer, int => SqliteType.Integer, string => SqliteType.Text, _ => SqliteType.Blob };
            mUpsertValue.Value = value ?? DBNull.Value;
            mUpsert.ExecuteNonQuery();
        }

        /// <summary>The upsert of a string given as UTF-8, bound straight from the bytes.</summary>
        public void UpsertUtf8(string key, ReadOnlySpan<byte> utf8)
        {
            var db = mConnection.Handle!;
            if (mRawUpsert is null)
            {
                Check(db, raw.sqlite3_prepare_v2(db, UpsertSql, out var stmt));
                mRawUpsert = stmt;
            }
            var s = mRawUpsert;
            try
            {
                Check(db, raw.sqlite3_bind_text(s, 1, key));
                Check(db, raw.sqlite3_bind_int64(s, 2, TypeString));
                Check(db, raw.sqlite3_bind_text(s, 3, utf8));
                int rc = raw.sqlite3_step(s);
                if (rc != raw.SQLITE_DONE) Check(db, rc);
            }
            finally
            {
                raw.sqlite3_reset(s);
                raw.sqlite3_clear_bindings(s);
            }
        }

        private static void Check(sqlite3 db, int rc)
        {
            if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
            SqliteException.ThrowExceptionForRC(rc, db);
            throw new SqliteException("SQLite error " + rc, rc);
        }

        public bool Exists(string key)
        {
            mExistsKey.Value = key;
            return mExists.ExecuteScalar() is not null;
        }

        public void Delete(string key)
        {
            mDeleteKey.Value = key;
            mDelete.ExecuteNonQuery();
        }

        public void Dispose()
        {
            mSelect.Dispose();
            mUpsert.Dispose();
            mExists.Dispose();
            mDelete.Dispose();
            mRawUpsert?.Dispose();
            mRawUpsert = null;
        }
    }

    // A value stands only when its type tag and its SQLite storage class both match: anything else is the default.
    private T Read<T>(string key, long type, T defaultValue, Func<SqliteDataReader, (T Value, bool Ok)> get)
    {
        if (key is null) return defaultValue;
        return Run(defaultValue, s =>
        {
            using var reader = s.Select(key);
            if (!reader.Read() || reader.IsDBNull(1)) return defaultValue;
            if (reader.GetFieldType(0) != typeof(long) || reader.GetInt64(0) != type) return defaultValue;
            try
            {
                var (value, ok) = get(reader);
                return ok ? value : defaultValue;
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                return defaultValue;
            }
        });
    }

    private void Write(string key, long type, object? value)
    {
        if (key is null) return;
        Run(false, s => { s.Upsert(key, type, value); return true; }, retryAfterRecovery: true);
        WroteOne();
    }

    private void WroteOne()
    {
        if (!IsInMemory) RequestCheckpoint();
    }

    // Runs one statement. A file found damaged mid-run is set aside and replaced; other failures are logged and
    // answered with the fallback so the game carries on.
    private T Run<T>(T fallback, Func<Statements, T> action, bool retryAfterRecovery = false)
    {
        lock (mLock)
        {
            if (mDisposed || mStatements is null) return fallback;
            try
            {
                return action(mStatements);
            }
            catch (SqliteException e) when (IsDamage(e) && !IsInMemory)
            {
                Log.Warning(Prefix + "store damaged while in use (" + e.Message + "); starting a fresh one");
                lock (mCheckpointGate) mCheckpointReopen = true;
                CloseConnection();
                mConnection = OpenOrRecover(forceSetAside: true);
                if (mConnection is not null) mStatements = new Statements(mConnection);
                if (!retryAfterRecovery || mStatements is null) return fallback;
                try { return action(mStatements); }
                catch (Exception again) when (again is SqliteException or InvalidOperationException)
                {
                    Log.Warning(Prefix + "write failed: " + again.Message);
                    return fallback;
                }
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Log.Warning(Prefix + "operation failed: " + e.Message);
                return fallback;
            }
        }
    }

    private static bool IsDamage(SqliteException e)
        => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb;

    // ---- opening

    private SqliteConnection? OpenOrRecover(bool forceSetAside = false)
    {
        if (!forceSetAside)
        {
            try
            {
                var dir = Path.GetDirectoryName(mPath);
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) PrivateFiles.CreateFolder(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(Prefix + "cannot create the folder of " + mPath + ": " + e.Message);
            }

            if (Directory.Exists(mPath))
            {
                Log.Warning(Prefix + mPath + " is a folder, not a store");
            }
            else
            {
                // SQLite opens a read-only file read-only without a word, and would then create its side files:
                // find out first, and read it without touching the folder.
                if (File.Exists(mPath) && !CanWrite(mPath)) return OpenSnapshotOrMemory("the file is read-only");
                CreatePrivateFile(mPath);
                var (connection, problem, damaged) = TryOpen(mPath);
                if (connection is not null) return connection;
                if (!damaged) return OpenSnapshotOrMemory(problem);
                Log.Warning(Prefix + "cannot read " + mPath + " (" + problem + ")");
            }
        }

        if (!SetAside()) return OpenInMemory("the damaged store could not be moved aside");

        CreatePrivateFile(mPath);
        var (fresh, freshProblem, _) = TryOpen(mPath);
        return fresh ?? OpenInMemory(freshProblem);
    }

    // The file could not be opened for writing, but is not damaged: show what it holds, keep nothing of this run.
    private SqliteConnection? OpenSnapshotOrMemory(string problem)
    {
        var (snapshot, snapProblem, _) = TryReadSnapshot(mPath);
        if (snapshot is null) return OpenInMemory(problem + "; " + snapProblem);
        Log.Warning(Prefix + "cannot write " + mPath + " (" + problem + "); the stored values are shown, but plays of this run will not be kept");
        IsInMemory = true;
        IsReadOnly = true;
        return snapshot;
    }

    private SqliteConnection? OpenReadOnly()
    {
        IsReadOnly = true;
        IsInMemory = true;
        if (!File.Exists(mPath))
        {
            Log.Info(Prefix + "no store at " + mPath + "; showing the defaults");
            return NewMemoryStore();
        }
        var (snapshot, problem, _) = TryReadSnapshot(mPath);
        if (snapshot is not null) return snapshot;
        Log.Warning(Prefix + "cannot read " + mPath + " (" + problem + "); showing the defaults");
        return NewMemoryStore();
    }

    // Opens the file and checks that it is a sound store of our shape. damaged: the file is at fault (set it aside).
    private static (SqliteConnection? Connection, string Problem, bool Damaged) TryOpen(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
        try
        {
            connection.Open();
            // Check before anything writes: a file we set aside must stay exactly as we found it.
            var (ok, problem, damaged) = CheckStore(connection);
            if (!ok) return Fail(connection, problem, damaged);

            if (raw.sqlite3_db_readonly(connection.Handle, "main") != 0)
                return Fail(connection, "the file is read-only", damaged: false);
            if (!HasTable(connection)) Exec(connection, CreateTable);

            Exec(connection, "PRAGMA journal_mode=WAL");
            // The game's connection never syncs: with WAL a commit needs no sync to survive a crash of the app,
            // and the sync SQLite makes when it restarts the WAL would otherwise stall a frame after every
            // checkpoint. The background checkpoint syncs the WAL before it copies it into the file and the file
            // after, which keeps the file whole through a power loss; only its last moments could be lost.
            Exec(connection, "PRAGMA synchronous=OFF");
            // Checkpoints run on the background connection, not inside a write of the game's thread.
            Exec(connection, "PRAGMA wal_autocheckpoint=0");
            return (connection, "", false);
        }
        catch (SqliteException e)
        {
            return Fail(connection, e.Message, IsDamage(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail(connection, e.Message, damaged: false);
        }
    }

    // Integrity and shape. Extra columns are fine; a kv table without the columns we need is damage.
    private static (bool Ok, string Problem, bool Damaged) CheckStore(SqliteConnection connection)
    {
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal))
                return (false, "integrity check: " + (result ?? "no answer"), true);
        }
        var missing = MissingColumns(connection);
        if (missing is not null) return (false, "the kv table lacks " + missing, true);
        return (true, "", false);
    }

    // Copies the file (and its WAL) to a private temporary folder, reads it into memory, deletes the copy:
    // the original folder is only read.
    private static (SqliteConnection? Connection, string Problem, bool Damaged) TryReadSnapshot(string path)
    {
        if (!File.Exists(path)) return (null, "there is no readable file", false);
        string? temp = null;
        SqliteConnection? copy = null;
        try
        {
            temp = Directory.CreateTempSubdirectory("quiverlight-store-").FullName;
            var copyPath = Path.Combine(temp, "settings.db");
            File.Copy(path, copyPath);
            if (File.Exists(path + "-wal"))
            {
                try { File.Copy(path + "-wal", copyPath + "-wal"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning(Prefix + "cannot read " + path + "-wal (" + e.Message + "); its latest changes are not shown");
                }
            }
            copy = new SqliteConnection(ConnectionString(copyPath, SqliteOpenMode.ReadWrite));
            copy.Open();
            var (ok, problem, damaged) = CheckStore(copy);
            if (!ok) return (null, problem, damaged);

            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            copy.BackupDatabase(memory);
            if (!HasTable(memory)) Exec(memory, CreateTable);
            return (memory, "", false);
        }
        catch (SqliteException e)
        {
            return (null, e.Message, IsDamage(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return (null, e.Message, false);
        }
        finally
        {
            copy?.Dispose();
            if (temp is not null)
            {
                try { Directory.Delete(temp, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // No pool: a closed store must release its file at once so it can be renamed or reopened.
        Pooling = false,
    }.ToString();

    private static (SqliteConnection?, string, bool) Fail(SqliteConnection connection, string problem, bool damaged)
    {
        connection.Dispose();
        return (null, problem, damaged);
    }

    private static bool HasTable(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'kv'";
        return cmd.ExecuteScalar() is not null;
    }

    // The needed columns the kv table lacks ("key (primary key), value"), or null when it has them all or does not exist.
    private static string? MissingColumns(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('kv')";
        using var reader = cmd.ExecuteReader();
        bool any = false, key = false, type = false, value = false;
        int pkColumns = 0;
        while (reader.Read())
        {
            any = true;
            string name = reader.GetString(0);
            long pk = reader.GetInt64(1);
            if (pk > 0) pkColumns++;
            if (name == "key" && pk == 1) key = true;
            else if (name == "type") type = true;
            else if (name == "value") value = true;
        }
        if (!any) return null;
        var missing = new List<string>();
        if (!key || pkColumns != 1) missing.Add("key (as its only primary key)");
        if (!type) missing.Add("type");
        if (!value) missing.Add("value");
        return missing.Count == 0 ? null : string.Join(", ", missing);
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static bool CanWrite(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // An empty file is a valid empty database; creating it first gives it (and SQLite's side files, which copy
    // its mode) 0600 instead of SQLite's 0644.
    private static void CreatePrivateFile(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, PrivateFiles.Options(FileMode.CreateNew, FileAccess.Write));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* SQLite reports it */ }
    }

    // Renames the store (file or folder) and its journal files to "<name>.damaged-<UTC stamp>" so nothing is lost.
    private bool SetAside()
    {
        // Nothing there to keep (the file could not even be created): just try again.
        if (!Exists(mPath)) return true;
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            var suffix = ".damaged-" + stamp;
            for (int n = 1; Exists(mPath + suffix); n++)
                suffix = ".damaged-" + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

            if (Directory.Exists(mPath)) Directory.Move(mPath, mPath + suffix);
            else if (File.Exists(mPath)) File.Move(mPath, mPath + suffix);
            foreach (var side in sSideFiles)
                if (File.Exists(mPath + side)) File.Move(mPath + side, mPath + suffix + side);

            Log.Warning(Prefix + "moved the damaged store aside to " + mPath + suffix + "; starting a fresh one");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Prefix + "cannot move " + mPath + " aside: " + e.Message);
            return false;
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private SqliteConnection? OpenInMemory(string problem)
    {
        Log.Error(Prefix + "cannot use " + mPath + " (" + problem + "); values of this run will not be kept");
        IsInMemory = true;
        return NewMemoryStore();
    }

    private static SqliteConnection? NewMemoryStore()
    {
        try
        {
            var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            Exec(connection, CreateTable);
            return connection;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error(Prefix + "no store at all: " + e.Message);
            return null;
        }
    }

    private void CloseConnection()
    {
        try { mStatements?.Dispose(); }
        catch (SqliteException) { }
        mStatements = null;
        // The last connection to close copies the WAL into the file: that copy must be synced.
        if (mConnection is not null && !IsInMemory)
        {
            try { Exec(mConnection, "PRAGMA synchronous=FULL"); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
        }
        try { mConnection?.Dispose(); }
        catch (SqliteException) { /* closing a broken file must not stop the game */ }
        mConnection = null;
    }

    // ---- background checkpoints

    private void CheckpointLoop()
    {
        while (true)
        {
            mCheckpointWake.WaitOne();
            // A short wait folds the writes of one play into one checkpoint; a steady stream of writes still
            // gets one checkpoint per wait, so the journal cannot grow without end.
            mCheckpointStopped.WaitOne(CheckpointDelayMs);
            lock (mCheckpointGate) { if (mCheckpointStop) { CloseCheckpointConnection(); return; } }
            if (!CheckpointInBackground())
            {
                lock (mCheckpointGate) mCheckpointFailed = true;
                CloseCheckpointConnection();
                // Without a background checkpointer the WAL must not grow without end: let SQLite do it inline.
                lock (mLock)
                {
                    if (mConnection is not null && !mDisposed)
                    {
                        try { Exec(mConnection, "PRAGMA synchronous=NORMAL"); Exec(mConnection, "PRAGMA wal_autocheckpoint=1000"); }
                        catch (SqliteException) { }
                    }
                }
                return;
            }
        }
    }

    private bool CheckpointInBackground()
    {
        try
        {
            bool reopen;
            lock (mCheckpointGate) { reopen = mCheckpointReopen; mCheckpointReopen = false; }
            if (reopen) CloseCheckpointConnection();
            if (mCheckpointConnection is null)
            {
                mCheckpointConnection = new SqliteConnection(ConnectionString(mPath, SqliteOpenMode.ReadWrite));
                mCheckpointConnection.Open();
                Exec(mCheckpointConnection, "PRAGMA synchronous=FULL");
            }
            using var cmd = mCheckpointConnection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            cmd.ExecuteNonQuery();
            Interlocked.Increment(ref mCheckpointsDone);
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            Log.Warning(Prefix + "background checkpoint failed (" + e.Message + "); checkpoints run inline from now on");
            return false;
        }
    }

    private void CloseCheckpointConnection()
    {
        try { mCheckpointConnection?.Dispose(); }
        catch (SqliteException) { }
        mCheckpointConnection = null;
    }
}
