using System.Globalization;
using System.Text;
using StackExchange.Redis;

namespace Quiverlight.Leaderboard;

/// <summary>
/// Players and scores in Redis: one sorted set per board season, members are player ids, scores the times, so
/// Redis keeps the order. Every season of a board shares one hash tag, so a board sits in one cluster slot, and
/// the boards' tags are picked so the boards spread evenly over the slot ranges of the masters. Several service
/// instances can share one Redis or one cluster. With replicas, a write returns only once that many replicas
/// hold it (WAIT), so a master's death loses nothing that was acknowledged.
/// </summary>
public sealed partial class RedisLeaderboardStore : ILeaderboardStore
{
    public const int SlotCount = 16384;
    public const int DefaultWaitTimeoutMs = 1000;

    private readonly ConnectionMultiplexer mRedis;
    private readonly IDatabase mDb;
    private readonly string mPrefix;
    private readonly int mReplicas;
    private readonly int mWaitTimeoutMs;
    private readonly Func<string, string> mScrub;

    private static readonly RedisValue sTokenField = "t", sNameField = "n";
    private static readonly RedisValue[] sPlayerFields = { sTokenField, sNameField };
    private static readonly Dictionary<string, string> sTagOfBoard = BoardCatalog.All.Select((b, i) => (b.Id, Tag: SpreadTag(b.Id, i, BoardCatalog.All.Count)))
        .ToDictionary(x => x.Id, x => x.Tag, StringComparer.Ordinal);
    private static readonly Dictionary<string, string> sBoardOfTag = sTagOfBoard.ToDictionary(kv => kv.Value, kv => kv.Key, StringComparer.Ordinal);

    private RedisLeaderboardStore(ConnectionMultiplexer redis, string prefix, int replicas, int waitTimeoutMs, Func<string, string> scrub)
    {
        mRedis = redis;
        mDb = redis.GetDatabase();
        mPrefix = prefix;
        mReplicas = replicas;
        mWaitTimeoutMs = waitTimeoutMs;
        mScrub = scrub;
    }

    /// <summary>Connects to "host:port" (tests and tools); <paramref name="prefix"/> keeps several stores apart in one Redis.</summary>
    public static RedisLeaderboardStore Connect(string endpoint, string prefix = "ql") =>
        Connect(RedisAddress.Parse("redis://" + endpoint), new StoreOptions(), prefix);

    /// <summary>
    /// Connects, checks that Redis will not evict boards, and moves boards kept under the older one-tag-per-id
    /// keys to their spread tags. Failures come back as <see cref="StoreOpenException"/> without the password.
    /// </summary>
    public static RedisLeaderboardStore Connect(RedisAddress address, StoreOptions options, string prefix = "ql")
    {
        var config = address.ToOptions();
        config.AbortOnConnectFail = true;
        config.ConnectTimeout = 5000;
        // While Redis is away a request fails at once (503 with Retry-After) instead of waiting in a backlog.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        // CONFIG GET (the eviction check) and SCAN (expired seasons) are admin commands to the client.
        config.AllowAdmin = true;
        ConnectionMultiplexer mux;
        try { mux = ConnectionMultiplexer.Connect(config); }
        catch (RedisException e) { throw new StoreOpenException(address.Scrub(e.Message)); }
        try
        {
            bool cluster = mux.GetServers().Any(s => s.ServerType == ServerType.Cluster);
            int replicas = options.RedisReplicas ?? (cluster ? 1 : 0);
            var store = new RedisLeaderboardStore(mux, prefix, replicas, options.RedisWaitTimeoutMs, address.Scrub);
            store.CheckEviction(options.Log);
            store.MoveUnspreadBoards(options.Log);
            return store;
        }
        catch (RedisException e)
        {
            mux.Dispose();
            throw new StoreOpenException(address.Scrub(e.Message));
        }
        catch
        {
            mux.Dispose();
            throw;
        }
    }

    private IEnumerable<IServer> Masters() => mRedis.GetServers().Where(s => s.IsConnected && !s.IsReplica);

    /// <summary>An evicting policy would drop whole boards under memory pressure: refuse to start on one.</summary>
    private void CheckEviction(Action<string>? log)
    {
        foreach (var server in Masters())
        {
            string? policy;
            try { policy = server.ConfigGet("maxmemory-policy").FirstOrDefault().Value; }
            catch (Exception e) when (e is RedisServerException or RedisCommandException)
            {
                log?.Invoke("Leaderboard: cannot read maxmemory-policy of " + server.EndPoint + " (" + mScrub(e.Message) + "); running anyway: make sure it is noeviction, or boards can be evicted");
                continue;
            }
            // volatile-* evicts only keys with an expiry, and no board or player has one.
            if (policy != null && policy.StartsWith("allkeys-", StringComparison.OrdinalIgnoreCase))
                throw new StoreOpenException("Redis at " + server.EndPoint + " has maxmemory-policy " + policy +
                    ", which can evict whole boards; set maxmemory-policy noeviction (or a volatile-* policy)");
        }
    }

    private RedisKey PlayerKey(string playerId) => mPrefix + ":p:" + playerId;

    /// <summary>
    /// The hash tag of the i-th of n boards: the id with the first suffix whose slot lies near the middle of the
    /// i-th n-th of the slot space. A cluster splits its slots into even ranges per master, so the boards spread
    /// over them; the tag depends on the id and the catalog alone, so every instance and every restart agrees.
    /// </summary>
    public static string SpreadTag(string id, int index, int count)
    {
        double width = SlotCount / (double)count;
        double middle = (index + 0.5) * width;
        for (int k = 0; k < 100_000; k++)
        {
            string tag = id + "." + k.ToString(CultureInfo.InvariantCulture);
            if (Math.Abs(Slot(tag) - middle) <= width / 4) return tag;
        }
        return id;
    }

    /// <summary>The cluster slot of a hash tag (CRC-16/XMODEM, as Redis computes it).</summary>
    public static int Slot(string tag)
    {
        int crc = 0;
        foreach (byte b in Encoding.UTF8.GetBytes(tag))
        {
            crc ^= b << 8;
            for (int i = 0; i < 8; i++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x1021 : crc << 1;
            crc &= 0xFFFF;
        }
        return crc % SlotCount;
    }

    public static string TagOf(string boardId) => sTagOfBoard.TryGetValue(boardId, out var tag) ? tag : boardId;

    /// <summary>"id/season" → "ql:{tag}:s/season".</summary>
    private RedisKey BoardKey(string boardKey) => KeyOf(TagOf(IdOf(boardKey, out string season)), season);

    private string KeyOf(string tag, string season) => mPrefix + ":{" + tag + "}:s/" + season;

    private static string IdOf(string boardKey, out string season)
    {
        int slash = boardKey.IndexOf('/');
        season = slash < 0 ? "" : boardKey[(slash + 1)..];
        return slash < 0 ? boardKey : boardKey[..slash];
    }

    /// <summary>Every board key of this prefix on every master, as "tag" and "season".</summary>
    private List<(string Tag, string Season, RedisKey Key)> ScanBoards()
    {
        var found = new List<(string, string, RedisKey)>();
        string head = mPrefix + ":{";
        foreach (var server in Masters())
        {
            foreach (var key in server.Keys(pattern: mPrefix + ":{*}:s/*", pageSize: 1000))
            {
                string k = key.ToString();
                int close = k.IndexOf("}:s/", head.Length, StringComparison.Ordinal);
                if (!k.StartsWith(head, StringComparison.Ordinal) || close < 0) continue;
                found.Add((k[head.Length..close], k[(close + 4)..], key));
            }
        }
        return found;
    }

    /// <summary>Boards written before the tags were spread sit under "{id}": copy each (keeping the lower time) to its tag.</summary>
    private void MoveUnspreadBoards(Action<string>? log)
    {
        foreach (var (tag, season, key) in ScanBoards())
        {
            if (!sTagOfBoard.TryGetValue(tag, out string? spread) || spread == tag) continue;
            RedisKey to = KeyOf(spread, season);
            long moved = 0;
            foreach (var chunk in mDb.SortedSetScan(key, pageSize: 1000).Chunk(500))
            {
                var args = new List<object> { to, "LT" };
                foreach (var e in chunk) { args.Add(e.Score); args.Add(e.Element); }
                mDb.Execute("ZADD", args.ToArray());
                moved += chunk.Length;
            }
            mDb.KeyDelete(key);
            log?.Invoke("Leaderboard: moved " + moved + " scores of " + tag + "/" + season + " to the key of its spread cluster slot");
        }
    }

    /// <summary>Waits until the configured number of replicas hold what was written for this key.</summary>
    private async Task Replicate(RedisKey key)
    {
        if (mReplicas <= 0) return;
        // WAIT counts the writes of the connection it is sent on: the master of the key's slot.
        var server = mRedis.GetServer(await mDb.IdentifyEndpointAsync(key).ConfigureAwait(false) ?? throw new RedisTimeoutException(CommandFlags.None, "No master holds the key's slot; the write is not acknowledged.", CommandStatus.Sent));
        var held = (long)await server.ExecuteAsync("WAIT", mReplicas, mWaitTimeoutMs).ConfigureAwait(false);
        if (held < mReplicas)
            throw new RedisTimeoutException(CommandFlags.None, "The write reached " + held + " of " + mReplicas + " replicas within " + mWaitTimeoutMs + " ms; it is not acknowledged.", CommandStatus.Sent);
    }

    public async Task AddPlayerAsync(StoredPlayer player)
    {
        var key = PlayerKey(player.PlayerId);
        await mDb.HashSetAsync(key, new[] { new HashEntry(sTokenField, player.TokenHash), new HashEntry(sNameField, player.Name) }).ConfigureAwait(false);
        // A token lost in a failover would lock its player out for good.
        await Replicate(key).ConfigureAwait(false);
    }

    public async Task<StoredPlayer?> GetPlayerAsync(string playerId)
    {
        var v = await mDb.HashGetAsync(PlayerKey(playerId), sPlayerFields).ConfigureAwait(false);
        if (v[0].IsNull) return null;
        return new StoredPlayer(playerId, (byte[])v[0]!, (string?)v[1] ?? "");
    }

    public async Task SetNameAsync(string playerId, string name)
    {
        var key = PlayerKey(playerId);
        await mDb.HashSetAsync(key, sNameField, name).ConfigureAwait(false);
        await Replicate(key).ConfigureAwait(false);
    }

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
        long kept = (long)(await best.ConfigureAwait(false) ?? score);
        if (improved) await Replicate(key).ConfigureAwait(false);
        return (kept, improved);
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

    public async Task<IReadOnlyList<RankSample>> ScoresAtRanksAsync(string boardKey, IReadOnlyList<long> ranks)
    {
        var key = BoardKey(boardKey);
        var batch = mDb.CreateBatch();
        var gets = ranks.Select(r => r < 1 ? null : batch.SortedSetRangeByRankWithScoresAsync(key, r - 1, r - 1)).ToArray();
        batch.Execute();
        var samples = new List<RankSample>(ranks.Count);
        for (int i = 0; i < ranks.Count; i++)
        {
            if (gets[i] == null) continue;
            var row = await gets[i]!.ConfigureAwait(false);
            if (row.Length > 0) samples.Add(new RankSample(ranks[i], (long)row[0].Score));
        }
        return samples;
    }

    public Task<long> CountAsync(string boardKey) => mDb.SortedSetLengthAsync(BoardKey(boardKey));

    public Task<IReadOnlyList<string>> ListBoardKeysAsync() => Task.Run<IReadOnlyList<string>>(() =>
        ScanBoards().Select(b => (sBoardOfTag.TryGetValue(b.Tag, out var id) ? id : b.Tag) + "/" + b.Season).Distinct().Order(StringComparer.Ordinal).ToList());

    public Task RemoveBoardAsync(string boardKey) => mDb.KeyDeleteAsync(BoardKey(boardKey));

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
