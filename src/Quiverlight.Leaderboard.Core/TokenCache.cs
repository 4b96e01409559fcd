using System.Collections.Concurrent;

namespace Quiverlight.Leaderboard;

/// <summary>
/// Verified players for a short while: a hit spares the store two reads per request, and an entry older than
/// <see cref="MaxAgeMs"/> is looked up again, so a ban or a removal reaches every instance within that time.
/// Holds at most <see cref="Capacity"/> players.
/// </summary>
public sealed class TokenCache
{
    public const long DefaultMaxAgeMs = 15_000;
    public const int DefaultCapacity = 100_000;

    private sealed record Entry(byte[] Hash, bool Banned, long FetchedMs);

    private readonly ConcurrentDictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    private readonly TimeProvider mTime;
    // Kept by hand: ConcurrentDictionary.Count takes every lock of the table.
    private int mCount;

    public TokenCache(TimeProvider time, long maxAgeMs = DefaultMaxAgeMs, int capacity = DefaultCapacity)
    {
        mTime = time;
        MaxAgeMs = maxAgeMs;
        Capacity = capacity;
    }

    public long MaxAgeMs { get; }
    public int Capacity { get; }
    public int Count => Volatile.Read(ref mCount);

    private long Now => mTime.GetUtcNow().ToUnixTimeMilliseconds();

    public bool TryGet(string playerId, out byte[] hash, out bool banned)
    {
        hash = Array.Empty<byte>();
        banned = false;
        if (!mEntries.TryGetValue(playerId, out var e)) return false;
        if (Now - e.FetchedMs >= MaxAgeMs)
        {
            if (mEntries.TryRemove(new KeyValuePair<string, Entry>(playerId, e))) Interlocked.Decrement(ref mCount);
            return false;
        }
        (hash, banned) = (e.Hash, e.Banned);
        return true;
    }

    public void Add(string playerId, byte[] hash, bool banned)
    {
        long now = Now;
        var entry = new Entry(hash, banned, now);
        if (mEntries.TryAdd(playerId, entry))
        {
            if (Interlocked.Increment(ref mCount) > Capacity) Trim(now);
        }
        else mEntries[playerId] = entry;
    }

    public void Forget(string playerId)
    {
        if (mEntries.TryRemove(playerId, out _)) Interlocked.Decrement(ref mCount);
    }

    /// <summary>Drops the expired entries; when the cache is still full, the older half goes too.</summary>
    private void Trim(long now)
    {
        lock (mEntries)
        {
            if (Volatile.Read(ref mCount) <= Capacity) return;
            foreach (var (id, e) in mEntries)
                if (now - e.FetchedMs >= MaxAgeMs && mEntries.TryRemove(id, out _)) Interlocked.Decrement(ref mCount);
            if (Volatile.Read(ref mCount) <= Capacity * 3 / 4) return;
            long cut = now - MaxAgeMs / 2;
            foreach (var (id, e) in mEntries)
                if (e.FetchedMs <= cut && mEntries.TryRemove(id, out _)) Interlocked.Decrement(ref mCount);
            if (Volatile.Read(ref mCount) <= Capacity * 3 / 4) return;
            foreach (var id in mEntries.Keys.Take(Volatile.Read(ref mCount) - Capacity / 2))
                if (mEntries.TryRemove(id, out _)) Interlocked.Decrement(ref mCount);
        }
    }
}
