using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>Where a Redis Cluster puts the boards: one slot per board, the boards spread over the masters.</summary>
public class RedisSlotTests
{
    [Theory]
    // As redis-cli's CLUSTER KEYSLOT answers them.
    [InlineData("foo", 12182)]
    [InlineData("123456789", 12739)]
    [InlineData("somekey", 11058)]
    [InlineData("ひかり", 14385)]
    public void Slots_are_computed_as_redis_computes_them(string tag, int slot) => Assert.Equal(slot, RedisLeaderboardStore.Slot(tag));

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void The_boards_fall_evenly_on_masters_that_split_the_slots_evenly(int masters)
    {
        // redis-cli --cluster create gives master m the slots from m·16384/M on.
        var perMaster = new int[masters];
        foreach (var b in BoardCatalog.All)
            perMaster[RedisLeaderboardStore.Slot(RedisLeaderboardStore.TagOf(b.Id)) * masters / RedisLeaderboardStore.SlotCount]++;
        Assert.All(perMaster, n => Assert.Equal(BoardCatalog.All.Count / masters, n));
    }

    [RedisFact]
    public async Task Boards_kept_under_the_bare_board_id_move_to_their_spread_tag_at_connect_keeping_the_lower_time()
    {
        string prefix = RedisServer.NewPrefix();
        long season = Seasons.StartOf(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        string boardKey = BoardCatalog.Normal + "/" + season;
        using (var raw = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(RedisServer.Endpoint))
        {
            var db = raw.GetDatabase();
            await db.SortedSetAddAsync(prefix + ":{" + BoardCatalog.Normal + "}:s/" + season, new StackExchange.Redis.SortedSetEntry[] { new("pa", 300), new("pb", 200) });
            await db.SortedSetAddAsync(prefix + ":{" + BoardCatalog.NormalAllTime + "}:s/all", "pa", 280);
            // A report that already reached the spread key is not overwritten by an older, slower time.
            await db.SortedSetAddAsync(prefix + ":{" + RedisLeaderboardStore.TagOf(BoardCatalog.Normal) + "}:s/" + season, "pb", 190);
        }
        using var store = RedisLeaderboardStore.Connect(RedisServer.Endpoint, prefix);
        Assert.Equal(new[] { new ScoreRow(1, 190, "pb"), new ScoreRow(2, 300, "pa") }, await store.GetRangeAsync(boardKey, 1, 10));
        Assert.Equal(new ScoreRow(1, 280, "pa"), await store.GetEntryAsync(BoardCatalog.NormalAllTime + "/all", "pa"));
        Assert.Equal(new[] { BoardCatalog.Normal + "/" + season, BoardCatalog.NormalAllTime + "/all" }.Order(StringComparer.Ordinal), await store.ListBoardKeysAsync());
    }
}
