using Quiverlight.App;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.Tests.Ranking;

[Collection("Services")]
public class ScoreSubmitterTests
{
    private readonly FakeGameServices mGames = new();
    private readonly MemoryKeyValueStore mStore = new();
    private readonly MemoryLog mLog;
    private static readonly string Normal = GameModeExt.RankingId(GameMode.Normal);

    public ScoreSubmitterTests()
    {
        mLog = TestServices.UseDefaults();
        Services.GameServices = mGames;
        Services.Store = mStore;
    }

    private static string Queue() => string.Join(",", ScoreSubmitter.LoadPending().items.Select(i => i.boardId + "=" + i.score));

    [Fact]
    public void Signed_out_plays_keep_the_best_unsent_time_per_board()
    {
        ScoreSubmitter.Submit(GameMode.Normal, 300);
        ScoreSubmitter.Submit(GameMode.Normal, 250);
        ScoreSubmitter.Submit(GameMode.Normal, 280);
        string allTime = GameModeExt.AllTimeRankingId(GameMode.Normal);
        Assert.Equal(Normal + "=250," + allTime + "=250", Queue());
        Assert.Equal("{\"items\":[{\"boardId\":\"" + Normal + "\",\"score\":250},{\"boardId\":\"" + allTime + "\",\"score\":250}]}",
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
        Assert.Equal("A=200,B=300", Queue());

        for (int i = 0; i < 28; i++) ScoreSubmitter.Enqueue("C" + i, 400);
        Assert.Equal(30, ScoreSubmitter.LoadPending().items.Count);
        ScoreSubmitter.Enqueue("Z", 500);
        var items = ScoreSubmitter.LoadPending().items;
        Assert.Equal(30, items.Count);
        Assert.Equal("B", items[0].boardId);
        Assert.Equal("Z", items[^1].boardId);
    }

    [Fact]
    public void Flushing_an_empty_queue_writes_nothing()
    {
        ScoreSubmitter.FlushPending();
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
        Assert.Equal("A=300,B=250", Queue());
        Assert.Contains(mLog.Lines, l => l.Level == LogLevel.Warning && l.Message == "ScoreSubmitter: 送信に失敗しました A = 300 / ReportScore failed");

        mGames.ReportsSucceed = true;
        ScoreSubmitter.OnAuthenticated();
        Assert.Equal("", Queue());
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
        Assert.Equal("", Queue());
        ScoreSubmitter.Enqueue("B", 200);
        mGames.Release();
        Assert.Equal("B=200,A=300", Queue());
    }

    [Fact]
    public void A_damaged_queue_reads_as_empty_and_is_overwritten()
    {
        mStore.SetString("PendingScores", "not json");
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
        SaveData.RandomMilliSeconds = 10000;
        ScoreSubmitter.Backfill();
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
        Assert.False(SaveData.IsBackfilled("local", GameModeExt.AllTimeRankingId(GameMode.Random), 1));
    }
}
