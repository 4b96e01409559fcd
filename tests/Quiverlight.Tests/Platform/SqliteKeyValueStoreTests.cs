/*
 * Covers the everyday contract of SqliteKeyValueStore: typed values survive a reopen, a missing or
 * differently typed key gives the caller's default, and keys are plain data. It also covers
 * recovery, where a damaged file is moved aside for a fresh store and an unusable path leads to an
 * in-memory one. Tests usually write through one store, dispose it, and then look through a second
 * store, a raw connection or the folder itself. The log from the test services shows which level
 * of message each outcome produced.
 */
using Microsoft.Data.Sqlite;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

[Collection("Services")]
public class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder mFolder = new();
    private readonly MemoryLog mLog;
    private readonly string mPath;

    public SqliteKeyValueStoreTests()
    {
        mLog = TestServices.UseDefaults();
        mPath = mFolder.File("settings.db");
    }

    public void Dispose() => mFolder.Dispose();

    [Fact]
    public void AllTypes_RoundTrip_AndSurviveReopen()
    {
        using (var store = new SqliteKeyValueStore(mPath))
        {
            store.SetInt("int", -123456);
            store.SetInt("max", int.MaxValue);
            store.SetInt("min", int.MinValue);
            store.SetBool("yes", true);
            store.SetBool("no", false);
            store.SetString("text", "自己ベスト 187ミリ秒\n\"quoted\" — ok");
            store.SetString("empty", "");
            // The extremes of int and an empty array are included so that sign, width and zero
            // length all have to survive storage.
            store.SetIntArray("array", new[] { 0, -1, 9999, int.MinValue, int.MaxValue });
            store.SetIntArray("emptyArray", Array.Empty<int>());
            AssertValues(store);
        }

        using var reopened = new SqliteKeyValueStore(mPath);
        // The same checks run on the live store and on the reopened one, so a value held only in
        // memory would fail here.
        AssertValues(reopened);
        Assert.False(reopened.IsInMemory);
        // An ordinary open, write and reopen must not log anything above Info.
        Assert.DoesNotContain(mLog.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Every default passed here differs from the stored value, so falling back to the default
    /// cannot pass for a successful read.
    /// </summary>
    private static void AssertValues(SqliteKeyValueStore store)
    {
        Assert.Equal(-123456, store.GetInt("int", 0));
        Assert.Equal(int.MaxValue, store.GetInt("max", 0));
        Assert.Equal(int.MinValue, store.GetInt("min", 0));
        Assert.True(store.GetBool("yes", false));
        Assert.False(store.GetBool("no", true));
        Assert.Equal("自己ベスト 187ミリ秒\n\"quoted\" — ok", store.GetString("text", "?"));
        Assert.Equal("", store.GetString("empty", "?"));
        Assert.Equal(new[] { 0, -1, 9999, int.MinValue, int.MaxValue }, store.GetIntArray("array", new[] { 42 }));
        Assert.Empty(store.GetIntArray("emptyArray", new[] { 42 }));
    }

    [Fact]
    public void MissingKey_AndMismatchedType_GiveTheDefault()
    {
        using var store = new SqliteKeyValueStore(mPath);
        store.SetString("s", "12");
        store.SetInt("i", 1);

        Assert.Equal(7, store.GetInt("absent", 7));
        // The text "12" could be parsed as a number, but the stored type decides and the caller
        // gets 7.
        Assert.Equal(7, store.GetInt("s", 7));
        Assert.True(store.GetBool("i", true));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(new[] { 3 }, store.GetIntArray("i", new[] { 3 }));

        // Writing another type replaces the value and its type.
        store.SetBool("s", true);
        Assert.True(store.GetBool("s", false));
        Assert.Equal("gone", store.GetString("s", "gone"));
    }

    [Fact]
    public void HasKey_AndDeleteKey()
    {
        using var store = new SqliteKeyValueStore(mPath);
        Assert.False(store.HasKey("k"));
        store.SetInt("k", 1);
        Assert.True(store.HasKey("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(5, store.GetInt("k", 5));
        // Deleting a key that does not exist must simply do nothing.
        store.DeleteKey("never-there");
    }

    /// <summary>
    /// The keys imitate a broken-out SQL string, a parameter name and wildcard patterns. The empty
    /// string is a valid key as well.
    /// </summary>
    [Theory]
    [InlineData("a'; DROP TABLE kv;--")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("$key")]
    [InlineData("%_*?")]
    [InlineData("")]
    public void SqlLookingKeysAndValues_AreStoredAsPlainText(string key)
    {
        using (var store = new SqliteKeyValueStore(mPath))
        {
            // This row is the witness: if any text were run as SQL, the DROP or DELETE would take
            // it away.
            store.SetInt("other", 1);
            store.SetString(key, key + "'); DELETE FROM kv;--");
            Assert.Equal(key + "'); DELETE FROM kv;--", store.GetString(key, "?"));
            Assert.Equal(1, store.GetInt("other", 0));
            // A pattern-like key matches only itself.
            Assert.False(store.HasKey(key + "x"));
        }
        using var reopened = new SqliteKeyValueStore(mPath);
        Assert.Equal(1, reopened.GetInt("other", 0));
        Assert.True(reopened.HasKey(key));
    }

    [Fact]
    public void EveryWrite_IsVisibleToAnotherConnectionAtOnce()
    {
        using var store = new SqliteKeyValueStore(mPath);
        // The store stays open while the second connection reads, so the write has to be committed
        // by the time SetInt returns. A write held back until Dispose would not be seen.
        store.SetInt("ClearCount", 3);

        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = mPath, Pooling = false }.ToString());
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = 'ClearCount'";
        // SQLite integers come back as long, hence 3L.
        Assert.Equal(3L, cmd.ExecuteScalar());
    }

    public enum Damage { Garbage, Truncated, WrongSchema, Folder, Empty }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.WrongSchema)]
    [InlineData(Damage.Folder)]
    public void DamagedStore_IsSetAside_AndAFreshOneWorks(Damage damage)
    {
        byte[]? original = MakeDamaged(damage);

        using (var store = new SqliteKeyValueStore(mPath))
        {
            Assert.False(store.IsInMemory);
            // The replacement store starts empty, so the caller's default comes back before
            // anything is written.
            Assert.Equal(10000, store.GetInt("NormalMilliSeconds", 10000));
            store.SetInt("NormalMilliSeconds", 187);
            Assert.Equal(187, store.GetInt("NormalMilliSeconds", 10000));
        }

        Assert.Contains(mLog.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("KeyValueStore: ", StringComparison.Ordinal));

        // The damaged store is kept beside the new one, untouched.
        var aside = Directory.GetFileSystemEntries(mFolder.Path, "settings.db.damaged-*")
            .Where(p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal))
            .ToList();
        // The filter above drops journal files that may have been moved along with the damaged
        // store, leaving one entry for the store itself.
        Assert.Single(aside);
        // A folder has no bytes to compare, so it is enough that the entry set aside is still a
        // folder.
        if (damage == Damage.Folder) Assert.True(Directory.Exists(aside[0]));
        else Assert.Equal(original, File.ReadAllBytes(aside[0]));

        using var reopened = new SqliteKeyValueStore(mPath);
        Assert.Equal(187, reopened.GetInt("NormalMilliSeconds", 10000));
    }

    [Fact]
    public void EmptyFile_IsAFreshStore_NotDamage()
    {
        // SQLite treats a file of zero bytes as a new, empty database, so nothing needs to be
        // rescued.
        File.WriteAllBytes(mPath, Array.Empty<byte>());
        using var store = new SqliteKeyValueStore(mPath);
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k", 0));
        Assert.Empty(Directory.GetFileSystemEntries(mFolder.Path, "settings.db.damaged-*"));
    }

    [Fact]
    public void MissingFolder_IsCreated()
    {
        // Two levels are missing, so the parents must be created as well as the last folder.
        var path = Path.Combine(mFolder.Path, "a", "b", "settings.db");
        using var store = new SqliteKeyValueStore(path);
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k", ""));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void UnusablePath_FallsBackToMemory_WithoutThrowing()
    {
        // The "folder" of the store is a plain file, so nothing can be created there.
        var blocker = mFolder.File("blocker");
        File.WriteAllText(blocker, "not a folder");

        using var store = new SqliteKeyValueStore(Path.Combine(blocker, "settings.db"));

        Assert.True(store.IsInMemory);
        store.SetIntArray("a", new[] { 1, 2 });
        Assert.Equal(new[] { 1, 2 }, store.GetIntArray("a", Array.Empty<int>()));
        Assert.Contains(mLog.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("KeyValueStore: ", StringComparison.Ordinal));
        // The fallback must not delete or overwrite the file that stands in the way.
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void Disposed_StoreAnswersDefaults_AndReleasesTheFile()
    {
        var store = new SqliteKeyValueStore(mPath);
        store.SetInt("k", 1);
        store.Dispose();
        // The second call checks that disposing twice is harmless.
        store.Dispose();

        Assert.Equal(9, store.GetInt("k", 9));
        // Writing after Dispose must not throw, and it must not reopen the file that is moved
        // next.
        store.SetInt("k", 2);

        // Closed means closed: the file can be renamed and WAL side files are gone after the last close.
        File.Move(mPath, mPath + ".moved");
        Assert.False(File.Exists(mPath + "-wal"));
    }

    /// <summary>
    /// Puts a broken store at mPath and returns the bytes the caller expects to find set aside, or
    /// null for the folder case. The bytes are taken once writing connections are closed, so they
    /// match what the store under test will meet.
    /// </summary>
    private byte[]? MakeDamaged(Damage damage)
    {
        switch (damage)
        {
            case Damage.Garbage:
            {
                var bytes = new byte[8192];
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(mPath, bytes);
                return bytes;
            }
            case Damage.Truncated:
            {
                // 400 values of 200 characters are 80,000 characters, enough to span many pages.
                // The store is disposed before the file is read, so the data is in the main file
                // and not in the journal.
                using (var store = new SqliteKeyValueStore(mPath))
                    for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('x', 200));
                var full = File.ReadAllBytes(mPath);
                // Keep the header page and part of the next ones: the file claims pages it no longer has.
                var cut = full.AsSpan(0, full.Length / 3).ToArray();
                File.WriteAllBytes(mPath, cut);
                return cut;
            }
            case Damage.WrongSchema:
            {
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = mPath, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // The table has the expected name but none of the key, type and value columns,
                    // so the file is sound SQLite and yet no usable store.
                    cmd.CommandText = "CREATE TABLE kv (name TEXT, data BLOB); INSERT INTO kv VALUES ('x', x'00');";
                    cmd.ExecuteNonQuery();
                }
                return File.ReadAllBytes(mPath);
            }
            case Damage.Folder:
                Directory.CreateDirectory(mPath);
                // The content makes the folder non-empty, so it can only be renamed, not quietly
                // removed.
                File.WriteAllText(Path.Combine(mPath, "inside.txt"), "kept");
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }
}
