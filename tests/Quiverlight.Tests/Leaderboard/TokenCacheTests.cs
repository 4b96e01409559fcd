/*
 * Drives a TokenCache on a hand-moved clock to check expiry by age and the capacity bound.
 */
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

public class TokenCacheTests
{
    [Fact]
    public void Entries_age_out_and_a_flood_of_players_never_grows_the_cache_past_its_capacity()
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        var cache = new TokenCache(clock, maxAgeMs: 1000, capacity: 100);
        cache.Add("pa", new byte[] { 1 }, banned: false);
        Assert.True(cache.TryGet("pa", out var hash, out bool banned));
        Assert.Equal(new byte[] { 1 }, hash);
        Assert.False(banned);
        // An age equal to maxAgeMs already counts as expired.
        clock.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.False(cache.TryGet("pa", out _, out _));

        for (int i = 0; i < 10_000; i++)
        {
            cache.Add("p" + i, new byte[] { 2 }, banned: false);
            // Seven adds share each millisecond, so many entries have equal ages. The last tick
            // comes at i = 9996, which leaves p9999 with age 0.
            if (i % 7 == 0) clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.InRange(cache.Count, 0, cache.Capacity);
        }
        // The newest are kept.
        Assert.True(cache.TryGet("p9999", out _, out _));
    }
}
