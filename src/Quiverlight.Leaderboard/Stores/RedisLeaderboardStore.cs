using StackExchange.Redis;

namespace Quiverlight.Leaderboard;

/// <summary>
/// Players and scores in Redis: one sorted set per board season, members are player ids, scores the times, so
/// Redis keeps the order. The board id is the hash tag of its keys: every season of a board sits in one
/// cluster slot. Several service instances can share one Redis.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore
{
    private readonly ConnectionMultiplexer mRedis;
    private readonly IDatabase mDb;
    private readonly string mPrefix;

    private static readonly RedisValue sTokenField = "t", sNameField = "n";
    private static readonly RedisValue[] sPlayerFields = { sTokenField, sNameField };

    private RedisLeaderboardStore(ConnectionMultiplexer redis, string prefix)
    {
        mRedis = redis;
        mDb = redis.GetDatabase();
        mPrefix = prefix;
    }

    /// <summary>Connects to "host:port"; <paramref name="prefix"/> keeps several stores apart in one Redis.</summary>
    public static RedisLeaderboardStore Connect(string endpoint, string prefix = "ql")
    {
        var options = ConfigurationOptions.Parse(endpoint);
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 5000;
        return new RedisLeaderboardStore(ConnectionMultiplexer.Connect(options), prefix);
    }

    private RedisKey PlayerKey(string playerId) => mPrefix + ":p:" + playerId;

    /// <summary>"id/season" → "ql:{id}:s/season": the braces make the board id the cluster hash tag.</summary>
    private RedisKey BoardKey(string boardKey)
    {
        int slash = boardKey.IndexOf('/');
        string id = slash < 0 ? boardKey : boardKey[..slash];
        string season = slash < 0 ? "" : boardKey[(slash + 1)..];
        return mPrefix + ":{" + id + "}:s/" + season;
    }

    public Task AddPlayerAsync(StoredPlayer player) =>
        mDb.HashSetAsync(PlayerKey(player.PlayerId), new[] { new HashEntry(sTokenField, player.TokenHash), new HashEntry(sNameField, player.Name) });

    public async Task<StoredPlayer?> GetPlayerAsync(string playerId)
    {
        var v = await mDb.HashGetAsync(PlayerKey(playerId), sPlayerFields).ConfigureAwait(false);
        if (v[0].IsNull) return null;
        return new StoredPlayer(playerId, (byte[])v[0]!, (string?)v[1] ?? "");
    }

    public Task SetNameAsync(string playerId, string name) => mDb.HashSetAsync(PlayerKey(playerId), sNameField, name);

    public async Task<IReadOnlyDictionary<string, string>> GetNamesAsync(IReadOnlyList<string> playerIds)
    {
        var ids = playerIds.Distinct().ToArray();
        var batch = mDb.CreateBatch();
        var gets = ids.Select(id => batch.HashGetAsync(PlayerKey(id), sNameField)).ToArray();
        batch.Execute();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < ids.Length; i++)
        {
            var v = await gets[i].ConfigureAwait(false);
            if (!v.IsNull) names[ids[i]] = (string)v!;
        }
        return names;
    }

    public async Task<(long Best, bool Improved)> SubmitAsync(string boardKey, string playerId, long score)
    {
        var key = BoardKey(boardKey);
        // LT keeps the lower score; CH counts an update as a change, so 1 means the new score is now the best.
        var changed = mDb.ExecuteAsync("ZADD", key, "LT", "CH", score, playerId);
        var best = mDb.SortedSetScoreAsync(key, playerId);
        bool improved = (long)(await changed.ConfigureAwait(false)) == 1;
        return ((long)(await best.ConfigureAwait(false) ?? score), improved);
    }

    public async Task<ScoreRow?> GetEntryAsync(string boardKey, string playerId)
    {
        var key = BoardKey(boardKey);
        var score = mDb.SortedSetScoreAsync(key, playerId);
        var rank = mDb.SortedSetRankAsync(key, playerId);
        double? s = await score.ConfigureAwait(false);
        long? r = await rank.ConfigureAwait(false);
        return s is null || r is null ? null : new ScoreRow(r.Value + 1, (long)s.Value, playerId);
    }

    public async Task<IReadOnlyList<ScoreRow>> GetRangeAsync(string boardKey, long startRank, int count)
    {
        if (count <= 0) return Array.Empty<ScoreRow>();
        var items = await mDb.SortedSetRangeByRankWithScoresAsync(BoardKey(boardKey), startRank - 1, startRank - 1 + count - 1).ConfigureAwait(false);
        var rows = new ScoreRow[items.Length];
        for (int i = 0; i < items.Length; i++) rows[i] = new ScoreRow(startRank + i, (long)items[i].Score, (string)items[i].Element!);
        return rows;
    }

    public Task<long> CountAsync(string boardKey) => mDb.SortedSetLengthAsync(BoardKey(boardKey));

    public async Task AddManyAsync(IReadOnlyList<StoredPlayer> players, IReadOnlyList<(string BoardKey, string PlayerId, long Score)> scores)
    {
        const int Chunk = 2000;
        for (int i = 0; i < players.Count; i += Chunk)
        {
            var batch = mDb.CreateBatch();
            var tasks = players.Skip(i).Take(Chunk).Select(p => (Task)batch.HashSetAsync(PlayerKey(p.PlayerId),
                new[] { new HashEntry(sTokenField, p.TokenHash), new HashEntry(sNameField, p.Name) })).ToArray();
            batch.Execute();
            await Task.WhenAll(tasks).ConfigureAwait(false);
        }
        for (int i = 0; i < scores.Count; i += Chunk)
        {
            var batch = mDb.CreateBatch();
            var tasks = scores.Skip(i).Take(Chunk).Select(s => batch.ExecuteAsync("ZADD", BoardKey(s.BoardKey), "LT", s.Score, s.PlayerId)).ToArray();
            batch.Execute();
            await Task.WhenAll(tasks).ConfigureAwait(false);
        }
    }

    public void Dispose() => mRedis.Dispose();
}
