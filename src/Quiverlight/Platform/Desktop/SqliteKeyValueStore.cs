using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quiverlight.Platform;

/// <summary>
/// The key-value store in one SQLite file. Table <c>kv(key TEXT PRIMARY KEY, type INTEGER, value)</c>:
/// <list type="bullet">
/// <item>type 1 int: value INTEGER;</item>
/// <item>type 2 bool: value INTEGER 0 or 1;</item>
/// <item>type 3 string: value TEXT (UTF-8);</item>
/// <item>type 4 int array: value BLOB of 4-byte little-endian two's-complement integers in order (an empty array is an empty BLOB).</item>
/// </list>
/// Every write is its own transaction, committed at once (WAL, synchronous=NORMAL: survives an app crash).
/// A read of a missing key, or of a key written with another type, yields the caller's default.
/// A file that is not a readable store of this shape is renamed aside with a timestamp and a fresh one is used;
/// if even that fails the store lives in memory for this run. Nothing here throws at the game.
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
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADb = 26;

    private static readonly string[] sSideFiles = { "-wal", "-shm", "-journal" };

    private readonly object mLock = new();
    private readonly string mPath;
    private SqliteConnection? mConnection;
    private bool mDisposed;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; its folder is created when missing.</summary>
    public SqliteKeyValueStore(string path)
    {
        mPath = Path.GetFullPath(path);
        mConnection = OpenOrRecover();
    }

    /// <summary>True when the file could not be used and this run keeps its values in memory only.</summary>
    public bool IsInMemory { get; private set; }

    public string FilePath => mPath;

    public int GetInt(string key, int defaultValue)
        => Read(key, TypeInt, defaultValue, r => r.GetInt32(0));

    public void SetInt(string key, int value) => Write(key, TypeInt, value);

    public bool GetBool(string key, bool defaultValue)
        => Read(key, TypeBool, defaultValue, r => r.GetInt64(0) != 0);

    public void SetBool(string key, bool value) => Write(key, TypeBool, value ? 1L : 0L);

    public string GetString(string key, string defaultValue)
        => Read(key, TypeString, defaultValue, r => r.GetString(0));

    public void SetString(string key, string value) => Write(key, TypeString, value);

    public int[] GetIntArray(string key, int[] defaultValue)
        => Read(key, TypeIntArray, defaultValue, r => DecodeIntArray((byte[])r.GetValue(0)));

    public void SetIntArray(string key, int[] value) => Write(key, TypeIntArray, value is null ? null : EncodeIntArray(value));

    public bool HasKey(string key)
    {
        if (key is null) return false;
        return Run(false, c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM kv WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            return cmd.ExecuteScalar() is not null;
        });
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        Run(false, c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM kv WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.ExecuteNonQuery();
            return true;
        });
    }

    public void Dispose()
    {
        lock (mLock)
        {
            if (mDisposed) return;
            mDisposed = true;
            CloseConnection();
        }
    }

    /// <summary>Little-endian 32-bit integers, back to back.</summary>
    internal static byte[] EncodeIntArray(int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    /// <summary>Null for a BLOB whose length is not a whole number of integers (a damaged value reads as its default).</summary>
    internal static int[]? DecodeIntArray(byte[] bytes)
    {
        if (bytes.Length % 4 != 0) return null;
        var values = new int[bytes.Length / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i * 4));
        return values;
    }

    private T Read<T>(string key, long type, T defaultValue, Func<SqliteDataReader, T?> get)
    {
        if (key is null) return defaultValue;
        return Run(defaultValue, c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM kv WHERE key = $key AND type = $type";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$type", type);
            using var reader = cmd.ExecuteReader();
            if (!reader.Read() || reader.IsDBNull(0)) return defaultValue;
            try { return get(reader) ?? defaultValue; }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                // A value of the right type tag but the wrong storage class: treat it as absent.
                return defaultValue;
            }
        });
    }

    private void Write(string key, long type, object? value)
    {
        if (key is null) return;
        Run(false, c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO kv (key, type, value) VALUES ($key, $type, $value) "
                            + "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$type", type);
            cmd.Parameters.AddWithValue("$value", value ?? DBNull.Value);
            cmd.ExecuteNonQuery();
            return true;
        }, retryAfterRecovery: true);
    }

    // Runs one statement. A file found damaged mid-run is set aside and replaced; other failures are logged and
    // answered with the fallback so the game carries on.
    private T Run<T>(T fallback, Func<SqliteConnection, T> action, bool retryAfterRecovery = false)
    {
        lock (mLock)
        {
            if (mDisposed || mConnection is null) return fallback;
            try
            {
                return action(mConnection);
            }
            catch (SqliteException e) when (IsDamage(e) && !IsInMemory)
            {
                Log.Warning(Prefix + "store damaged while in use (" + e.Message + "); starting a fresh one");
                CloseConnection();
                mConnection = OpenOrRecover(forceSetAside: true);
                if (!retryAfterRecovery || mConnection is null) return fallback;
                try { return action(mConnection); }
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

    private SqliteConnection? OpenOrRecover(bool forceSetAside = false)
    {
        if (!forceSetAside)
        {
            try
            {
                var dir = Path.GetDirectoryName(mPath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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
                var (connection, problem, damaged) = TryOpen(mPath);
                if (connection is not null) return connection;
                if (!damaged) return OpenInMemory(problem);
                Log.Warning(Prefix + "cannot read " + mPath + " (" + problem + ")");
            }
        }

        if (!SetAside()) return OpenInMemory("the damaged store could not be moved aside");

        var (fresh, freshProblem, _) = TryOpen(mPath);
        return fresh ?? OpenInMemory(freshProblem);
    }

    // Opens the file and checks that it is a sound store of our shape. damaged: the file is at fault (set it aside).
    private static (SqliteConnection? Connection, string Problem, bool Damaged) TryOpen(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: a closed store must release its file at once so it can be renamed or reopened.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Check before anything writes: a file we set aside must stay exactly as we found it.

            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.Ordinal))
                    return Fail(connection, "integrity check: " + (result ?? "no answer"), damaged: true);
            }

            var shape = TableShape(connection);
            if (shape is null)
                Exec(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)");
            else if (shape != "key:1,type:0,value:0")
                return Fail(connection, "unexpected table shape " + shape, damaged: true);

            Exec(connection, "PRAGMA journal_mode=WAL");
            Exec(connection, "PRAGMA synchronous=NORMAL");
            return (connection, "", false);
        }
        catch (SqliteException e)
        {
            bool damaged = e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb or SqliteCantOpen;
            return Fail(connection, e.Message, damaged);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail(connection, e.Message, damaged: false);
        }
    }

    private static (SqliteConnection?, string, bool) Fail(SqliteConnection connection, string problem, bool damaged)
    {
        connection.Dispose();
        return (null, problem, damaged);
    }

    // "name:pk,..." of the kv table in column order; null when there is no such table.
    private static string? TableShape(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('kv') ORDER BY cid";
        using var reader = cmd.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
            columns.Add(reader.GetString(0) + ":" + reader.GetInt64(1).ToString(CultureInfo.InvariantCulture));
        return columns.Count == 0 ? null : string.Join(",", columns);
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // Renames the store (file or folder) and its journal files to "<name>.damaged-<UTC stamp>" so nothing is lost.
    private bool SetAside()
    {
        // Nothing there to keep (the file could not even be created): just try again.
        if (!Exists(mPath)) return true;
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var suffix = ".damaged-" + stamp;
            for (int n = 1; Exists(mPath + suffix); n++)
                suffix = ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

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
        try
        {
            var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            Exec(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)");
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
        try { mConnection?.Dispose(); }
        catch (SqliteException) { /* closing a broken file must not stop the game */ }
        mConnection = null;
    }
}
