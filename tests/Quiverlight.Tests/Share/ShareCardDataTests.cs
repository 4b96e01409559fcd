/*
 * Checks the data behind share cards for solo results, season rankings and versus matches,
 * together with their certificate stamp and chart; nothing is drawn. A test usually starts with
 * ShareTestSupport.Reset, which sets the language and puts the clock on March 7, 2026, then
 * arranges plays, bests or missing norm tables, and only then asks ShareCardData for a card. That
 * order matters because the card is built from shared static state as it stands at the call.
 * Wording is compared exactly, so a changed translation or number format fails here too.
 */
using Quiverlight.App;
using Quiverlight.Norms;
using Quiverlight.Ranking;
using Quiverlight.Share;
using Quiverlight.Versus;

namespace Quiverlight.Tests.Share;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which these need because
/// they change the same static services and save data.
/// </summary>
[Collection("Services")]
public class ShareCardDataTests
{
    /// <summary>
    /// Taken from the norm table instead of written as a number, so the median tests still hold
    /// when the table's values change.
    /// </summary>
    private static int Median(GameMode mode) => BaselineTable.MsAtQuantile(mode, 0.5);

    [Theory]
    [InlineData("English", "One-shot", "231 ms", "Everyone", "Mar 7, 2026")]
    [InlineData("Japanese", "一発勝負", "231ミリ秒", "みんなの記録", "2026年3月7日")]
    public void A_solo_result_carries_time_standing_chart_and_stamp(string language, string title, string headline, string distLabel, string issued)
    {
        ShareTestSupport.Reset(language);
        var d = ShareCardData.ForResult(GameMode.Normal, 231, isNewRecord: false);
        Assert.Equal(GameMode.Normal, d.Mode);
        Assert.Equal(title, d.Title);
        Assert.Equal(headline, d.Headline);
        Assert.Equal(231, d.ScoreMs);
        Assert.True(d.HasDistribution);
        Assert.Equal(GameMode.Normal, d.DistributionMode);
        Assert.Equal(distLabel, d.DistributionLabel);
        Assert.Equal(BaselineTable.FormatPercent(BaselineTable.PercentOf(GameMode.Normal, 231)), d.Percent);
        // Only the date part is fixed here; the four hex digits come from a hash that has its own
        // test below.
        Assert.Matches(@"^No\. 2026-0307-[0-9A-F]{4}$", d.CertNo);
        Assert.Equal(issued, d.IssuedOn);
        Assert.False(d.IsExam);
        Assert.False(d.HasAge);
        Assert.Empty(d.Rows);
        // -1 stands for no range band, which a solo card leaves unset; 0 would be a real bin.
        Assert.Equal(-1, d.RangeLowBin);
    }

    [Fact]
    public void Without_norm_tables_a_result_card_has_only_the_time()
    {
        ShareTestSupport.Reset();
        // Held in a using variable so that the tables stay away until the method ends, covering
        // ResolveDistribution as well as ForResult.
        using var _ = ShareTestSupport.WithoutNorms();
        var d = ShareCardData.ForResult(GameMode.Random, 400, isNewRecord: true);
        Assert.Equal("400 ms", d.Headline);
        Assert.False(d.HasDistribution);
        Assert.Equal("", d.Percent);
        Assert.Equal("", d.Benchmark);
        Assert.True(d.IsNewRecord);
        Assert.False(d.ResolveDistribution(20).Valid);
    }

    [Fact]
    public void The_median_comparison_starts_one_millisecond_under_the_median()
    {
        ShareTestSupport.Reset();
        int m = Median(GameMode.Normal);
        // A tie with the median gives no comparison line, and neither does a slower time; the line
        // needs a lead of at least 1 ms.
        Assert.Equal("", ShareCardData.ForResult(GameMode.Normal, m, false).Benchmark);
        Assert.Equal($"1 ms faster than the median ({m} ms)", ShareCardData.ForResult(GameMode.Normal, m - 1, false).Benchmark);
        Assert.Equal("", ShareCardData.ForResult(GameMode.Normal, m + 40, false).Benchmark);
    }

    [Fact]
    public void A_new_record_compares_with_the_previous_best_of_the_history()
    {
        ShareTestSupport.Reset();
        ShareTestSupport.Plays(GameMode.Normal, 300, 280, 310, 250);
        // The latest play, 250, is the new record itself and is left out, so the best of 300, 280
        // and 310 remains: 280, and 250 is 30 ms under it.
        Assert.Equal(280, ShareCardData.PreviousBest(GameMode.Normal));
        Assert.Equal("Personal best −30 ms", ShareCardData.ForResult(GameMode.Normal, 250, true).Benchmark);
    }

    [Fact]
    public void A_first_ever_record_falls_back_to_the_median()
    {
        ShareTestSupport.Reset();
        ShareTestSupport.Plays(GameMode.Normal, 200);
        // With a single play nothing is left to compare with, and -1 reports that. ForResult then
        // uses the median line even though isNewRecord is true.
        Assert.Equal(-1, ShareCardData.PreviousBest(GameMode.Normal));
        int m = Median(GameMode.Normal);
        Assert.Equal($"{m - 200} ms faster than the median ({m} ms)", ShareCardData.ForResult(GameMode.Normal, 200, true).Benchmark);
    }

    [Fact]
    public void Equal_quantiles_make_the_earlier_mode_the_weakest()
    {
        ShareTestSupport.Reset();
        // Every mode past its slowest knot: all at the top quantile.
        ShareTestSupport.Bests(BaselineTable.NormalMs[^1] + 1, BaselineTable.RandomMs[^1] + 1, BaselineTable.ThreeTimesMs[^1] + 1);
        Assert.Equal(GameMode.Normal, ShareCardData.WeakestMode());
    }

    private static RankingOverview Overview(int rank, long total, long score = 231) => new() { ok = true, myRank = rank, total = total, myScore = score };

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void No_ranking_card_without_a_rank(int rank)
    {
        ShareTestSupport.Reset();
        // A missing overview is treated like one whose rank is zero or negative: the result is
        // null, not an empty card.
        Assert.Null(ShareCardData.ForRanking(GameMode.Normal, null, null));
        Assert.Null(ShareCardData.ForRanking(GameMode.Normal, Overview(rank, 100), null));
    }

    [Theory]
    [InlineData(3, 29, "of 29 players · 231 ms")]
    [InlineData(3, 30, "of 30 players · 231 ms · Top 10%")]
    [InlineData(3, 200, "of 200 players · 231 ms · Top 1.5%")]
    [InlineData(30, 200, "of 200 players · 231 ms · Top 15%")]
    [InlineData(1234, 56789, "of 56,789 players · 231 ms · Top 2.2%")]
    public void The_ranking_sub_line_shows_the_share_from_thirty_players(int rank, long total, string sub)
    {
        ShareTestSupport.Reset();
        var d = ShareCardData.ForRanking(GameMode.Random, Overview(rank, total), null)!;
        Assert.Equal(sub, d.SubMs);
        Assert.Equal("This season", d.HeroLabel);
        Assert.Equal("#" + ShareCardData.Grouped(rank), d.Headline);
        Assert.Equal("Random", d.Title);
        Assert.Equal(GameMode.Random, d.Mode);
    }

    [Fact]
    public void A_ranking_card_takes_its_chart_and_statistics_from_the_distribution()
    {
        var (log, _) = ShareTestSupport.Reset("Japanese");
        var dist = new RankingDistribution
        {
            total = 5000, axisMin = 150, axisMax = 340, median = 250, rangeLow = 220, rangeHigh = 290,
            bins = Enumerable.Range(0, 19).Select(i => 1f - Math.Abs(i - 9) / 10f).ToArray(),
        };
        var d = ShareCardData.ForRanking(GameMode.Normal, Overview(12, 5000, 200), dist)!;
        Assert.Equal("12位", d.Headline);
        Assert.True(d.HasDistribution);
        Assert.Equal(dist.bins, d.Bars);
        Assert.Equal(dist.NormalizedPositionOf(200), d.YouAt);
        Assert.Equal(dist.NormalizedPositionOf(250), d.MedianAt);
        Assert.Equal(dist.BinIndexOf(220), d.RangeLowBin);
        Assert.Equal(dist.BinIndexOf(290), d.RangeHighBin);
        Assert.Equal("みんなの記録", d.DistributionLabel);
        Assert.Equal(new[] { ShareCardData.Row.Of("中央値", "250ミリ秒"), ShareCardData.Row.Of("標準範囲", "220〜290 ミリ秒") }, d.StatRows);
        // The player's score of 200 from the overview is set against the season's median of 250,
        // not against the norm table's.
        Assert.Equal("みんなの中央値 250ミリ秒より 50ミリ秒速い", d.Benchmark);
        var resolved = d.ResolveDistribution(20);
        Assert.True(resolved.Valid);
        // Twenty bars are requested but the season's own 19 come back; the count applies only when
        // bars have to be built from a table.
        Assert.Equal(19, resolved.Bars.Count);
        Assert.DoesNotContain(log.Lines, e => e.Message.StartsWith("ShareCardData:"));
    }

    [Fact]
    public void A_ranking_card_without_a_usable_distribution_has_no_chart_and_says_why_in_the_log()
    {
        var (log, _) = ShareTestSupport.Reset();
        // A single bin with the other fields at their defaults does not count as a chart, so
        // statistics and benchmark go too, while the card itself is still made.
        var d = ShareCardData.ForRanking(GameMode.Normal, Overview(5, 100), new RankingDistribution { bins = new[] { 1f } })!;
        Assert.False(d.HasDistribution);
        Assert.Empty(d.StatRows);
        Assert.Equal("", d.Benchmark);
        Assert.Contains(log.Lines, e => e.Message == "ShareCardData: シーズンの分布がまだ取れていないため、カードにグラフを載せません");
    }

    /// <summary>
    /// Each argument is one player in order: a time in seconds, or "F" for a player who ends the
    /// round without a time.
    /// </summary>
    private static VsRoundResult Round(params object[] players) => Quiverlight.Tests.Versus.VsMatchTests.Judge(players);

    [Fact]
    public void No_versus_card_without_a_winner()
    {
        ShareTestSupport.Reset();
        Assert.Null(ShareCardData.ForVs(null));
        // One round is not enough to decide a match made with 3 as its second argument; the versus
        // card test below passes 1 and has its winner after a single round.
        var match = new VsMatch(2, 3);
        match.ApplyRound(Round(0.2, 0.3));
        Assert.Null(ShareCardData.ForVs(match));
    }

    [Theory]
    [InlineData("English", "Versus", "Winner", "P2 WINS!", "P1 0 · P2 1 · P3 0", "−", "Closest finish: 22 ms")]
    [InlineData("Japanese", "対戦結果", "勝者", "P2 WIN!", "P1 0 ・ P2 1 ・ P3 0", "−", "最小差 22ミリ秒")]
    public void A_versus_card_lists_points_fastest_times_and_the_closest_finish(string language, string title, string label, string headline, string sub, string none, string bench)
    {
        ShareTestSupport.Reset(language);
        var match = new VsMatch(3, 1);
        match.ApplyRound(Round(0.2345, 0.2125, "F"));
        var d = ShareCardData.ForVs(match)!;
        Assert.Equal(title, d.Title);
        Assert.Equal(label, d.HeroLabel);
        Assert.Equal(headline, d.Headline);
        Assert.Equal(sub, d.SubMs);
        Assert.Equal(new[] { "P1", "P2", "P3" }, d.Rows.Select(r => r.Label));
        // 234.5 ms is shown as 235 and 212.5 as 213, so halves go up. The closest finish is the
        // difference of the shown times, 235 - 213 = 22, and the "F" player takes no part in it.
        Assert.Equal(TimeUtils.getTimeText(235), d.Rows[0].Value);
        Assert.Equal(TimeUtils.getTimeText(213), d.Rows[1].Value);
        Assert.Equal(none, d.Rows[2].Value);
        Assert.Equal(bench, d.Benchmark);
        Assert.False(d.HasDistribution);
        Assert.Equal(GameMode.Normal, d.Mode);
    }

    [Fact]
    public void The_certificate_number_holds_all_day_and_changes_at_local_midnight()
    {
        var (_, clock) = ShareTestSupport.Reset();
        // Stamp reads the clock when it is called, so each card must be stamped before the next
        // Advance.
        var a = new ShareCardData(); a.Stamp(1234);
        clock.Advance(TimeSpan.FromHours(8)); // 23:30
        var b = new ShareCardData(); b.Stamp(1234);
        clock.Advance(TimeSpan.FromHours(1)); // 00:30 the next day
        var c = new ShareCardData(); c.Stamp(1234);
        var other = new ShareCardData(); other.Stamp(1235);
        Assert.Equal(a.CertNo, b.CertNo);
        Assert.StartsWith("No. 2026-0308-", c.CertNo);
        // Compares the last four digits alone, since the date part differs anyway: the day must
        // enter the hash as well.
        Assert.NotEqual(a.CertNo[^4..], c.CertNo[^4..]);
        Assert.NotEqual(a.CertNo, other.CertNo);
        Assert.Equal("Mar 8, 2026", c.IssuedOn);
    }

    [Fact]
    public void The_certificate_hash_is_the_documented_one()
    {
        ShareTestSupport.Reset();
        var d = new ShareCardData();
        d.Stamp(0);
        // Stamping 0 makes the first xor drop out, leaving just the multiplication. The year and
        // then month * 100 + day follow, and the order changes the result. The low 16 bits go
        // 5D1F, 2FAF, 5F94, so the number ends in 5F94. Without unchecked, the overflowing
        // constant product would not compile.
        uint h = unchecked(2166136261u * 403u);
        h = unchecked((h ^ 2026u) * 403u);
        h = unchecked((h ^ 307u) * 403u);
        Assert.Equal($"No. 2026-0307-{h & 0xFFFF:X4}", d.CertNo);
    }

    [Fact]
    public void Ready_made_bars_are_used_with_their_markers_clamped()
    {
        // Both markers lie outside the 0 to 1 chart width on purpose: 1.4 must come back as 1 and
        // -0.2 as 0.
        var d = new ShareCardData { HasDistribution = true, Bars = new() { 0.5f, 1f }, YouAt = 1.4f, MedianAt = -0.2f, RangeLowBin = 0, RangeHighBin = 1 };
        var r = d.ResolveDistribution(20);
        Assert.True(r.Valid);
        Assert.Equal(2, r.Bars.Count);
        Assert.Equal(1f, r.YouAt);
        Assert.Equal(0f, r.MedianAt);
    }
}
