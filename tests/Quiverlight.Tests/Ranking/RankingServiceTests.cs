/*
 * Checks RankingService against in-memory services: overview paging, the score distribution with
 * its histogram and daily cache, and the one-shot native callbacks. The constructor puts a fake
 * game service, a memory store and a manual clock into the static Services, so whatever a test
 * sets on those fields is what RankingService works with. Tests of the distribution fill a board,
 * fetch an overview with Overview and hand it to RunDistribution, which drives the routine frame
 * by frame on virtual time. The fake's call log then shows which requests went out and in what
 * order.
 */
using Quiverlight.Engine;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.Tests.Ranking;

/// <summary>
/// Services is static and shared, and xUnit runs the classes of one collection one after another,
/// so no other class in it can swap the fakes during a test.
/// </summary>
[Collection("Services")]
public class RankingServiceTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so flags a test flips here do not carry over to
    /// the next one.
    /// </summary>
    private readonly FakeGameServices mGames = new() { SignedIn = true, Ranges = true, PlayerId = "me" };
    private readonly MemoryKeyValueStore mStore = new();
    private readonly ManualClock mClock = new(new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc));
    private readonly MemoryLog mLog;

    public RankingServiceTests()
    {
        // The defaults go in first, so the three assignments below are the ones that stand.
        mLog = TestServices.UseDefaults();
        Services.GameServices = mGames;
        Services.Store = mStore;
        Services.Clock = mClock;
    }

    /// <summary>
    /// An empty component, needed because a routine has to be started on something that lives in
    /// the scene.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>Runs a distribution load on a virtual clock until it answers or gives up.</summary>
    private (RankingDistribution? Dist, bool Answered, List<float> Progress) RunDistribution(
        RankingOverview? overview, bool ignoreCache = false, int maxFrames = 20000, Action<int>? eachFrame = null)
    {
        // This clock is separate from mClock: frames move the pauses and time-outs forward, while
        // the calendar day that decides about the cache stays put.
        var clock = new ManualRealtimeClock();
        using var scene = new Scene(clock);
        var host = scene.CreateRoot("Host").AddComponent<Host>();
        var progress = new List<float>();
        RankingDistribution? dist = null;
        bool answered = false;
        // A null distribution is a valid answer, so the callback records that it ran in a flag of
        // its own instead of leaving the caller to test dist.
        host.StartRoutine(RankingService.LoadDistribution("B", overview, ignoreCache, progress.Add, d => { dist = d; answered = true; }));
        // The default limit of 20000 frames is 312.5 virtual seconds, so a routine that never
        // answers ends the loop with answered still false.
        for (int i = 0; i < maxFrames && !answered; i++)
        {
            eachFrame?.Invoke(i);
            // 1/64 s is exact in binary, so the steps add up without drift: 640 frames are exactly
            // 10 s. The clock moves before the tick so that the tick sees the new time.
            clock.Advance(1.0 / 64);
            scene.Tick();
        }
        return (dist, answered, progress);
    }

    private RankingOverview Overview(string board = "B", int top = 100)
    {
        RankingOverview? o = null;
        // The result is read right after the call, so the callback must already have run. A test
        // that holds back answers has to fetch its overview before setting Hold.
        RankingService.LoadOverview(board, top, r => o = r);
        return o!;
    }

    [Fact]
    public void Range_and_previous_answer_before_returning_when_the_binding_cannot_read_them()
    {
        mGames.Ranges = false;
        RankingOverview? range = null, previous = null;
        RankingService.LoadRange("B", 1, 10, o => range = o);
        RankingService.LoadPrevious("B", o => previous = o);
        Assert.Equal((false, "unsupported platform"), (range!.ok, range.error));
        Assert.Equal((false, "unsupported platform"), (previous!.ok, previous.error));
        // The refusal comes before any request: the fake has logged nothing.
        Assert.Empty(mGames.Calls);
    }

    [Fact]
    public void Without_range_reads_the_distribution_ends_at_once_without_progress()
    {
        mGames.Ranges = false;
        mGames.AddBoard("B", 50, r => 200 + r);
        // One frame is all the routine gets here. Although 50 players are on the board, it must
        // answer null within that frame and report no progress, not even 0.
        var (dist, answered, progress) = RunDistribution(Overview(), maxFrames: 1);
        Assert.True(answered);
        Assert.Null(dist);
        Assert.Empty(progress);
    }

    /// <summary>
    /// The last page asks just for what is missing from top: 100 rows are 30 + 30 + 30 + 10. With
    /// 45 players the second page still asks for 30, gets 15, and the paging stops there because
    /// the total is reached.
    /// </summary>
    [Theory]
    [InlineData(1, 500, "top B 1")]
    [InlineData(100, 500, "top B 30|more B:31 30|more B:61 30|more B:91 10")]
    [InlineData(100, 45, "top B 30|more B:31 30")]
    public void Overview_pages_thirty_rows_at_a_time_up_to_the_count(int top, int players, string calls)
    {
        mGames.AddBoard("B", players, r => 150 + r);
        var o = Overview(top: top);
        Assert.True(o.ok);
        // Name lookups go into the same log, so they are left out before the pages are compared.
        Assert.Equal(calls, string.Join("|", mGames.Calls.Where(c => !c.StartsWith("users"))));
        Assert.Equal(Math.Min(top, players), o.entries!.Length);
        Assert.Equal(players, o.total);
        Assert.Equal(Enumerable.Range(1, o.entries.Length), o.entries.Select(e => e.rank));
    }

    // Our service's later pages hold their own rows only; the older services repeated the rows before them.
    [Theory]
    [InlineData(false, null, 100)]
    [InlineData(true, null, 100)]
    // Repeating pages capped at 30 rows bring nothing new after the first: the paging ends with what it has.
    [InlineData(true, 30, 30)]
    public void Overview_collects_every_row_once_by_rank(bool repeat, int? pageLimit, int rows)
    {
        mGames.AddBoard("B", 500, r => 150 + r);
        mGames.RepeatEarlierRows = repeat;
        mGames.PageLimit = pageLimit;
        var o = Overview(top: 100);
        // Comparing the whole rank sequence catches a repeated row, a gap and a wrong order alike.
        Assert.Equal(Enumerable.Range(1, rows), o.entries!.Select(e => e.rank));
        Assert.Equal(Enumerable.Range(1, rows).Select(r => 150L + r), o.entries!.Select(e => e.score));
    }

    [Fact]
    public void Names_are_looked_up_for_thirty_rows_and_the_player_and_default_to_Player()
    {
        mGames.AddBoard("B", 60, r => 150 + r);
        // Index 44 is rank 45. The score stays what AddBoard gave that rank, so just the player
        // changes and the board remains sorted.
        mGames.Boards["B"][44] = ("me", 150 + 45);
        mGames.Names["u1"] = "Aiko";
        mGames.Names["me"] = "Me";
        var o = Overview(top: 60);
        // The logged call is "users", one separator and the ids joined by commas, so the ids start
        // at index 6.
        var users = mGames.Calls.Single(c => c.StartsWith("users")).Substring(6).Split(',');
        // 31 is the first 30 rows plus the local player, who sits at rank 45 outside them and is
        // added at the end.
        Assert.Equal(31, users.Length);
        Assert.Equal("me", users[^1]);
        Assert.Equal(("Aiko", false), (o.entries![0].name, o.entries[0].isLocal));
        Assert.Equal("Player", o.entries[1].name);
        Assert.Equal(("Me", true), (o.entries[44].name, o.entries[44].isLocal));
        Assert.Equal((45, 195L), (o.myRank, o.myScore));
    }

    [Fact]
    public void A_player_without_an_entry_has_rank_and_score_zero_and_a_bad_page_fails_with_its_status()
    {
        mGames.AddBoard("B", 10, r => 150 + r);
        var o = Overview();
        Assert.Equal((0, 0L), (o.myRank, o.myScore));
        // A failed first page yields an overview object with ok false and the service's status as
        // the error, not null and not an exception.
        var missing = Overview("Nope");
        Assert.Equal((false, "UnknownBoard"), (missing.ok, missing.error));
    }

    /// <summary>
    /// Rank 6 lies halfway between ranks 1 and 11, so it gets 300 + 5/10 * 100 = 350. Rank 20 is
    /// past the last sample and takes that sample's score instead of extrapolating.
    /// </summary>
    [Theory]
    [InlineData(6, 350)]
    [InlineData(1, 300)]
    [InlineData(20, 400)]
    public void Score_at_rank_interpolates_between_samples(long rank, long score)
        => Assert.Equal(score, RankingService.ScoreAtRank(new[] { new RankingSample(1, 300), new RankingSample(11, 400) }, rank));

    /// <summary>
    /// Rank 2 is midway between the samples: 300.5 goes down to 300 and 301.5 goes up to 302.
    /// Rounding halves away from zero would give 301 in the first case.
    /// </summary>
    [Theory]
    [InlineData(300, 301, 300)]
    [InlineData(301, 302, 302)]
    public void Score_at_rank_rounds_halves_to_even(long a, long b, long expected)
        => Assert.Equal(expected, RankingService.ScoreAtRank(new[] { new RankingSample(1, a), new RankingSample(3, b) }, 2));

    /// <summary>
    /// The 25 ranks lie (n - 1) / 24 apart. For 1000 the step is 41.625: the second rank is 1 + 42
    /// = 43, and the fifth is 1 + 166 = 167, because 166.5 rounds to the even number before 1 is
    /// added.
    /// </summary>
    [Theory]
    [InlineData(1000, "1,43,84,126,167,209,251,292,334,376,417,459,501,542,584,625,667,709,750,792,833,875,917,958,1000")]
    [InlineData(321, "1,14,28,41,54,68,81,94,108,121,134,148,161,174,188,201,214,228,241,254,268,281,294,308,321")]
    public void Target_ranks_spread_from_first_to_last(long n, string ranks)
        => Assert.Equal(ranks, string.Join(",", RankingService.TargetRanks(n)));

    /// <summary>
    /// With equal scores the axis has no width, so a bin cannot be found by dividing by it. Index 9
    /// is the middle of the 19 bins, and the sum of 1 shows that the others are empty.
    /// </summary>
    [Fact]
    public void Equal_scores_put_everything_in_the_middle_bin()
    {
        var d = RankingService.BuildHistogram(Enumerable.Range(1, 10).Select(r => new RankingSample(r, 250)), 10, true);
        Assert.Equal((250L, 250L), (d.axisMin, d.axisMax));
        Assert.Equal(1f, d.bins![9]);
        Assert.Equal(1f, d.bins.Sum());
    }

    [Fact]
    public void The_slow_tail_is_clipped_into_the_last_bin_and_statistics_come_from_their_ranks()
    {
        // 100 players 201..300 ms, the slowest 7 far behind.
        var samples = Enumerable.Range(1, 100).Select(r => new RankingSample(r, r <= 93 ? 200 + r : 2000 + r)).ToList();
        var d = RankingService.BuildHistogram(samples, 100, true);
        Assert.True(d.highClipped);
        // Ranks 1 to 93 score 201 to 293 and the rest 2094 to 2100. The axis ends at rank 93,
        // while worstScore keeps the real slowest time.
        Assert.Equal((201L, 293L, 2100L), (d.axisMin, d.axisMax, d.worstScore));
        // These are the scores at ranks 50, 10, 25 and 75, so the far tail does not pull them.
        Assert.Equal((250L, 210L, 225L, 275L), (d.median, d.top10Score, d.rangeLow, d.rangeHigh));
        Assert.Equal(1f, d.bins!.Max());
        // Scores off the axis land in the end bins: 100 in the first, 5000 in the last.
        Assert.Equal(0, d.BinIndexOf(100));
        Assert.Equal(18, d.BinIndexOf(5000));
        // (247 - 201) / (293 - 201) = 46 / 92 = 0.5.
        Assert.Equal(0.5f, d.NormalizedPositionOf(247), 3);
    }

    /// <summary>
    /// There are ten players per millisecond. The last sample is passed twice, and that repeated
    /// rank must not make any bin stand out.
    /// </summary>
    [Fact]
    public void Sampled_players_spread_evenly_over_the_scores_between_two_samples()
    {
        // 1900 players evenly from 100 to 290 ms: every bin gets the same share.
        var d = RankingService.BuildHistogram(new[] { new RankingSample(1, 100), new RankingSample(1901, 290), new RankingSample(1901, 290) }, 1901, false);
        // The tail beyond the clip is folded into the axis, so the spread stays even.
        Assert.True(d.highClipped);
        // 93 % of 1901 is about rank 1768, whose score is 100 + 176.7, rounded to 277.
        Assert.Equal(277L, d.axisMax);
        Assert.All(d.bins!, b => Assert.Equal(1f, b, 3));
    }

    [Fact]
    public void A_board_of_320_is_read_in_four_pages_and_321_is_sampled_at_25_ranks()
    {
        mGames.AddBoard("B", 320, r => 150 + r);
        var (dist, _, progress) = RunDistribution(Overview());
        Assert.NotNull(dist);
        Assert.Equal(new[] { "range B 1 100", "range B 101 100", "range B 201 100", "range B 301 100" }, mGames.Calls.Where(c => c.StartsWith("range")));
        // Progress is rows read over 320. It is 0 twice before the first page counts, and the last
        // page, with its 20 remaining rows, brings it to 1.
        Assert.Equal(new[] { 0f, 0f, 100 / 320f, 200 / 320f, 300 / 320f, 1f }, progress);

        mGames.Calls.Clear();
        mGames.AddBoard("B", 321, r => 150 + r);
        // ignoreCache keeps a result stored earlier the same day from answering for the larger
        // board.
        var (sampled, _, _) = RunDistribution(Overview(), ignoreCache: true);
        Assert.NotNull(sampled);
        var ranges = mGames.Calls.Where(c => c.StartsWith("range")).ToList();
        Assert.Equal(25, ranges.Count);
        Assert.All(ranges, c => Assert.EndsWith(" 1", c));
        Assert.Equal("20261222", sampled!.dateKey);
    }

    // Our service answers the sampling in one request, without the paced rank-by-rank reads; a small board
    // comes back whole and gives the same chart as reading it page by page.
    [Theory]
    [InlineData(320, "samples B 320")]
    [InlineData(5000, "samples B 100")]
    public void A_service_with_sampled_ranks_answers_the_distribution_in_one_request(int players, string request)
    {
        // The integer division gives runs of seven equal scores, so ties are part of the
        // comparison.
        mGames.AddBoard("B", players, r => 150 + r / 7);
        var overview = Overview();
        // The paced run has to come before RankSamples is switched on, as it is the reference for
        // the single request.
        var paced = RunDistribution(overview).Dist!;
        mGames.Calls.Clear();
        mGames.RankSamples = true;
        int frames = 0;
        var (one, answered, _) = RunDistribution(overview, ignoreCache: true, eachFrame: i => frames = i + 1);
        Assert.True(answered);
        Assert.Equal(new[] { request }, mGames.Calls);
        // The frame of the answer and the next: no 0.05 s or 0.08 s pauses between requests.
        Assert.InRange(frames, 1, 2);
        // Up to 320 players both ways see the same rows and must agree exactly. Above that they
        // sample different ranks, so interpolation may differ by 1.
        Assert.Equal(paced.median, one!.median, tolerance: players <= 320 ? 0 : 1);
        Assert.Equal(paced.rangeLow, one.rangeLow, tolerance: players <= 320 ? 0 : 1);
        Assert.Equal(paced.rangeHigh, one.rangeHigh, tolerance: players <= 320 ? 0 : 1);
        if (players <= 320) Assert.Equal(paced.bins, one.bins);
    }

    [Fact]
    public void A_failed_sampled_ranks_request_gives_no_distribution_and_an_older_service_is_sampled_rank_by_rank()
    {
        mGames.AddBoard("B", 1000, r => 150 + r);
        var overview = Overview();
        mGames.RankSamples = false;
        var (old, _, _) = RunDistribution(overview);
        Assert.NotNull(old);
        Assert.Equal(25, mGames.Calls.Count(c => c.StartsWith("range")));

        mGames.RankSamples = true;
        // Being signed out makes the request fail. The routine must still call back, with null, or
        // its caller would go on waiting.
        mGames.SignedIn = false;
        var (failed, answered, _) = RunDistribution(overview, ignoreCache: true);
        Assert.True(answered);
        Assert.Null(failed);
    }

    [Fact]
    public void Todays_cache_answers_without_a_request_and_an_older_one_is_rebuilt()
    {
        mGames.AddBoard("B", 50, r => 150 + r);
        var overview = Overview();
        var first = RunDistribution(overview).Dist!;
        string key = RankingService.DistributionCacheKey("B", overview);
        // The key is spelled out in full, so a change to its form, which would leave stored
        // results unread, shows up here.
        Assert.Equal("RankingDist_B_0.07_19_0", key);
        Assert.True(mStore.HasKey(key));

        mGames.Calls.Clear();
        var (again, _, progress) = RunDistribution(overview, maxFrames: 1);
        Assert.Equal(first.median, again!.median);
        Assert.Empty(mGames.Calls);
        Assert.Empty(progress);

        // The stored result is now a day old, so the same key no longer answers and the board is
        // read again.
        mClock.UtcNow = mClock.UtcNow.AddDays(1);
        RunDistribution(overview);
        Assert.NotEmpty(mGames.Calls);

        // The rebuild above stored a result for the new day. Replacing it with unreadable text
        // must lead to a fresh read, not an exception.
        mStore.SetString(key, "{broken");
        mGames.Calls.Clear();
        Assert.NotNull(RunDistribution(overview).Dist);
        Assert.NotEmpty(mGames.Calls);
    }

    [Fact]
    public void A_range_that_never_answers_times_out_after_ten_seconds_with_a_warning()
    {
        mGames.AddBoard("B", 50, r => 150 + r);
        var overview = Overview();
        mGames.Hold = true;
        int frames = 0;
        var (dist, answered, _) = RunDistribution(overview, eachFrame: i => frames = i);
        Assert.True(answered);
        Assert.Null(dist);
        // 10 s at 64 frames per second are 640 frames, and the index counts from 0, hence 639. The
        // rest of the range leaves room for a few extra frames.
        Assert.InRange(frames, 639, 645);
        Assert.Contains(mLog.Lines, l => l.Message.Contains("RankingService: 分布の取得がタイムアウトしました (start=1)"));
    }

    [Fact]
    public void A_small_board_has_no_distribution()
    {
        mGames.AddBoard("B", 7, r => 150 + r);
        var (dist, answered, _) = RunDistribution(Overview(), maxFrames: 1);
        Assert.True(answered);
        Assert.Null(dist);
    }

    /// <summary>
    /// A message is an id, a bar and the payload. Only the first bar separates, so "a|b" arrives
    /// whole. The second message finds its id used up, and one with an unknown id or no bar is
    /// dropped without an exception.
    /// </summary>
    [Fact]
    public void Native_messages_reach_their_callback_once()
    {
        var got = new List<string>();
        int id = RankingNativeCallback.Register(got.Add);
        RankingNativeCallback.OnNativeMessage(id + "|a|b");
        RankingNativeCallback.OnNativeMessage(id + "|x");
        RankingNativeCallback.OnNativeMessage("x|y");
        RankingNativeCallback.OnNativeMessage(id.ToString());
        Assert.Equal(new[] { "a|b" }, got);
    }

    [Fact]
    public void Parse_reads_an_overview_and_fails_softly()
    {
        var o = RankingService.Parse("{\"ok\":true,\"total\":5,\"myRank\":2,\"entries\":[{\"rank\":1,\"score\":200,\"name\":\"A\",\"isLocal\":false}]}");
        Assert.Equal((true, 5L, 2, 200L), (o.ok, o.total, o.myRank, o.entries![0].score));
        // "null" is valid JSON that yields no object, while "{" is broken JSON. Both must end in
        // an overview with ok false.
        Assert.False(RankingService.Parse("null").ok);
        Assert.Equal("parse error", RankingService.Parse("null").error);
        Assert.False(RankingService.Parse("{").ok);
    }
}
