using System.Collections.Concurrent;

namespace Quiverlight.Leaderboard;

/// <summary>
/// Reports per player: a bucket of <see cref="Capacity"/> reports that refills one every
/// <see cref="RefillMs"/>. Room for a whole queue flush after sign-in, not for a script hammering the board.
/// Counted per service instance.
/// </summary>
public sealed class ReportLimiter
{
    private sealed class Bucket
    {
        public double Tokens;
        public long LastMs;
    }

    private const int PruneAbove = 200_000;

    private readonly ConcurrentDictionary<string, Bucket> mBuckets = new(StringComparer.Ordinal);
    private readonly TimeProvider mTime;
    // Kept by hand: ConcurrentDictionary.Count takes every lock of the table, on every report.
    private int mCount;

    public ReportLimiter(TimeProvider? time = null, int capacity = 40, long refillMs = 1000)
    {
        mTime = time ?? TimeProvider.System;
        Capacity = capacity;
        RefillMs = refillMs;
    }

    public int Capacity { get; }
    public long RefillMs { get; }

    /// <summary>Takes one report from the player's bucket; false with the wait in seconds when it is empty.</summary>
    public bool TryTake(string playerId, out int retryAfterSec)
    {
        retryAfterSec = 0;
        if (Capacity <= 0) return true;
        long now = mTime.GetUtcNow().ToUnixTimeMilliseconds();
        if (!mBuckets.TryGetValue(playerId, out var b))
        {
            var fresh = new Bucket { Tokens = Capacity, LastMs = now };
            b = mBuckets.GetOrAdd(playerId, fresh);
            if (ReferenceEquals(b, fresh) && Interlocked.Increment(ref mCount) > PruneAbove) Prune(now);
        }
        lock (b)
        {
            b.Tokens = Math.Min(Capacity, b.Tokens + Math.Max(0, now - b.LastMs) / (double)RefillMs);
            b.LastMs = now;
            if (b.Tokens >= 1)
            {
                b.Tokens -= 1;
                retryAfterSec = 0;
                return true;
            }
            retryAfterSec = (int)Math.Ceiling((1 - b.Tokens) * RefillMs / 1000.0);
            return false;
        }
    }

    /// <summary>Forgets players whose bucket has filled up again.</summary>
    private void Prune(long now)
    {
        foreach (var (id, b) in mBuckets)
            if (b.Tokens + (now - b.LastMs) / (double)RefillMs >= Capacity && mBuckets.TryRemove(id, out _)) Interlocked.Decrement(ref mCount);
    }
}
