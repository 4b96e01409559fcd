/*
 * Adds token-bucket rate limits, the ban list, score removal, player search, a health probe and
 * file backup to the store. Changes go through WriteAsync, which runs them one at a time on the
 * single writer connection; look-ups go through Read on a pooled connection and hand back a
 * finished task. The constructor runs CreateModerationTables, because the statements here need
 * those tables.
 */
using Microsoft.Data.Sqlite;

namespace Quiverlight.Leaderboard;

/// <summary>Shared limits, bans, removal, search, health and backup on SQLite.</summary>
public sealed partial class SqliteLeaderboardStore
{
    private const int PruneBucketsEvery = 4096;
    /// <summary>
    /// Touched only inside WriteAsync work, so the write lock guards it and it needs no interlocked
    /// update.
    /// </summary>
    private int mTakesSincePrune;

    private void CreateModerationTables() => Exec(mWriter.C, """
        CREATE TABLE IF NOT EXISTS bans(player TEXT PRIMARY KEY, at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS buckets(key TEXT PRIMARY KEY, tokens REAL NOT NULL, at INTEGER NOT NULL, full_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS buckets_full ON buckets(full_at);
        CREATE TABLE IF NOT EXISTS probe(id INTEGER PRIMARY KEY, at INTEGER NOT NULL);
        """);

    /// <summary>
    /// Returns 0 when the cost was paid, else the milliseconds to wait. refillMs is the time one
    /// token takes to come back; it is a divisor, so it must be above zero.
    /// </summary>
    public Task<long> TakeAsync(string bucket, int cost, int capacity, long refillMs, long nowMs) => WriteAsync(c =>
    {
        // Other processes share the file: the read and the write are one transaction.
        using var tx = c.C.BeginTransaction(deferred: false);
        // A bucket with no row starts full, which is why pruning full ones loses nothing.
        double tokens = capacity;
        long at = nowMs;
        using (var r = Tx(c, tx, "SELECT tokens, at FROM buckets WHERE key = $k", ("$k", bucket)).ExecuteReader())
            if (r.Read()) { tokens = r.GetDouble(0); at = r.GetInt64(1); }
        // Refill is worked out on demand from the time since the last take. A clock that ran
        // backwards counts as no time, and the sum stops at capacity.
        tokens = Math.Min(capacity, tokens + Math.Max(0, nowMs - at) / (double)refillMs);
        long wait = 0;
        if (tokens >= cost) tokens -= cost;
        else
        {
            tokens = Math.Max(0, tokens - Math.Floor(tokens));
            // With cost 1, 0.25 tokens left and refillMs 1000, the wait is 750. The minimum of 1
            // keeps a refusal apart from the 0 that means granted.
            wait = Math.Max(1, (long)Math.Ceiling((1 - tokens) * refillMs));
        }
        long fullAt = nowMs + (long)Math.Ceiling((capacity - tokens) * refillMs);
        Tx(c, tx, "INSERT INTO buckets(key, tokens, at, full_at) VALUES ($k, $t, $a, $f) ON CONFLICT(key) DO UPDATE SET tokens = excluded.tokens, at = excluded.at, full_at = excluded.full_at",
            ("$k", bucket), ("$t", tokens), ("$a", nowMs), ("$f", fullAt)).ExecuteNonQuery();
        // A full bucket is the same as none: forget those now and then, so the table stays small.
        if (++mTakesSincePrune >= PruneBucketsEvery)
        {
            mTakesSincePrune = 0;
            Tx(c, tx, "DELETE FROM buckets WHERE full_at < $n", ("$n", nowMs)).ExecuteNonQuery();
        }
        tx.Commit();
        return wait;
    });

    private static SqliteCommand Tx(Conn c, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.Cmd(sql, args);
        // Commands are cached by their SQL, so a reused one still carries the transaction of its
        // last use and must be given the current one.
        cmd.Transaction = tx;
        return cmd;
    }

    public Task<bool> IsBannedAsync(string playerId) => Task.FromResult(Read(c =>
        c.Cmd("SELECT 1 FROM bans WHERE player = $p", ("$p", playerId)).ExecuteScalar() != null));

    public Task SetBannedAsync(string playerId, bool banned) => WriteAsync(c => banned
        ? c.Cmd("INSERT OR IGNORE INTO bans(player, at) VALUES ($p, $a)", ("$p", playerId), ("$a", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ExecuteNonQuery()
        : c.Cmd("DELETE FROM bans WHERE player = $p", ("$p", playerId)).ExecuteNonQuery());

    /// <summary>
    /// The delete trigger lowers the count tree and board_counts; the board_counts row stays even
    /// at 0, so the board is still listed.
    /// </summary>
    public Task<bool> RemoveScoreAsync(string boardKey, string playerId) => WriteAsync(c =>
        c.Cmd("DELETE FROM scores WHERE board = $b AND player = $p", ("$b", boardKey), ("$p", playerId)).ExecuteNonQuery() > 0);

    public Task<IReadOnlyList<StoredPlayer>> FindPlayersAsync(string text, int limit) => Task.FromResult<IReadOnlyList<StoredPlayer>>(Read(c =>
    {
        var found = new List<StoredPlayer>();
        // instr over lower(): the text is data, never a LIKE pattern.
        using var r = c.Cmd("SELECT id, token_hash, name FROM players WHERE instr(lower(name), lower($t)) > 0 ORDER BY name, id LIMIT $n",
            ("$t", text), ("$n", limit)).ExecuteReader();
        while (r.Read()) found.Add(new StoredPlayer(r.GetString(0), (byte[])r.GetValue(1), r.GetString(2)));
        return found;
    }));

    public async Task PingAsync(bool write)
    {
        if (write)
        {
            // Row 1 is overwritten each time, so the probe makes a real commit without growing the
            // table.
            await WriteAsync(c => c.Cmd("INSERT INTO probe(id, at) VALUES (1, $a) ON CONFLICT(id) DO UPDATE SET at = excluded.at",
                ("$a", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ExecuteNonQuery()).ConfigureAwait(false);
            return;
        }
        Read(c => c.Cmd("SELECT COUNT(*) FROM probe").ExecuteScalar());
    }

    /// <summary>SQLite's online backup: readers and the writer go on while the pages are copied.</summary>
    public Task BackupAsync(string file) => WriteAsync(c =>
    {
        // Without pooling, disposing the connection closes the file, so the caller can measure it
        // once the task ends.
        using var dest = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        dest.Open();
        c.C.BackupDatabase(dest);
        return 0;
    });
}
