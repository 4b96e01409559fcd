/*
 * Checks each leaderboard store kind against the same expectations, so the SQLite and Redis
 * implementations cannot drift apart in ranking, paging, bulk loading or removal. Each theory
 * takes its kind from StoreHandle.Kinds and opens its own StoreHandle, so no test sees rows left
 * by another. Some tests call the store directly with literal board keys; the others put a
 * LeaderboardBook on top of it, driven by a ManualTime clock, to check seasons, page tokens and
 * retention. Throughout, a lower score ranks higher and ranks start at 1.
 */
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>What every store must do the same way; each test runs on SQLite and on Redis.</summary>
public class StoreContractTests
{
    /// <summary>
    /// A fixed midweek noon, so the current season starts on Monday 21 December 00:00 UTC and no
    /// result depends on the day the tests run.
    /// </summary>
    private static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Kinds leaves Redis out when no executable is found, and the theories would then pass on
    /// SQLite alone. This assertion makes a missing server visible, with RedisServer.Missing as the
    /// message.
    /// </summary>
    [RedisFact]
    public void The_redis_half_of_the_contract_runs_on_this_machine() => Assert.True(RedisServer.Available, RedisServer.Missing);

    /// <summary>
    /// SubmitAsync answers with the best score now kept and whether this submission changed it. The
    /// first score a player submits counts as improved.
    /// </summary>
    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task A_player_keeps_the_best_score_and_only_a_lower_one_counts_as_improved(string kind)
    {
        using var h = new StoreHandle(kind);
        var s = h.Store;
        Assert.Equal((300L, true), await s.SubmitAsync("b/1", "pa", 300));
        Assert.Equal((300L, false), await s.SubmitAsync("b/1", "pa", 350));
        // An equal score is no improvement: the comparison is strictly lower.
        Assert.Equal((300L, false), await s.SubmitAsync("b/1", "pa", 300));
        Assert.Equal((250L, true), await s.SubmitAsync("b/1", "pa", 250));
        Assert.Equal(1, await s.CountAsync("b/1"));
        Assert.Equal(new ScoreRow(1, 250, "pa"), await s.GetEntryAsync("b/1", "pa"));
        // Another season or board is another board.
        Assert.Equal(0, await s.CountAsync("b/2"));
        // Both an unknown board and an unknown player give null rather than an exception.
        Assert.Null(await s.GetEntryAsync("b/2", "pa"));
        Assert.Null(await s.GetEntryAsync("b/1", "nobody"));
    }

    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Ranks_follow_score_then_player_id_and_ranges_agree_with_entries(string kind)
    {
        using var h = new StoreHandle(kind);
        var s = h.Store;
        // Three players tie at 200 and are submitted out of id order, so insertion order cannot
        // pass for the right one. Ties do not share a rank: pa, pc and pe take 2, 3 and 4.
        var scores = new (string Id, long Score)[] { ("pc", 200), ("pa", 200), ("pd", 150), ("pb", 400), ("pe", 200) };
        foreach (var (id, score) in scores) await s.SubmitAsync("k/1", id, score);

        var all = await s.GetRangeAsync("k/1", 1, 100);
        Assert.Equal(new[] { "pd", "pa", "pc", "pe", "pb" }, all.Select(r => r.PlayerId));
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, all.Select(r => r.Rank));
        // A range and a single entry are separate reads of the same ranking, so every row must
        // come out identical from both.
        foreach (var row in all) Assert.Equal(row, await s.GetEntryAsync("k/1", row.PlayerId));

        // The arguments are a 1-based first rank and a count, not an end rank: (3, 2) gives ranks
        // 3 and 4.
        Assert.Equal(new[] { ("pc", 3L), ("pe", 4L) }, (await s.GetRangeAsync("k/1", 3, 2)).Select(r => (r.PlayerId, r.Rank)));
        // A count that runs past the last rank is cut short, and a first rank past the end gives
        // an empty list.
        Assert.Equal(new[] { "pb" }, (await s.GetRangeAsync("k/1", 5, 10)).Select(r => r.PlayerId));
        Assert.Empty(await s.GetRangeAsync("k/1", 6, 10));
        Assert.Equal(5, await s.CountAsync("k/1"));

        // An improvement moves the player up and everyone between down by one.
        await s.SubmitAsync("k/1", "pb", 180);
        // Submitting the score pa already has must leave the order alone. The only move is pb,
        // from 400 at rank 5 to 180 at rank 2.
        await s.SubmitAsync("k/1", "pa", 200);
        var after = await s.GetRangeAsync("k/1", 1, 100);
        Assert.Equal(new[] { "pd", "pb", "pa", "pc", "pe" }, after.Select(r => r.PlayerId));
        foreach (var row in after) Assert.Equal(row, await s.GetEntryAsync("k/1", row.PlayerId));
        Assert.Equal(new[] { ("pa", 3L), ("pc", 4L) }, (await s.GetRangeAsync("k/1", 3, 2)).Select(r => (r.PlayerId, r.Rank)));
        Assert.Equal(5, await s.CountAsync("k/1"));
    }

    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Players_keep_their_token_hash_and_names_and_unknown_ids_are_left_out(string kind)
    {
        using var h = new StoreHandle(kind);
        var s = h.Store;
        // The bytes run from 0 to 217, including a zero and values above 127, so a store that
        // passed the hash through text would not return it intact.
        byte[] hash = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();
        await s.AddPlayerAsync(new StoredPlayer("p1", hash, "ひかり"));
        await s.AddPlayerAsync(new StoredPlayer("p2", hash, "Bob"));
        await s.SetNameAsync("p2", "Robert <3");

        var p1 = await s.GetPlayerAsync("p1");
        Assert.Equal(hash, p1!.TokenHash);
        Assert.Equal("ひかり", p1.Name);
        Assert.Null(await s.GetPlayerAsync("p3"));
        // p2 is asked for twice and p3 does not exist, so four ids give two names. Callers must
        // expect missing keys.
        var names = await s.GetNamesAsync(new[] { "p2", "p3", "p1", "p2" });
        Assert.Equal(2, names.Count);
        Assert.Equal("Robert <3", names["p2"]);
        Assert.Equal("ひかり", names["p1"]);
    }

    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Bulk_adds_keep_the_best_of_repeated_rows(string kind)
    {
        using var h = new StoreHandle(kind);
        var s = h.Store;
        var players = Enumerable.Range(0, 500).Select(i => new StoredPlayer("s" + i.ToString("D4"), new byte[32], "Sample " + i)).ToList();
        // Scores fall from 1000 for s0000 to 501 for s0499. The two appended rows repeat players
        // within the same batch: 5 beats 1000 for s0000, while 4000 must not replace 999 for
        // s0001.
        var rows = players.Select((p, i) => ("bulk/1", p.PlayerId, 1000L - i)).Append(("bulk/1", "s0000", 5L)).Append(("bulk/1", "s0001", 4000L)).ToList();
        await s.AddManyAsync(players, rows);
        // 502 rows leave 500 entries, as a repeated player is counted once.
        Assert.Equal(500, await s.CountAsync("bulk/1"));
        Assert.Equal(new ScoreRow(1, 5, "s0000"), await s.GetEntryAsync("bulk/1", "s0000"));
        Assert.Equal(999, (await s.GetEntryAsync("bulk/1", "s0001"))!.Score);
        Assert.Equal("Sample 42", (await s.GetNamesAsync(new[] { "s0042" }))["s0042"]);
    }

    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Seasons_roll_over_on_monday_midnight_utc_and_the_last_one_stays_readable(string kind)
    {
        using var h = new StoreHandle(kind);
        // One millisecond before the rollover, so the smallest step of the clock crosses it.
        var clock = new ManualTime(new DateTimeOffset(2026, 12, 27, 23, 59, 59, 999, TimeSpan.Zero)); // Sunday
        var book = new LeaderboardBook(h.Store, clock);
        var a = await book.RegisterAsync("Ann");
        var b = await book.RegisterAsync("Ben");
        await book.ReportAsync(a.Token, BoardCatalog.Normal, 300);
        await book.ReportAsync(b.Token, BoardCatalog.Normal, 280);
        // Only Ann reports here. The all-time total of 1 checked at the end shows that Ben's
        // report to Normal did not reach this board as well.
        await book.ReportAsync(a.Token, BoardCatalog.NormalAllTime, 300);

        var before = await book.TopAsync(BoardCatalog.Normal, 1, null, a.Token);
        long monday21 = new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal((monday21, monday21 + Seasons.WeekMs, 604800L), (before.PeriodStartMs, before.NextStartMs, before.DurationSec));
        Assert.Equal(2, before.Total);
        // The page holds one row, Ben's 280, yet Ann's own row comes back with her true rank
        // although it lies outside the page.
        Assert.Equal(new ScoreRow(2, 300, a.PlayerId), before.Me);
        Assert.NotNull(before.NextPageToken);

        clock.Advance(TimeSpan.FromMilliseconds(1)); // Monday 28th, 00:00
        var now = await book.TopAsync(BoardCatalog.Normal, 30, null, a.Token);
        // The start of a season is inclusive: at exactly midnight the new one is already current,
        // and it is empty until someone reports.
        Assert.Equal(monday21 + Seasons.WeekMs, now.PeriodStartMs);
        Assert.Equal(0, now.Total);
        Assert.Empty(now.Entries);
        Assert.Null(now.Me);

        var previous = await book.PreviousAsync(BoardCatalog.Normal, 30, a.Token);
        Assert.Equal((monday21, monday21 + Seasons.WeekMs), (previous.PeriodStartMs, previous.NextStartMs));
        Assert.Equal(new[] { b.PlayerId, a.PlayerId }, previous.Entries.Select(e => e.PlayerId));
        Assert.Equal(2, previous.Me!.Rank);

        // A page token handed out last season keeps reading last season.
        var second = await book.TopAsync(BoardCatalog.Normal, 1, before.NextPageToken, null);
        Assert.Equal((monday21, 2L, 300L), (second.PeriodStartMs, second.Entries.Single().Rank, second.Entries.Single().Score));

        // A report now starts the new season; the all-time board has no seasons and keeps everything.
        var r = await book.ReportAsync(a.Token, BoardCatalog.Normal, 320);
        // 320 is worse than Ann's 300 of last week but still improves, because best scores are
        // kept per season.
        Assert.True(r.Improved);
        Assert.Equal(monday21 + Seasons.WeekMs, r.PeriodStartMs);
        var allTime = await book.TopAsync(BoardCatalog.NormalAllTime, 30, null, a.Token);
        // The all-time board reports zero for its start, next start and duration.
        Assert.Equal((0L, 0L, 0L, 1L), (allTime.PeriodStartMs, allTime.NextStartMs, allTime.DurationSec, allTime.Total));
        Assert.Equal(300, allTime.Me!.Score);
    }

    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Pages_follow_their_tokens_to_the_end_and_ranges_start_anywhere(string kind)
    {
        using var h = new StoreHandle(kind);
        var book = new LeaderboardBook(h.Store, new ManualTime(Wednesday));
        for (int i = 0; i < 7; i++)
        {
            var p = await book.RegisterAsync("P" + i);
            await book.ReportAsync(p.Token, BoardCatalog.Random, 500 + 10 * i);
        }
        var ranks = new List<long>();
        string? token = null;
        int pages = 0;
        // A null token asks for the first page and a null NextPageToken ends the walk. Seven
        // players in pages of three give 3, 3 and 1 rows.
        do
        {
            var page = await book.TopAsync(BoardCatalog.Random, 3, token, null);
            ranks.AddRange(page.Entries.Select(e => e.Rank));
            token = page.NextPageToken;
            pages++;
        } while (token != null);
        Assert.Equal(3, pages);
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (long)i), ranks);

        var range = await book.RangeAsync(BoardCatalog.Random, 6, 100, null);
        Assert.Equal(new[] { (6L, 550L), (7L, 560L) }, range.Entries.Select(e => (e.Rank, e.Score)));
        Assert.Null(range.NextPageToken);
        Assert.Equal(7, (await book.CountAsync(BoardCatalog.Random)).Total);
    }

    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Ranks_ranges_and_sampled_times_match_a_sorted_list_at_any_spread_of_times(string kind)
    {
        using var h = new StoreHandle(kind);
        var s = h.Store;
        var rng = new Random(7);
        var best = new Dictionary<string, long>();
        // Times from the edges of the range, clusters of ties and lone times far apart, then improvements.
        long[] pool = { 0, 1, 2, 255, 256, 257, 4095, 4096, 8191, 8192, 9998, 9999 };
        // The seed is fixed, so each run repeats the same sequence. With 400 submissions over at
        // most 250 ids, at least 150 hit a player who already has a score.
        for (int i = 0; i < 400; i++)
        {
            string id = "p" + rng.Next(250).ToString("D3");
            long score = i % 3 == 0 ? pool[rng.Next(pool.Length)] : i % 3 == 1 ? 200 + rng.Next(4) : rng.Next(10000);
            await s.SubmitAsync("t/1", id, score);
            best[id] = Math.Min(best.GetValueOrDefault(id, long.MaxValue), score);
        }
        // The model to compare with: lowest score first, ties by ordinal id. A culture-aware
        // comparison could order ids differently from the stores.
        var sorted = best.OrderBy(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select((kv, i) => new ScoreRow(i + 1, kv.Value, kv.Key)).ToList();

        Assert.Equal(sorted.Count, await s.CountAsync("t/1"));
        foreach (var row in sorted) Assert.Equal(row, await s.GetEntryAsync("t/1", row.PlayerId));
        // The starts include the last two ranks, where fewer than 30 rows remain and the list must
        // be shortened.
        foreach (int start in new[] { 1, 2, 17, 100, sorted.Count - 1, sorted.Count })
            Assert.Equal(sorted.Skip(start - 1).Take(30), await s.GetRangeAsync("t/1", start, 30));
        Assert.Empty(await s.GetRangeAsync("t/1", sorted.Count + 1, 30));

        var ranks = new long[] { 1, 2, 50, 51, 137, sorted.Count, sorted.Count + 1, sorted.Count + 50 };
        // Ranks beyond the last player are left out of the answer, and the rest come back in the
        // order asked.
        Assert.Equal(ranks.Where(r => r <= sorted.Count).Select(r => new RankSample(r, sorted[(int)r - 1].Score)), await s.ScoresAtRanksAsync("t/1", ranks));
        Assert.Empty(await s.ScoresAtRanksAsync("empty/1", new long[] { 1, 2 }));
    }

    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Seasons_past_the_retention_are_removed_and_all_time_and_recent_seasons_stay(string kind)
    {
        using var h = new StoreHandle(kind);
        var clock = new ManualTime(Wednesday);
        var book = new LeaderboardBook(h.Store, clock);
        long current = Seasons.StartOf(clock.GetUtcNow().ToUnixTimeMilliseconds());
        var normal = BoardCatalog.All.Single(b => b.Id == BoardCatalog.Normal);
        var random = BoardCatalog.All.Single(b => b.Id == BoardCatalog.Random);
        // Weeks before the current season, and whether a 52-week retention keeps it.
        var seasons = new (BoardInfo Board, int WeeksAgo, bool Kept)[]
        {
            (normal, 0, true), (normal, 1, true), (normal, 52, true), (normal, 53, false), (random, 60, false), (random, 400, false), (random, 2, true),
        };
        foreach (var (board, ago, _) in seasons)
        {
            string key = LeaderboardBook.KeyOf(board, current - ago * Seasons.WeekMs);
            await h.Store.SubmitAsync(key, "pa", 300);
            await h.Store.SubmitAsync(key, "pb", 250);
        }
        await h.Store.SubmitAsync(LeaderboardBook.KeyOf(BoardCatalog.All.Single(b => b.Id == BoardCatalog.NormalAllTime), 0), "pa", 300);
        // A key that is no board's season (a tool's, or another prefix's) is not ours to remove.
        await h.Store.SubmitAsync("elsewhere/1", "pa", 300);

        // A retention of zero weeks removes nothing; it does not mean that every past season goes.
        Assert.Empty(await book.RemoveOldSeasonsAsync(0));
        var removed = await book.RemoveOldSeasonsAsync(StoreOptions.DefaultSeasonRetentionWeeks);

        // Both sides are sorted because the order in which keys are removed or listed is not part
        // of the contract.
        var expectRemoved = seasons.Where(x => !x.Kept).Select(x => LeaderboardBook.KeyOf(x.Board, current - x.WeeksAgo * Seasons.WeekMs)).Order(StringComparer.Ordinal);
        Assert.Equal(expectRemoved, removed.Order(StringComparer.Ordinal));
        var left = await h.Store.ListBoardKeysAsync();
        Assert.Equal(seasons.Where(x => x.Kept).Select(x => LeaderboardBook.KeyOf(x.Board, current - x.WeeksAgo * Seasons.WeekMs))
            .Append(BoardCatalog.NormalAllTime + "/all").Append("elsewhere/1").Order(StringComparer.Ordinal), left.Order(StringComparer.Ordinal));
        foreach (var key in removed) Assert.Equal((0L, null), (await h.Store.CountAsync(key), await h.Store.GetEntryAsync(key, "pa")));
        // A removed season starts again from nothing when a report arrives for it.
        string old = removed[0];
        // 400 is worse than the removed 300 and 250, so rank 1 and a count of 1 prove that no old
        // row survived.
        await h.Store.SubmitAsync(old, "pc", 400);
        Assert.Equal(new ScoreRow(1, 400, "pc"), await h.Store.GetEntryAsync(old, "pc"));
        Assert.Equal(1, await h.Store.CountAsync(old));
        Assert.Equal(2, (await book.TopAsync(BoardCatalog.Normal, 30, null, null)).Total);
    }
}
