/*
 * Exercises SqliteKeyValueStore against real files: stores that cannot be written, read-only
 * opens, values of a wrong storage class, unexpected columns, checkpoints and permission bits. The
 * tests prepare a file through the store itself or through raw SQL, open a store on it, then check
 * both its answers and what is left on disk. The constructor installs the test services and keeps
 * their log, where warnings are looked up. Snapshots of names and bytes are compared only after
 * the store under test is disposed.
 */
using Microsoft.Data.Sqlite;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

/// <summary>A sound store is never moved aside, odd values never pass for real ones, and the file stays current and private.</summary>
// Permission bits are how these tests make a store unwritable.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection("Services")]
public class SqliteKeyValueStoreSafetyTests : IDisposable
{
    private readonly TempFolder mFolder = new();
    private readonly MemoryLog mLog;
    private readonly string mPath;

    public SqliteKeyValueStoreSafetyTests()
    {
        mLog = TestServices.UseDefaults();
        mPath = mFolder.File("settings.db");
    }

    public void Dispose() => mFolder.Dispose();

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled handle
    /// would stay open and could keep the journal files alive under the next store.
    /// </summary>
    private SqliteConnection Raw()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = mPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// The connection's default mode creates a missing file, so this also serves to build a
    /// database with a schema of the test's choosing.
    /// </summary>
    private void Exec(string sql)
    {
        using var c = Raw();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The names are sorted because directory enumeration has no promised order. Journal side files
    /// and stores moved aside show up here too, so comparing two snapshots catches them.
    /// </summary>
    private string[] Entries() => Directory.GetFileSystemEntries(mFolder.Path).Select(Path.GetFileName).Order().ToArray()!;

    /// <summary>
    /// Disposing the store closes its last connection, which folds the journal into the main file.
    /// The bytes read afterwards therefore hold both values.
    /// </summary>
    private void StoreWithABest()
    {
        using var store = new SqliteKeyValueStore(mPath);
        store.SetInt("NormalMilliSeconds", 187);
        store.SetString("HistoryV2_normal", "{\"schemaVersion\":1}");
    }

    public enum Unwritable { WalIsAFolder, ReadOnlyFolder, ReadOnlyFile }

    [Theory]
    [InlineData(Unwritable.WalIsAFolder)]
    [InlineData(Unwritable.ReadOnlyFolder)]
    [InlineData(Unwritable.ReadOnlyFile)]
    public void ASoundStoreThatCannotBeWrittenIsReadAndNothingIsMoved(Unwritable how)
    {
        // Root writes through permission bits: only the journal case can be made unwritable for it.
        if (IsRoot && how != Unwritable.WalIsAFolder) return;
        StoreWithABest();
        switch (how)
        {
            // A folder with the journal's name keeps SQLite from opening a WAL file there,
            // whatever rights the user has.
            case Unwritable.WalIsAFolder: Directory.CreateDirectory(mPath + "-wal"); break;
            // Without the write bit on the folder no file in it can be created, renamed or
            // deleted, which rules out side files as well as moving the store aside.
            case Unwritable.ReadOnlyFolder: File.SetUnixFileMode(mFolder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute); break;
            case Unwritable.ReadOnlyFile: File.SetUnixFileMode(mPath, UnixFileMode.UserRead); break;
        }
        // Taken after the obstacle is in place, so the -wal folder of the first case is among the
        // expected entries.
        var before = Entries();
        var bytes = File.ReadAllBytes(mPath);
        try
        {
            using (var store = new SqliteKeyValueStore(mPath))
            {
                Assert.True(store.IsReadOnly);
                Assert.Equal(187, store.GetInt("NormalMilliSeconds", 10000));
                Assert.Equal("{\"schemaVersion\":1}", store.GetString("HistoryV2_normal", ""));
                // This run's plays stay in memory for the session, as the warning says.
                store.SetInt("NormalMilliSeconds", 150);
                Assert.Equal(150, store.GetInt("NormalMilliSeconds", 10000));
            }
            Assert.Contains(mLog.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("plays of this run will not be kept"));
            Assert.Equal(before, Entries());
            Assert.Equal(bytes, File.ReadAllBytes(mPath));
        }
        finally
        {
            // The folder needs its write bit back before Dispose can empty it. The read-only file
            // needs no reset, since deleting a file depends on the rights of its folder.
            File.SetUnixFileMode(mFolder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void AReadOnlyStoreSeesTheJournalAndTouchesNothing()
    {
        // A killed game leaves its last plays in the -wal only.
        StoreWithABest();
        using (var writer = new SqliteKeyValueStore(mPath))
        {
            writer.SetInt("ClearCount", 42);
            // Copied while the writer is open, because closing it would merge the -wal into the
            // main file and delete it.
            File.Copy(mPath, mFolder.File("db.copy"));
            File.Copy(mPath + "-wal", mFolder.File("wal.copy"));
        }
        // Put back only after the writer has closed, so its closing checkpoint cannot touch them.
        // No -shm file is restored, and the snapshot below requires that the reader leaves none
        // behind.
        File.Move(mFolder.File("db.copy"), mPath, overwrite: true);
        File.Move(mFolder.File("wal.copy"), mPath + "-wal", overwrite: true);
        var before = Entries();
        var bytes = File.ReadAllBytes(mPath);
        var walBytes = File.ReadAllBytes(mPath + "-wal");

        using (var store = new SqliteKeyValueStore(mPath, readOnly: true))
        {
            // 42 can come only from the journal, while 187 was already in the main file, so both
            // sources must be merged.
            Assert.Equal(42, store.GetInt("ClearCount", 0));
            Assert.Equal(187, store.GetInt("NormalMilliSeconds", 10000));
            // A write to a read-only store must not throw, and the byte comparisons below show it
            // stays off the disk.
            store.SetInt("ClearCount", 43);
        }

        Assert.Equal(before, Entries());
        Assert.Equal(bytes, File.ReadAllBytes(mPath));
        Assert.Equal(walBytes, File.ReadAllBytes(mPath + "-wal"));
    }

    [Fact]
    public void AReadOnlyStoreNeverCreatesRenamesOrConverts()
    {
        var missing = Path.Combine(mFolder.Path, "none", "settings.db");
        using (var store = new SqliteKeyValueStore(missing, readOnly: true))
            Assert.Equal(10000, store.GetInt("NormalMilliSeconds", 10000));
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));

        var garbage = new byte[4096];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(mPath, garbage);
        using (var store = new SqliteKeyValueStore(mPath, readOnly: true))
            Assert.Equal(10000, store.GetInt("NormalMilliSeconds", 10000));
        // Opened for writing, such a file would be renamed and replaced; read-only, it only yields
        // defaults.
        Assert.Equal(new[] { "settings.db" }, Entries());
        Assert.Equal(garbage, File.ReadAllBytes(mPath));

        // A store in the old rollback journal mode stays in it.
        File.Delete(mPath);
        Exec("CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value); INSERT INTO kv VALUES ('ClearCount', 1, 5);");
        using (var store = new SqliteKeyValueStore(mPath, readOnly: true))
            Assert.Equal(5, store.GetInt("ClearCount", 0));
        using var c = Raw();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("delete", cmd.ExecuteScalar());
    }

    /// <summary>
    /// Each row pairs a number for the type column with a literal that does not fit it. The test's
    /// switch shows the meaning: 1 is read as int, 2 as bool, 3 as string and 4 as int array. For
    /// example 4294967296 is an integer, but it is 2 to the power 32 and would become 0 if cut to
    /// 32 bits.
    /// </summary>
    public static TheoryData<long, string> WrongStorageClasses => new()
    {
        { 1, "'NaN'" },
        { 1, "x'01020304'" },
        { 1, "1.5" },
        { 1, "4294967296" },
        { 2, "'true'" },
        { 2, "0.0" },
        { 3, "42" },
        { 3, "x'414243'" },
        { 4, "'abcd'" },
        { 4, "7" },
    };

    [Theory]
    [MemberData(nameof(WrongStorageClasses))]
    public void AValueOfTheWrongSqliteTypeIsTheDefault(long type, string literal)
    {
        // Opening and closing a store creates the kv table with its own schema, ready for the raw
        // insert.
        new SqliteKeyValueStore(mPath).Dispose();
        Exec($"INSERT INTO kv (key, type, value) VALUES ('k', {type}, {literal})");

        using var store = new SqliteKeyValueStore(mPath);
        switch (type)
        {
            case 1: Assert.Equal(10000, store.GetInt("k", 10000)); break;
            // The default is true because 0.0 taken as a number would mean false, so a lenient
            // conversion would be noticed.
            case 2: Assert.True(store.GetBool("k", true)); break;
            case 3: Assert.Equal("default", store.GetString("k", "default")); break;
            case 4: Assert.Equal(new[] { 9 }, store.GetIntArray("k", new[] { 9 })); break;
        }
        Assert.False(store.IsInMemory);
    }

    [Fact]
    public void AStoreWithExtraColumnsFromANewerBuildIsKept()
    {
        Exec("CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value, updated INTEGER DEFAULT 0, origin TEXT);"
           + "INSERT INTO kv (key, type, value, updated, origin) VALUES ('NormalMilliSeconds', 1, 187, 5, 'cloud');");

        using (var store = new SqliteKeyValueStore(mPath))
        {
            Assert.False(store.IsInMemory);
            Assert.Equal(187, store.GetInt("NormalMilliSeconds", 10000));
            // The update must change the value in place. Replacing the whole row would reset
            // updated to 0 and origin to null, and the final query expects 5 and cloud.
            store.SetInt("NormalMilliSeconds", 150);
            store.SetInt("ClearCount", 1);
        }
        Assert.Empty(Directory.GetFileSystemEntries(mFolder.Path, "settings.db.damaged-*"));
        using var c = Raw();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value, updated, origin FROM kv WHERE key = 'NormalMilliSeconds'";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal((150L, 5L, "cloud"), (r.GetInt64(0), r.GetInt64(1), r.GetString(2)));
    }

    [Fact]
    public void ATableWithoutTheNeededColumnsIsStillDamage()
    {
        // The value column is missing, so the store cannot work with this table and must move the
        // file aside.
        Exec("CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL)");
        using var store = new SqliteKeyValueStore(mPath);
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k", 0));
        Assert.Single(Directory.GetFileSystemEntries(mFolder.Path, "settings.db.damaged-*"));
    }

    [Fact]
    public void WritesReachTheFileItselfWhileTheStoreStaysOpen()
    {
        // The delay is static and outlives this test, so the finally block puts it back to 250.
        SqliteKeyValueStore.CheckpointDelayMs = 20;
        try
        {
            using var store = new SqliteKeyValueStore(mPath);
            for (int i = 0; i < 50; i++) store.SetString("HistoryV2_normal", new string((char)('a' + i % 26), 20_000));
            store.SetInt("ClearCount", 50);
            // Waits for the first checkpoint for up to 500 rounds of 10 ms, about five seconds,
            // and goes on as soon as one is counted.
            for (int i = 0; i < 500 && store.CheckpointCount == 0; i++) Thread.Sleep(10);

            // The file alone, as a killed game would leave it without its journal.
            var alone = mFolder.File("alone.db");
            File.Copy(mPath, alone);
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = alone, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM kv WHERE key = 'ClearCount'";
            Assert.Equal(50L, cmd.ExecuteScalar());
        }
        finally { SqliteKeyValueStore.CheckpointDelayMs = 250; }
    }

    [Fact]
    public void ANewStoreIsReadableByTheUserAlone()
    {
        // Unix file modes cannot be read on Windows, where the call throws.
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(mFolder.Path, "data", "settings.db");
        using (var store = new SqliteKeyValueStore(path))
        {
            store.SetInt("k", 1);
            // Checked while the store is open, because the -wal disappears with the last close.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + "-wal"));
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
