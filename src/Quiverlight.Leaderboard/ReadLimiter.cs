using System.Collections.Concurrent;

namespace Quiverlight.Leaderboard.Service;

/// <summary>
/// Reads per client address. A store write per read would cost more than the read, so each instance counts in
/// memory (which alone holds one address to the limit on one instance) and, about once a second, takes what it
/// counted from the address' bucket in the store, shared by every instance; an address the store finds empty is
/// refused here until its bucket refills. Across instances an address can thus overrun by about a second's worth.
/// </summary>
public sealed class ReadLimiter
{
    public const long SyncMs = 1000;
    private const long IdleForgetMs = 120_000;

    private sealed class Entry
    {
        public double Tokens;
        public long LastMs;
        public int Unsynced;
        public long BlockedUntilMs;
    }

    private readonly ConcurrentDictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    private readonly ILeaderboardStore mStore;
    private readonly TimeProvider mTime;

    public ReadLimiter(ILeaderboardStore store, TimeProvider time, int perMinute)
    {
        mStore = store;
        mTime = time;
        PerMinute = perMinute;
    }

    public int PerMinute { get; }
    private double RefillMs => 60_000.0 / PerMinute;

    /// <summary>True when the read may go ahead; else the seconds to wait.</summary>
    public bool TryTake(string address, out int retryAfterSec)
    {
        retryAfterSec = 0;
        if (PerMinute <= 0) return true;
        long now = mTime.GetUtcNow().ToUnixTimeMilliseconds();
        var e = mEntries.GetOrAdd(address, _ => new Entry { Tokens = PerMinute, LastMs = now });
        lock (e)
        {
            if (e.BlockedUntilMs > now)
            {
                retryAfterSec = (int)Math.Max(1, (e.BlockedUntilMs - now + 999) / 1000);
                return false;
            }
            e.Tokens = Math.Min(PerMinute, e.Tokens + Math.Max(0, now - e.LastMs) / RefillMs);
            e.LastMs = now;
            if (e.Tokens < 1)
            {
                retryAfterSec = (int)Math.Max(1, Math.Ceiling((1 - e.Tokens) * RefillMs / 1000));
                return false;
            }
            e.Tokens -= 1;
            e.Unsynced++;
            return true;
        }
    }

    /// <summary>Hands the counts of this instance to the store and learns which addresses the others have used up.</summary>
    public async Task SyncAsync()
    {
        if (PerMinute <= 0) return;
        long now = mTime.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var (address, e) in mEntries)
        {
            int count;
            lock (e)
            {
                count = e.Unsynced;
                e.Unsynced = 0;
                if (count == 0 && now - e.LastMs > IdleForgetMs && e.BlockedUntilMs <= now)
                {
                    mEntries.TryRemove(new KeyValuePair<string, Entry>(address, e));
                    continue;
                }
            }
            if (count == 0) continue;
            long waitMs = await mStore.TakeAsync("read:" + address, count, PerMinute, (long)Math.Ceiling(RefillMs), now).ConfigureAwait(false);
            if (waitMs > 0) lock (e) e.BlockedUntilMs = now + waitMs;
        }
    }
}
