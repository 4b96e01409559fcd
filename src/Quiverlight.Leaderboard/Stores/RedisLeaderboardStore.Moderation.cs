/*
 * Keeps token buckets and bans as separate keys under the store's prefix, and removes scores,
 * searches players and probes Redis. Bans and score removals end in Replicate, so they return only
 * once the configured replicas hold them; bucket and probe writes skip that wait. Buckets change
 * only inside the Lua script, which lets several instances draw on the same one.
 */
using StackExchange.Redis;

namespace Quiverlight.Leaderboard;

/// <summary>Shared limits, bans, removal, search and health on Redis.</summary>
public sealed partial class RedisLeaderboardStore
{
    // One round trip, atomic on the server: refill by the time passed, take what is there, keep the key only
    // while the bucket is not full again.
    private static readonly LuaScript sTake = LuaScript.Prepare("""
        local v = redis.call('HMGET', @key, 't', 'a')
        local cap, refill, now, cost = tonumber(@cap), tonumber(@refill), tonumber(@now), tonumber(@cost)
        local tokens, at = tonumber(v[1]), tonumber(v[2])
        if tokens == nil then tokens = cap; at = now end
        tokens = math.min(cap, tokens + math.max(0, now - at) / refill)
        local wait = 0
        if tokens >= cost then tokens = tokens - cost
        else tokens = tokens - math.floor(tokens); wait = math.max(1, math.ceil((1 - tokens) * refill)) end
        redis.call('HSET', @key, 't', tostring(tokens), 'a', now)
        redis.call('PEXPIRE', @key, math.ceil((cap - tokens) * refill) + 1000)
        return wait
        """);

    private RedisKey BucketKey(string bucket) => mPrefix + ":b:" + bucket;
    private RedisKey BanKey(string playerId) => mPrefix + ":ban:" + playerId;

    /// <summary>
    /// Returns 0 when the cost was taken, else the milliseconds until one token is there. A
    /// shortfall still spends the whole tokens: with capacity 1200, refill 50 and cost 30, a bucket
    /// of 10.5 drops to 0.5 and the wait is (1 - 0.5) * 50 = 25 ms. The key then expires after
    /// 1199.5 * 50 + 1000 = 60975 ms, when a missing key and a full bucket mean the same. refillMs
    /// must be above 0, and the property names must match the script's @ parameters.
    /// </summary>
    public async Task<long> TakeAsync(string bucket, int cost, int capacity, long refillMs, long nowMs) =>
        (long)await mDb.ScriptEvaluateAsync(sTake, new { key = BucketKey(bucket), cap = capacity, refill = refillMs, now = nowMs, cost }).ConfigureAwait(false);

    public Task<bool> IsBannedAsync(string playerId) => mDb.KeyExistsAsync(BanKey(playerId));

    public async Task SetBannedAsync(string playerId, bool banned)
    {
        var key = BanKey(playerId);
        // IsBannedAsync looks only at whether the key exists, not at the time in it. The key has
        // no expiry, so a ban lasts until it is lifted.
        if (banned) await mDb.StringSetAsync(key, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ConfigureAwait(false);
        else await mDb.KeyDeleteAsync(key).ConfigureAwait(false);
        // Can throw after the master has already applied the change; repeating the call is
        // harmless.
        await Replicate(key).ConfigureAwait(false);
    }

    public async Task<bool> RemoveScoreAsync(string boardKey, string playerId)
    {
        var key = BoardKey(boardKey);
        bool removed = await mDb.SortedSetRemoveAsync(key, playerId).ConfigureAwait(false);
        // When the player had no score there, nothing was written and there is nothing to wait
        // for.
        if (removed) await Replicate(key).ConfigureAwait(false);
        return removed;
    }

    /// <summary>Walks every player of every master: a tool's search, not something a request does.</summary>
    public Task<IReadOnlyList<StoredPlayer>> FindPlayersAsync(string text, int limit) => Task.Run<IReadOnlyList<StoredPlayer>>(() =>
    {
        var found = new List<StoredPlayer>();
        string head = mPrefix + ":p:";
        // In a cluster each master holds only its own share of the players.
        foreach (var server in Masters())
        {
            foreach (var key in server.Keys(pattern: head + "*", pageSize: 1000))
            {
                // A blocking round trip per player, which is why the walk runs inside Task.Run.
                var v = mDb.HashGet(key, sPlayerFields);
                string name = (string?)v[1] ?? "";
                // The token is null when the key vanished after the scan found it. An empty search
                // text matches every name.
                if (v[0].IsNull || !name.Contains(text, StringComparison.OrdinalIgnoreCase)) continue;
                found.Add(new StoredPlayer(key.ToString()[head.Length..], (byte[])v[0]!, name));
            }
        }
        // The limit applies after sorting, so it does not shorten the walk; equal names are
        // ordered by id.
        return found.OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.PlayerId, StringComparer.Ordinal).Take(limit).ToList();
    });

    public async Task PingAsync(bool write)
    {
        if (write)
        {
            // A Redis that is out of memory still answers a PING but refuses this write. The fixed
            // key is overwritten, so probes do not pile up.
            var key = (RedisKey)(mPrefix + ":probe");
            await mDb.StringSetAsync(key, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ConfigureAwait(false);
            return;
        }
        await mDb.PingAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Throws at the call itself, not through a returned task.
    /// </summary>
    public Task BackupAsync(string file) => throw new NotSupportedException(
        "a Redis store is backed up by copying its own files: BGSAVE, then copy dump.rdb (or the appendonly directory) from Redis' dir");
}
