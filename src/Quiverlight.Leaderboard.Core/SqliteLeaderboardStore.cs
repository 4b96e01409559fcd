using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Quiverlight.Leaderboard;

/// <summary>
/// Players and scores in one SQLite file in WAL mode. One writer connection (SQLite writes one at a time anyway)
/// and a pool of readers that never wait for it. A committed write survives the process being killed.
/// </summary>
public sealed class SqliteLeaderboardStore : ILeaderboardStore
{
    private readonly string mConnectionString;
    private readonly SqliteConnection mWriter;
    private readonly SemaphoreSlim mWriteLock = new(1, 1);
    private readonly ConcurrentBag<SqliteConnection> mReaders = new();
    private bool mDisposed;

    public SqliteLeaderboardStore(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        mConnectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
        mWriter = Open();
        Exec(mWriter, """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS players(id TEXT PRIMARY KEY, token_hash BLOB NOT NULL, name TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL,
                PRIMARY KEY(board, player)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS scores_order ON scores(board, score, player);
            CREATE TABLE IF NOT EXISTS board_counts(board TEXT PRIMARY KEY, n INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TRIGGER IF NOT EXISTS scores_count AFTER INSERT ON scores BEGIN
                INSERT INTO board_counts(board, n) VALUES (new.board, 1) ON CONFLICT(board) DO UPDATE SET n = n + 1;
            END;
            """);
        // Players per board and time: a rank is a sum over at most 9,999 times instead of a count over every
        // faster player, and a range starts at the right time instead of skipping rows one by one.
        bool fresh = Scalar(mWriter, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'score_counts'") == 0;
        Exec(mWriter, """
            BEGIN;
            CREATE TABLE IF NOT EXISTS score_counts(board TEXT NOT NULL, score INTEGER NOT NULL, n INTEGER NOT NULL,
                PRIMARY KEY(board, score)) WITHOUT ROWID;
            CREATE TRIGGER IF NOT EXISTS score_counts_insert AFTER INSERT ON scores BEGIN
                INSERT INTO score_counts(board, score, n) VALUES (new.board, new.score, 1)
                    ON CONFLICT(board, score) DO UPDATE SET n = n + 1;
            END;
            CREATE TRIGGER IF NOT EXISTS score_counts_update AFTER UPDATE OF score ON scores BEGIN
                UPDATE score_counts SET n = n - 1 WHERE board = old.board AND score = old.score;
                INSERT INTO score_counts(board, score, n) VALUES (new.board, new.score, 1)
                    ON CONFLICT(board, score) DO UPDATE SET n = n + 1;
            END;
            """ + (fresh ? "INSERT INTO score_counts(board, score, n) SELECT board, score, COUNT(*) FROM scores GROUP BY board, score;" : "") + """
            COMMIT;
            """);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(mConnectionString);
        c.Open();
        // NORMAL in WAL mode: a commit is in the file before the call returns, so killing the process loses
        // nothing; only a power cut can drop the last commits.
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
        return c;
    }

    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private T Read<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (!mReaders.TryTake(out var c)) c = Open();
        try { return work(c); }
        finally { mReaders.Add(c); }
    }

    private async Task<T> WriteAsync<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        await mWriteLock.WaitAsync().ConfigureAwait(false);
        try { return work(mWriter); }
        finally { mWriteLock.Release(); }
    }

    private static SqliteCommand Cmd(SqliteConnection c, string sql, params (string, object)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    public Task AddPlayerAsync(StoredPlayer player) => WriteAsync(c =>
    {
        using var cmd = Cmd(c, "INSERT INTO players(id, token_hash, name) VALUES ($id, $h, $n)",
            ("$id", player.PlayerId), ("$h", player.TokenHash), ("$n", player.Name));
        return cmd.ExecuteNonQuery();
    });

    public Task<StoredPlayer?> GetPlayerAsync(string playerId) => Task.FromResult(Read(c =>
    {
        using var cmd = Cmd(c, "SELECT token_hash, name FROM players WHERE id = $id", ("$id", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredPlayer(playerId, (byte[])r.GetValue(0), r.GetString(1)) : null;
    }));

    public Task SetNameAsync(string playerId, string name) => WriteAsync(c =>
    {
        using var cmd = Cmd(c, "UPDATE players SET name = $n WHERE id = $id", ("$id", playerId), ("$n", name));
        return cmd.ExecuteNonQuery();
    });

    public Task<IReadOnlyDictionary<string, string>> GetNamesAsync(IReadOnlyList<string> playerIds) =>
        Task.FromResult<IReadOnlyDictionary<string, string>>(Read(c =>
        {
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            using var cmd = Cmd(c, "SELECT name FROM players WHERE id = $id", ("$id", ""));
            foreach (string id in playerIds.Distinct())
            {
                cmd.Parameters["$id"].Value = id;
                if (cmd.ExecuteScalar() is string name) names[id] = name;
            }
            return names;
        }));

    public Task<(long Best, bool Improved)> SubmitAsync(string boardKey, string playerId, long score) => WriteAsync(c =>
    {
        using var up = Cmd(c, """
            INSERT INTO scores(board, player, score) VALUES ($b, $p, $s)
            ON CONFLICT(board, player) DO UPDATE SET score = excluded.score WHERE excluded.score < scores.score
            RETURNING score
            """, ("$b", boardKey), ("$p", playerId), ("$s", score));
        if (up.ExecuteScalar() is long changed) return (changed, true);
        using var best = Cmd(c, "SELECT score FROM scores WHERE board = $b AND player = $p", ("$b", boardKey), ("$p", playerId));
        return ((long)best.ExecuteScalar()!, false);
    });

    public Task<ScoreRow?> GetEntryAsync(string boardKey, string playerId) => Task.FromResult(Read(c =>
    {
        using var get = Cmd(c, "SELECT score FROM scores WHERE board = $b AND player = $p", ("$b", boardKey), ("$p", playerId));
        if (get.ExecuteScalar() is not long score) return null;
        using var faster = Cmd(c, "SELECT COALESCE(SUM(n), 0) FROM score_counts WHERE board = $b AND score < $s", ("$b", boardKey), ("$s", score));
        using var tied = Cmd(c, "SELECT COUNT(*) FROM scores WHERE board = $b AND score = $s AND player < $p", ("$b", boardKey), ("$s", score), ("$p", playerId));
        return new ScoreRow((long)faster.ExecuteScalar()! + (long)tied.ExecuteScalar()! + 1, score, playerId);
    }));

    public Task<IReadOnlyList<ScoreRow>> GetRangeAsync(string boardKey, long startRank, int count) =>
        Task.FromResult<IReadOnlyList<ScoreRow>>(Read(c =>
        {
            var rows = new List<ScoreRow>(Math.Max(0, count));
            // Find the time the start rank falls on, then skip only the players tied before it.
            long before = 0, fromScore = long.MinValue;
            using (var counts = Cmd(c, "SELECT score, n FROM score_counts WHERE board = $b AND n > 0 ORDER BY score", ("$b", boardKey)))
            using (var r0 = counts.ExecuteReader())
            {
                while (r0.Read())
                {
                    long n = r0.GetInt64(1);
                    if (before + n >= startRank) { fromScore = r0.GetInt64(0); break; }
                    before += n;
                }
            }
            if (fromScore == long.MinValue) return rows;
            using var cmd = Cmd(c, "SELECT player, score FROM scores WHERE board = $b AND score >= $s ORDER BY score, player LIMIT $n OFFSET $o",
                ("$b", boardKey), ("$s", fromScore), ("$n", count), ("$o", startRank - 1 - before));
            using var r = cmd.ExecuteReader();
            long rank = startRank;
            while (r.Read()) rows.Add(new ScoreRow(rank++, r.GetInt64(1), r.GetString(0)));
            return rows;
        }));

    public Task<long> CountAsync(string boardKey) => Task.FromResult(Read(c =>
    {
        using var cmd = Cmd(c, "SELECT n FROM board_counts WHERE board = $b", ("$b", boardKey));
        return cmd.ExecuteScalar() is long n ? n : 0;
    }));

    public Task AddManyAsync(IReadOnlyList<StoredPlayer> players, IReadOnlyList<(string BoardKey, string PlayerId, long Score)> scores) =>
        WriteAsync(c =>
        {
            using var tx = c.BeginTransaction();
            using (var p = Cmd(c, "INSERT OR REPLACE INTO players(id, token_hash, name) VALUES ($id, $h, $n)", ("$id", ""), ("$h", Array.Empty<byte>()), ("$n", "")))
            {
                p.Transaction = tx;
                foreach (var pl in players)
                {
                    p.Parameters["$id"].Value = pl.PlayerId;
                    p.Parameters["$h"].Value = pl.TokenHash;
                    p.Parameters["$n"].Value = pl.Name;
                    p.ExecuteNonQuery();
                }
            }
            using (var s = Cmd(c, """
                INSERT INTO scores(board, player, score) VALUES ($b, $p, $s)
                ON CONFLICT(board, player) DO UPDATE SET score = excluded.score WHERE excluded.score < scores.score
                """, ("$b", ""), ("$p", ""), ("$s", 0L)))
            {
                s.Transaction = tx;
                foreach (var (b, pl, sc) in scores)
                {
                    s.Parameters["$b"].Value = b;
                    s.Parameters["$p"].Value = pl;
                    s.Parameters["$s"].Value = sc;
                    s.ExecuteNonQuery();
                }
            }
            tx.Commit();
            return 0;
        });

    public void Dispose()
    {
        if (mDisposed) return;
        mWriteLock.Wait();
        try
        {
            mDisposed = true;
            mWriter.Dispose();
            while (mReaders.TryTake(out var c)) c.Dispose();
        }
        finally { mWriteLock.Release(); }
    }
}
