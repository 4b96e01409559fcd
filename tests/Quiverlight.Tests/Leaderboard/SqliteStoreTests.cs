using Microsoft.Data.Sqlite;
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>What the SQLite store owes beyond the shared contract: a bounded WAL and files of older versions.</summary>
public class SqliteStoreTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("ql-sqlite-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_wal_stays_bounded_when_every_report_is_a_new_best()
    {
        using var store = new SqliteLeaderboardStore(Path.Combine(mDir, "board.db"));
        // New players, then improvements: every report a new best.
        for (int i = 0; i < 20000; i++)
            Assert.True((await store.SubmitAsync("b/1", "p" + (i % 3000), 9999 - i / 2)).Improved);
        // SQLite's own checkpoint restarts the WAL after about 1000 pages (4 MB); a report that never ends its
        // statement leaves every page of every report in it (1.1 GB here).
        Assert.InRange(store.WalBytes, 0, 8L << 20);
        Assert.Equal(3000, await store.CountAsync("b/1"));
    }

    [Fact]
    public async Task Past_its_limit_the_writer_empties_the_wal_even_while_a_reader_holds_it()
    {
        string path = Path.Combine(mDir, "board.db");
        using var store = new SqliteLeaderboardStore(path, walLimitBytes: 1L << 20);
        await store.SubmitAsync("b/1", "p0", 500);
        // A reader in the middle of a read transaction keeps SQLite's own checkpoint from restarting the WAL.
        using (var reader = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            reader.Open();
            using var tx = reader.BeginTransaction(deferred: true);
            using (var cmd = reader.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT COUNT(*) FROM scores";
                cmd.ExecuteScalar();
            }
            for (int i = 0; i < 1500; i++) await store.SubmitAsync("b/1", "q" + i, 9000 - i);
            Assert.True(store.WalBytes > 1L << 20, "the held reader should have let the WAL grow past the limit");
            tx.Commit();
        }
        for (int i = 0; i < 300; i++) await store.SubmitAsync("b/1", "r" + i, 8000 - i);
        Assert.InRange(store.WalBytes, 0, 1L << 20);
    }

    [Fact]
    public async Task A_file_with_the_older_per_time_counts_gets_its_count_tree_and_keeps_every_rank()
    {
        string path = Path.Combine(mDir, "old.db");
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                PRAGMA journal_mode=WAL;
                CREATE TABLE players(id TEXT PRIMARY KEY, token_hash BLOB NOT NULL, name TEXT NOT NULL) WITHOUT ROWID;
                CREATE TABLE scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, PRIMARY KEY(board, player)) WITHOUT ROWID;
                CREATE INDEX scores_order ON scores(board, score, player);
                CREATE TABLE board_counts(board TEXT PRIMARY KEY, n INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE score_counts(board TEXT NOT NULL, score INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY(board, score)) WITHOUT ROWID;
                INSERT INTO scores VALUES ('b/1', 'pa', 300), ('b/1', 'pb', 200), ('b/1', 'pc', 300), ('b/1', 'pd', 9999), ('x/all', 'pa', 1);
                INSERT INTO board_counts VALUES ('b/1', 4), ('x/all', 1);
                INSERT INTO score_counts VALUES ('b/1', 200, 1), ('b/1', 300, 2), ('b/1', 9999, 1), ('x/all', 1, 1);
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = new SqliteLeaderboardStore(path);
        Assert.Equal(new[] { ("pb", 1L), ("pa", 2L), ("pc", 3L), ("pd", 4L) }, (await store.GetRangeAsync("b/1", 1, 10)).Select(r => (r.PlayerId, r.Rank)));
        Assert.Equal(new ScoreRow(3, 300, "pc"), await store.GetEntryAsync("b/1", "pc"));
        Assert.Equal(new ScoreRow(1, 1, "pa"), await store.GetEntryAsync("x/all", "pa"));
        await store.SubmitAsync("b/1", "pd", 100);
        Assert.Equal(new ScoreRow(1, 100, "pd"), await store.GetEntryAsync("b/1", "pd"));
        Assert.Equal(new ScoreRow(4, 300, "pc"), await store.GetEntryAsync("b/1", "pc"));
    }
}
