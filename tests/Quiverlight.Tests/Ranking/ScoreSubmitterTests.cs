/*
 * Checks how ScoreSubmitter reports finished times and keeps the unsent ones in a JSON queue under
 * the "PendingScores" key. A play goes to its season board and its all-time board. A time that
 * cannot be sent waits in the queue, which goes out after a sign-in, after an answer from the
 * service or on return to the window. ScoreSubmitter and RankingSignIn hold static state, so the
 * constructor resets both and then installs the fakes. Tests compare the queue through Queue and
 * the accepted times through the fake's Reports.
 */
using Quiverlight.App;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.Tests.Ranking;

[Collection("Services")]
public class ScoreSubmitterTests
{
    /// <summary>
    /// Starts signed out, so a test that expects a report to go out has to set SignedIn first.
    /// </summary>
    private readonly FakeGameServices mGames = new();
    private readonly MemoryKeyValueStore mStore = new();
    private readonly MemoryLog mLog;
    private static readonly string Normal = GameModeExt.RankingId(GameMode.Normal);

    public ScoreSubmitterTests()
    {
        mLog = TestServices.UseDefaults();
        // Static state outlives the test instance: without these resets, what one test left behind
        // could hold back or trigger sends in the next.
        ScoreSubmitter.ResetForTests();
        RankingSignIn.ResetForTests();
        Services.GameServices = mGames;
        Services.Store = mStore;
    }

    /// <summary>
    /// Reads the queue back from the store on each call and keeps its order, for example
    /// "A=300,B=250". The time of play is left out, so tests that care about it read the items
    /// themselves.
    /// </summary>
    private static string Queue() => string.Join(",", ScoreSubmitter.LoadPending().items.Select(i => i.boardId + "=" + i.score));

    [Fact]
    public void Signed_out_plays_keep_the_best_unsent_time_per_board()
    {
        // A clock that stands still gives the three plays one time, which the exact JSON below
        // depends on.
        Services.Clock = new ManualClock(new DateTime(2026, 6, 10, 12, 0, 0));
        ScoreSubmitter.Submit(GameMode.Normal, 300);
        ScoreSubmitter.Submit(GameMode.Normal, 250);
        // 280 is slower than the waiting 250, so the queue stays as it is.
        ScoreSubmitter.Submit(GameMode.Normal, 280);
        string allTime = GameModeExt.AllTimeRankingId(GameMode.Normal);
        Assert.Equal(Normal + "=250," + allTime + "=250", Queue());
        long at = Services.Clock.UtcNowMs();
        // The text is compared in full because it outlives a run: with a renamed field, times
        // already waiting in a player's store would no longer be read.
        Assert.Equal("{\"items\":[{\"boardId\":\"" + Normal + "\",\"score\":250,\"playedAtMs\":" + at + "},{\"boardId\":\"" + allTime + "\",\"score\":250,\"playedAtMs\":" + at + "}]}",
            mStore.GetString("PendingScores", ""));
        Assert.Contains(mLog.Lines, l => l.Message == "ScoreSubmitter: 未認証のため送信を保留 " + Normal + " = 300");
        Assert.Empty(mGames.Calls);
    }

    [Fact]
    public void The_queue_keeps_first_entry_order_and_drops_the_oldest_past_thirty()
    {
        ScoreSubmitter.Enqueue("A", 300);
        ScoreSubmitter.Enqueue("B", 300);
        ScoreSubmitter.Enqueue("A", 200);
        // The better time replaces A's in place, so A remains at the front.
        Assert.Equal("A=200,B=300", Queue());

        // A and B plus these 28 fill the queue to exactly 30, so the next new board is the one
        // that pushes something out.
        for (int i = 0; i < 28; i++) ScoreSubmitter.Enqueue("C" + i, 400);
        Assert.Equal(30, ScoreSubmitter.LoadPending().items.Count);
        ScoreSubmitter.Enqueue("Z", 500);
        var items = ScoreSubmitter.LoadPending().items;
        Assert.Equal(30, items.Count);
        // A is dropped although its 200 is the best time: age by first entry decides, not the
        // score.
        Assert.Equal("B", items[0].boardId);
        Assert.Equal("Z", items[^1].boardId);
    }

    [Fact]
    public void Flushing_an_empty_queue_writes_nothing()
    {
        ScoreSubmitter.FlushPending();
        // An empty queue must not be written back, so the key does not appear at all.
        Assert.False(mStore.HasKey("PendingScores"));
    }

    [Fact]
    public void A_flush_while_signed_out_ends_with_the_queue_it_began_with()
    {
        ScoreSubmitter.Enqueue("A", 300);
        ScoreSubmitter.Enqueue("B", 250);
        ScoreSubmitter.FlushPending();
        Assert.Equal("A=300,B=250", Queue());
    }

    [Fact]
    public void After_sign_in_the_queue_is_sent_and_a_failed_send_is_queued_again()
    {
        ScoreSubmitter.Enqueue("A", 300);
        ScoreSubmitter.Enqueue("B", 250);
        mGames.SignedIn = true;
        mGames.ReportsSucceed = false;
        ScoreSubmitter.OnAuthenticated();
        // The failed times return in their old order, with neither lost nor doubled.
        Assert.Equal("A=300,B=250", Queue());
        Assert.Contains(mLog.Lines, l => l.Level == LogLevel.Warning && l.Message == "ScoreSubmitter: 送信に失敗しました A = 300 / ReportScore failed");

        mGames.ReportsSucceed = true;
        // This sign-in follows a failed attempt directly and still sends at once.
        ScoreSubmitter.OnAuthenticated();
        Assert.Equal("", Queue());
        // Reports lists the accepted times, so the failed attempts do not show up here.
        Assert.Equal(new[] { ("A", 300L), ("B", 250L) }, mGames.Reports);
    }

    [Fact]
    public void A_failure_arriving_late_lands_in_the_fresh_queue()
    {
        ScoreSubmitter.Enqueue("A", 300);
        mGames.SignedIn = true;
        mGames.ReportsSucceed = false;
        mGames.Hold = true;
        ScoreSubmitter.FlushPending();
        // The queue is emptied when the flush starts, before any answer is in, so new plays
        // meanwhile go into a fresh one.
        Assert.Equal("", Queue());
        ScoreSubmitter.Enqueue("B", 200);
        mGames.Release();
        // The late failure is added behind B. Writing back the queue as it was at the start of the
        // flush would lose B.
        Assert.Equal("B=200,A=300", Queue());
    }

    [Fact]
    public void A_damaged_queue_reads_as_empty_and_is_overwritten()
    {
        mStore.SetString("PendingScores", "not json");
        // Unreadable text counts as an empty queue, so the next Enqueue can replace it instead of
        // failing on each play.
        Assert.Empty(ScoreSubmitter.LoadPending().items);
        ScoreSubmitter.Enqueue("A", 300);
        Assert.Equal("A=300", Queue());
    }

    [Fact]
    public void A_play_reports_to_the_season_board_then_the_all_time_board_and_times_the_boards_refuse_are_not_sent()
    {
        mGames.SignedIn = true;
        ScoreSubmitter.Submit(GameMode.Random, 280);
        Assert.Equal(new[] { (GameModeExt.RankingId(GameMode.Random), 280L), (GameModeExt.AllTimeRankingId(GameMode.Random), 280L) }, mGames.Reports);
        // 10500 and 0 are out of the accepted range. They are neither sent nor queued, since
        // waiting would not make them acceptable.
        ScoreSubmitter.Submit(GameMode.Random, 10500);
        ScoreSubmitter.Submit(GameMode.Random, 0);
        Assert.Equal(2, mGames.Reports.Count);
        Assert.Equal("", Queue());
    }

    [Fact]
    public void Backfill_reports_each_best_once_and_leaves_modes_without_a_record_for_later()
    {
        mGames.SignedIn = true;
        SaveData.NormalMilliSeconds = 240;
        // 10000 counts as no record, so Random has nothing to report.
        SaveData.RandomMilliSeconds = 10000;
        ScoreSubmitter.Backfill();
        // The second call must add nothing, because the first marked the board as done.
        ScoreSubmitter.Backfill();
        var allTimeNormal = GameModeExt.AllTimeRankingId(GameMode.Normal);
        if (allTimeNormal.Length == 0)
        {
            // No all-time boards configured: nothing is reported and nothing marked.
            Assert.Empty(mGames.Reports);
            return;
        }
        Assert.Equal(new[] { (allTimeNormal, 240L) }, mGames.Reports);
        Assert.True(SaveData.IsBackfilled("local", allTimeNormal, 1));
        // Random stays unmarked, so a record set later can still be sent.
        Assert.False(SaveData.IsBackfilled("local", GameModeExt.AllTimeRankingId(GameMode.Random), 1));
    }

    // A time the service will never take (its season has closed) is dropped; any other failure waits in the queue.
    [Theory]
    [InlineData(ReportOutcome.Failed, "A=300")]
    [InlineData(ReportOutcome.Refused, "")]
    public void A_refused_time_leaves_the_queue_and_a_failed_one_stays(ReportOutcome outcome, string queue)
    {
        ScoreSubmitter.Enqueue("A", 300, 1_000);
        mGames.SignedIn = true;
        mGames.ReportsSucceed = false;
        mGames.FailedReport = outcome;
        ScoreSubmitter.FlushPending();
        Assert.Equal(queue, Queue());
    }

    [Fact]
    public void A_queued_time_keeps_when_it_was_played_and_each_season_keeps_its_own_best()
    {
        var sunday = new DateTime(2026, 6, 14, 22, 0, 0, DateTimeKind.Utc);
        // With UTC as the local zone, midnight falls between the plays: 22:00 and 23:00 are
        // Sunday, and three hours after the start it is Monday 01:00.
        var clock = new FixedClock(sunday, TimeZoneInfo.Utc);
        Services.Clock = clock;
        ScoreSubmitter.Submit(GameMode.Normal, 250);
        clock.UtcNow = sunday.AddHours(1);
        ScoreSubmitter.Submit(GameMode.Normal, 240);
        // Monday: a new season; the slower time is its best and must not be lost to Sunday's.
        clock.UtcNow = sunday.AddHours(3);
        ScoreSubmitter.Submit(GameMode.Normal, 280);
        var season = ScoreSubmitter.LoadPending().items.Where(i => i.boardId == Normal).ToList();
        // 240 replaced 250 and carries its own time, two hours before now. 280 got an entry of its
        // own on the same board because it belongs to the next season.
        Assert.Equal(new[] { (240L, clock.UtcNowMs() - 2 * 3_600_000), (280L, clock.UtcNowMs()) }, season.Select(i => (i.score, i.playedAtMs)));

        mGames.SignedIn = true;
        ScoreSubmitter.FlushPending();
        Assert.Equal(new[] { (Normal, 240L), (Normal, 280L) }, mGames.Reports.Where(r => r.Board == Normal));
        // The report carries the time of play, not the time of sending, so a late send still tells
        // the two seasons apart.
        Assert.Contains(season[0].playedAtMs, mGames.PlayedAt);
        Assert.Contains(season[1].playedAtMs, mGames.PlayedAt);
    }

    // The queue goes out when the service answers again, not only at the next sign-in.
    [Fact]
    public void The_queue_is_sent_when_the_service_answers_a_later_request_and_on_coming_back_to_the_window()
    {
        mGames.SignedIn = true;
        mGames.ReportsSucceed = false;
        // The board needs rows so that the overview request below succeeds: its answer is what
        // triggers the flush.
        mGames.AddBoard(Normal, 5, r => 200 + r);
        ScoreSubmitter.Submit(GameMode.Normal, 250);
        Assert.Contains(Normal + "=250", Queue());
        mGames.ReportsSucceed = true;
        // The fake answers within the call, so the queue is already sent when it returns.
        RankingService.LoadOverview(Normal, 1, _ => { });
        Assert.Equal("", Queue());
        Assert.Contains((Normal, 250L), mGames.Reports);

        // Signed out meanwhile: coming back signs in, and the sign-in sends the queue.
        mGames.SignedIn = false;
        mGames.SignInSucceeds = true;
        ScoreSubmitter.Submit(GameMode.Normal, 245);
        // Nothing is sent directly here: the return signs in first, and the sign-in empties the
        // queue.
        ScoreSubmitter.OnReturn();
        Assert.Equal("", Queue());
        Assert.Contains((Normal, 245L), mGames.Reports);
    }

    [Fact]
    public void A_report_the_service_takes_sends_the_times_that_waited_before_it()
    {
        mGames.SignedIn = true;
        mGames.ReportsSucceed = false;
        ScoreSubmitter.Submit(GameMode.Normal, 250);
        mGames.ReportsSucceed = true;
        // Random's accepted report shows that the service is taking times again, which sends
        // Normal's waiting ones too.
        ScoreSubmitter.Submit(GameMode.Random, 330);
        Assert.Equal("", Queue());
        Assert.Contains((Normal, 250L), mGames.Reports);
    }

    [Fact]
    public void A_service_that_keeps_failing_is_not_sent_the_queue_at_every_answer()
    {
        var clock = new ManualClock(new DateTime(2026, 6, 10, 12, 0, 0));
        Services.Clock = clock;
        mGames.SignedIn = true;
        mGames.ReportsSucceed = false;
        mGames.AddBoard(Normal, 5, r => 200 + r);
        // One waiting entry means one report call per flush, so the counts below are numbers of
        // attempts.
        ScoreSubmitter.Enqueue(Normal, 250);
        RankingService.LoadOverview(Normal, 1, _ => { });
        // This answer comes within the retry interval of the failed attempt, so the queue stays
        // put.
        RankingService.LoadOverview(Normal, 1, _ => { });
        Assert.Single(mGames.Calls, c => c.StartsWith("report"));
        // Exactly the interval is enough: the next answer triggers the second attempt.
        clock.Advance(TimeSpan.FromMilliseconds(ScoreSubmitter.RetryIntervalMs));
        RankingService.LoadOverview(Normal, 1, _ => { });
        Assert.Equal(2, mGames.Calls.Count(c => c.StartsWith("report")));
        // A refresh the player asks for tries again at once.
        ScoreSubmitter.OnRefresh();
        // OnRefresh lifts the wait although the clock has not moved, and the attempt then comes
        // with this answer.
        RankingService.LoadOverview(Normal, 1, _ => { });
        Assert.Equal(3, mGames.Calls.Count(c => c.StartsWith("report")));
    }
}
