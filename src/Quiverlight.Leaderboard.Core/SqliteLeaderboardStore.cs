using System.Collections.Concurrent;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Quiverlight.Leaderboard;

/// <summary>
/// Players and scores in one SQLite file in WAL mode. One writer connection (SQLite writes one at a time anyway)
/// and a pool of readers that never wait for it. A committed write survives the process being killed.
/// </summary>
public sealed partial class SqliteLeaderboardStore : ILeaderboardStore
{
    /// <summary>Scores the count tree holds: 0 .. 2^Levels − 1 ms.</summary>
    private const int Levels = 14;
    public const long MaxTreeScore = (1L << Levels) - 1;
    /// <summary>Past this the writer truncates the WAL itself: readers that never pause can keep SQLite's own checkpoint from resetting it.</summary>
    public const long DefaultWalLimitBytes = 16L << 20;
    private const int WalCheckEvery = 256;
    private const int BusyTimeoutMs = 5000;
    private const int CheckpointWaitMs = 50;

    private readonly string mPath;
    private readonly string mConnectionString;
    private readonly long mWalLimitBytes;
    private readonly Conn mWriter;
    private readonly SemaphoreSlim mWriteLock = new(1, 1);
    private readonly ConcurrentBag<Conn> mReaders = new();
    private int mWritesSinceCheck;
    private bool mDisposed;

    /// <summary>A connection with its prepared statements: preparing costs more than most of our reads.</summary>
    private sealed class Conn : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> mCommands = new(StringComparer.Ordinal);
        public Conn(SqliteConnection c) => C = c;
        public SqliteConnection C { get; }

        public SqliteCommand Cmd(string sql, params (string Name, object Value)[] args)
        {
            if (!mCommands.TryGetValue(sql, out var cmd))
            {
                cmd = C.CreateCommand();
                cmd.CommandText = sql;
                foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
                mCommands[sql] = cmd;
                return cmd;
            }
            foreach (var (name, value) in args) cmd.Parameters[name].Value = value;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in mCommands.Values) cmd.Dispose();
            C.Dispose();
        }
    }

    public SqliteLeaderboardStore(string path, long walLimitBytes = DefaultWalLimitBytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        mPath = Path.GetFullPath(path);
        mWalLimitBytes = walLimitBytes;
        mConnectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
        mWriter = Open();
        Exec(mWriter.C, """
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
        Exec(mWriter.C, "PRAGMA journal_size_limit=" + walLimitBytes + ";");
        CreateCountTree();
        CreateModerationTables();
    }

    /// <summary>
    /// Players per board in dyadic time buckets: level k holds how many players have a time in
    /// [j·2^k, (j+1)·2^k). The players faster than a time are a sum of at most 14 rows, and the time a rank falls
    /// on is found by walking 14 rows down, whatever the spread of times. Triggers keep it, so every write to
    /// the scores (and a delete by any tool) keeps it true.
    /// </summary>
    private void CreateCountTree()
    {
        bool fresh = Scalar(mWriter.C, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'score_tree'") == 0;
        string Bump(string row, string delta)
        {
            var sb = new StringBuilder("INSERT INTO score_tree(board, level, bucket, n) VALUES ");
            for (int k = 0; k < Levels; k++)
                sb.Append(k == 0 ? "" : ", ").Append('(').Append(row).Append(".board, ").Append(k).Append(", ").Append(row).Append(".score >> ").Append(k).Append(", ").Append(delta).Append(')');
            return sb.Append(" ON CONFLICT(board, level, bucket) DO UPDATE SET n = n + excluded.n;").ToString();
        }
        Exec(mWriter.C, $"""
            BEGIN;
            CREATE TABLE IF NOT EXISTS score_tree(board TEXT NOT NULL, level INTEGER NOT NULL, bucket INTEGER NOT NULL,
                n INTEGER NOT NULL, PRIMARY KEY(board, level, bucket)) WITHOUT ROWID;
            -- A whole season removed at once skips the per-row upkeep and clears its counts in one go.
            CREATE TABLE IF NOT EXISTS board_drops(board TEXT PRIMARY KEY) WITHOUT ROWID;
            CREATE TRIGGER IF NOT EXISTS score_tree_insert AFTER INSERT ON scores BEGIN
                {Bump("new", "1")}
            END;
            CREATE TRIGGER IF NOT EXISTS score_tree_update AFTER UPDATE OF score ON scores WHEN old.score <> new.score BEGIN
                {Bump("old", "-1")}
                {Bump("new", "1")}
            END;
            CREATE TRIGGER IF NOT EXISTS score_tree_delete AFTER DELETE ON scores
                WHEN NOT EXISTS (SELECT 1 FROM board_drops WHERE board = old.board) BEGIN
                {Bump("old", "-1")}
                UPDATE board_counts SET n = n - 1 WHERE board = old.board;
            END;
            DROP TRIGGER IF EXISTS score_counts_insert;
            DROP TRIGGER IF EXISTS score_counts_update;
            DROP TABLE IF EXISTS score_counts;
            """ + (fresh ? $"""
            WITH RECURSIVE lv(k) AS (SELECT 0 UNION ALL SELECT k + 1 FROM lv WHERE k < {Levels - 1})
            INSERT INTO score_tree(board, level, bucket, n)
                SELECT board, k, score >> k, COUNT(*) FROM scores, lv GROUP BY board, k, score >> k;
            """ : "") + """
            COMMIT;
            """);
    }

    private Conn Open()
    {
        var c = new SqliteConnection(mConnectionString);
        c.Open();
        // NORMAL in WAL mode: a commit is in the file before the call returns, so killing the process loses
        // nothing; only a power cut can drop the last commits.
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=" + BusyTimeoutMs + ";");
        return new Conn(c);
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

    private T Read<T>(Func<Conn, T> work)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (!mReaders.TryTake(out var c)) c = Open();
        try { return work(c); }
        finally { mReaders.Add(c); }
    }

    private async Task<T> WriteAsync<T>(Func<Conn, T> work)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        await mWriteLock.WaitAsync().ConfigureAwait(false);
        try
        {
            T result = work(mWriter);
            if (++mWritesSinceCheck >= WalCheckEvery)
            {
                mWritesSinceCheck = 0;
                BoundWal();
            }
            return result;
        }
        finally { mWriteLock.Release(); }
    }

    /// <summary>Size of the WAL file now (0 when there is none), for the bound and its test.</summary>
    public long WalBytes
    {
        get
        {
            var f = new FileInfo(mPath + "-wal");
            return f.Exists ? f.Length : 0;
        }
    }

    /// <summary>
    /// SQLite checkpoints by itself, but only when a commit reaches its end and no reader holds the old pages;
    /// past the limit this waits (busy timeout) for readers to move on, copies the WAL back and empties it.
    /// </summary>
    private void BoundWal()
    {
        if (WalBytes <= mWalLimitBytes) return;
        // A reader that stays in its transaction must not stall reports: wait briefly, try again later.
        Exec(mWriter.C, "PRAGMA busy_timeout=" + CheckpointWaitMs + ";");
        try
        {
            using var cmd = mWriter.C.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            using var r = cmd.ExecuteReader();
            while (r.Read()) { }
        }
        finally { Exec(mWriter.C, "PRAGMA busy_timeout=" + BusyTimeoutMs + ";"); }
    }

    public Task AddPlayerAsync(StoredPlayer player) => WriteAsync(c =>
        c.Cmd("INSERT INTO players(id, token_hash, name) VALUES ($id, $h, $n)",
            ("$id", player.PlayerId), ("$h", player.TokenHash), ("$n", player.Name)).ExecuteNonQuery());

    public Task<StoredPlayer?> GetPlayerAsync(string playerId) => Task.FromResult(Read(c =>
    {
        using var r = c.Cmd("SELECT token_hash, name FROM players WHERE id = $id", ("$id", playerId)).ExecuteReader();
        return r.Read() ? new StoredPlayer(playerId, (byte[])r.GetValue(0), r.GetString(1)) : null;
    }));

    public Task SetNameAsync(string playerId, string name) => WriteAsync(c =>
        c.Cmd("UPDATE players SET name = $n WHERE id = $id", ("$id", playerId), ("$n", name)).ExecuteNonQuery());

    public Task<IReadOnlyDictionary<string, string>> GetNamesAsync(IReadOnlyList<string> playerIds) =>
        Task.FromResult<IReadOnlyDictionary<string, string>>(Read(c =>
        {
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string id in playerIds.Distinct())
                if (c.Cmd("SELECT name FROM players WHERE id = $id", ("$id", id)).ExecuteScalar() is string name) names[id] = name;
            return names;
        }));

    private static void CheckScore(long score)
    {
        if (score < 0 || score > MaxTreeScore) throw new ArgumentOutOfRangeException(nameof(score), score, "A stored time is 0 to " + MaxTreeScore + " ms.");
    }

    public Task<(long Best, bool Improved)> SubmitAsync(string boardKey, string playerId, long score)
    {
        CheckScore(score);
        return WriteAsync(c =>
        {
            // Run to its end (no RETURNING through a scalar read): a statement reset before it finishes
            // commits without ever letting SQLite checkpoint, and the WAL grows with every report.
            int changed = c.Cmd("""
                INSERT INTO scores(board, player, score) VALUES ($b, $p, $s)
                ON CONFLICT(board, player) DO UPDATE SET score = excluded.score WHERE excluded.score < scores.score
                """, ("$b", boardKey), ("$p", playerId), ("$s", score)).ExecuteNonQuery();
            if (changed > 0) return (score, true);
            return ((long)c.Cmd("SELECT score FROM scores WHERE board = $b AND player = $p", ("$b", boardKey), ("$p", playerId)).ExecuteScalar()!, false);
        });
    }

    // Both walks run inside SQLite as one statement each: 14 index look-ups there cost less than one
    // statement round trip from here.
    private static readonly string FasterSql = $"""
        WITH RECURSIVE lv(k) AS (SELECT 0 UNION ALL SELECT k + 1 FROM lv WHERE k < {Levels - 1})
        SELECT COALESCE(SUM((SELECT n FROM score_tree WHERE board = $b AND level = k AND bucket = ($s >> k) - 1)), 0)
        FROM lv WHERE ($s >> k) & 1 = 1
        """;

    /// <summary>
    /// From the top level down, go left when the players before plus the left bucket reach the rank, else
    /// right with the left bucket counted; the bottom bucket is the time.
    /// </summary>
    private static readonly string ScoreAtSql = $"""
        WITH RECURSIVE d(k, bucket, before) AS (
            SELECT {Levels}, 0, 0
            UNION ALL
            SELECT k - 1,
                bucket * 2 + (before + COALESCE((SELECT n FROM score_tree WHERE board = $b AND level = k - 1 AND bucket = d.bucket * 2), 0) < $r),
                before + CASE WHEN before + COALESCE((SELECT n FROM score_tree WHERE board = $b AND level = k - 1 AND bucket = d.bucket * 2), 0) < $r
                    THEN COALESCE((SELECT n FROM score_tree WHERE board = $b AND level = k - 1 AND bucket = d.bucket * 2), 0) ELSE 0 END
            FROM d WHERE k > 0)
        SELECT bucket, before FROM d
        WHERE k = 0 AND before + COALESCE((SELECT n FROM score_tree WHERE board = $b AND level = 0 AND bucket = d.bucket), 0) >= $r
        """;

    /// <summary>Players with a time below <paramref name="score"/>: one bucket per set bit of the time.</summary>
    private static long Faster(Conn c, string boardKey, long score) =>
        (long)c.Cmd(FasterSql, ("$b", boardKey), ("$s", score)).ExecuteScalar()!;

    /// <summary>The time the 1-based <paramref name="rank"/> holds and the players faster than it; null past the end.</summary>
    private static (long Score, long Before)? ScoreAt(Conn c, string boardKey, long rank)
    {
        using var r = c.Cmd(ScoreAtSql, ("$b", boardKey), ("$r", rank)).ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : null;
    }

    public Task<ScoreRow?> GetEntryAsync(string boardKey, string playerId) => Task.FromResult(Read(c =>
    {
        if (c.Cmd("SELECT score FROM scores WHERE board = $b AND player = $p", ("$b", boardKey), ("$p", playerId)).ExecuteScalar() is not long score) return null;
        long tied = (long)c.Cmd("SELECT COUNT(*) FROM scores WHERE board = $b AND score = $s AND player < $p",
            ("$b", boardKey), ("$s", score), ("$p", playerId)).ExecuteScalar()!;
        return new ScoreRow(Faster(c, boardKey, score) + tied + 1, score, playerId);
    }));

    public Task<IReadOnlyList<ScoreRow>> GetRangeAsync(string boardKey, long startRank, int count) =>
        Task.FromResult<IReadOnlyList<ScoreRow>>(Read(c =>
        {
            var rows = new List<ScoreRow>(Math.Max(0, count));
            if (count <= 0 || startRank < 1 || ScoreAt(c, boardKey, startRank) is not var (fromScore, before)) return rows;
            // Only the players tied on the start time before the start rank are skipped.
            using var r = c.Cmd("SELECT player, score FROM scores WHERE board = $b AND score >= $s ORDER BY score, player LIMIT $n OFFSET $o",
                ("$b", boardKey), ("$s", fromScore), ("$n", (long)count), ("$o", startRank - 1 - before)).ExecuteReader();
            long rank = startRank;
            while (r.Read()) rows.Add(new ScoreRow(rank++, r.GetInt64(1), r.GetString(0)));
            return rows;
        }));

    public Task<IReadOnlyList<RankSample>> ScoresAtRanksAsync(string boardKey, IReadOnlyList<long> ranks) =>
        Task.FromResult<IReadOnlyList<RankSample>>(Read(c =>
        {
            var samples = new List<RankSample>(ranks.Count);
            if (ranks.Count <= 4)
            {
                foreach (long rank in ranks)
                    if (rank >= 1 && ScoreAt(c, boardKey, rank) is var (score, _)) samples.Add(new RankSample(rank, score));
                return samples;
            }
            // Many ranks: one pass over the players per time (at most one row per millisecond).
            int i = 0;
            while (i < ranks.Count && ranks[i] < 1) i++;
            long seen = 0;
            using var r = c.Cmd("SELECT bucket, n FROM score_tree WHERE board = $b AND level = 0 AND n > 0 ORDER BY bucket", ("$b", boardKey)).ExecuteReader();
            while (i < ranks.Count && r.Read())
            {
                seen += r.GetInt64(1);
                while (i < ranks.Count && ranks[i] <= seen) samples.Add(new RankSample(ranks[i++], r.GetInt64(0)));
            }
            return samples;
        }));

    public Task<long> CountAsync(string boardKey) => Task.FromResult(Read(c =>
        c.Cmd("SELECT n FROM board_counts WHERE board = $b", ("$b", boardKey)).ExecuteScalar() is long n ? n : 0));

    public Task<IReadOnlyList<string>> ListBoardKeysAsync() => Task.FromResult<IReadOnlyList<string>>(Read(c =>
    {
        var keys = new List<string>();
        using var r = c.Cmd("SELECT board FROM board_counts ORDER BY board").ExecuteReader();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }));

    public Task RemoveBoardAsync(string boardKey) => WriteAsync(c =>
    {
        using var tx = c.C.BeginTransaction();
        foreach (string sql in new[]
        {
            "INSERT OR IGNORE INTO board_drops(board) VALUES ($b)",
            "DELETE FROM scores WHERE board = $b",
            "DELETE FROM score_tree WHERE board = $b",
            "DELETE FROM board_counts WHERE board = $b",
            "DELETE FROM board_drops WHERE board = $b",
        })
        {
            using var cmd = c.C.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$b", boardKey);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        // A removed season is many pages of WAL at once.
        BoundWal();
        return 0;
    });

    public Task AddManyAsync(IReadOnlyList<StoredPlayer> players, IReadOnlyList<(string BoardKey, string PlayerId, long Score)> scores)
    {
        foreach (var s in scores) CheckScore(s.Score);
        return WriteAsync(c =>
        {
            using var tx = c.C.BeginTransaction();
            using (var p = c.C.CreateCommand())
            {
                p.CommandText = "INSERT OR REPLACE INTO players(id, token_hash, name) VALUES ($id, $h, $n)";
                p.Parameters.AddWithValue("$id", "");
                p.Parameters.AddWithValue("$h", Array.Empty<byte>());
                p.Parameters.AddWithValue("$n", "");
                p.Transaction = tx;
                foreach (var pl in players)
                {
                    p.Parameters["$id"].Value = pl.PlayerId;
                    p.Parameters["$h"].Value = pl.TokenHash;
                    p.Parameters["$n"].Value = pl.Name;
                    p.ExecuteNonQuery();
                }
            }
            using (var s = c.C.CreateCommand())
            {
                s.CommandText = """
                    INSERT INTO scores(board, player, score) VALUES ($b, $p, $s)
                    ON CONFLICT(board, player) DO UPDATE SET score = excluded.score WHERE excluded.score < scores.score
                    """;
                s.Parameters.AddWithValue("$b", "");
                s.Parameters.AddWithValue("$p", "");
                s.Parameters.AddWithValue("$s", 0L);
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
            BoundWal();
            return 0;
        });
    }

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
