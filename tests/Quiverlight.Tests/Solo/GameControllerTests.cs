/*
 * Plays the game through GameFixture on a hand-stepped clock and checks what a play leaves behind:
 * the game screen, the result panel, the saved best, the history and the queue of pending scores.
 * A typical test calls Play to queue the random fractions and start, StepUntilTarget to reach the
 * target, then Tap, and steps a little over a second so that the pause ends, the panel opens and
 * the records are written. A frame is 1/64 s, so 16 frames are exactly 250 ms. Services, SaveData
 * and GameState are static, and the fixture's constructor resets them, so a test changes them only
 * after creating it.
 */
using Quiverlight.Platform;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Ranking;
using Quiverlight.Ads;
using Quiverlight.Solo;

namespace Quiverlight.Tests.Solo;

/// <summary>
/// The fixture replaces static services, and xUnit does not run tests of one collection in
/// parallel, so classes under this name cannot disturb each other's state.
/// </summary>
[Collection("Services")]
public class GameControllerTests
{
    /// <summary>
    /// Three digits of one second each, at the fixture's 64 frames per second: 192 frames.
    /// </summary>
    private const int CountdownFrames = 3 * 64;

    [Fact]
    public void A_tap_during_the_countdown_does_nothing_and_during_the_wait_is_a_false_start()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 1f); // the longest wait, 5 s
        // One second in, the digit has just gone from 3 to 2; the tap takes two more frames and
        // must leave it at 2.
        f.Step(64);
        f.TapBackground();
        Assert.False(f.Result.RootUI!.ActiveSelf);
        Assert.Equal("2", f.Game.countDownText!.Content);

        // 64 + 2 + 192 = 258 frames since the start puts the play about 66 frames into a wait of
        // 320, so no target can be up yet.
        f.Step(CountdownFrames);
        Assert.True(f.Game.IsPlaying);
        f.TapBackground();
        Assert.False(f.Game.IsPlaying);
        Assert.Equal(HistoryResult.FalseStart, f.Game.currentResult());
        // Tap ran one more frame after the press was handled, so the two checks fall 61 and 69
        // frames after the press and bracket the one-second pause of 64 frames.
        f.Step(60);
        Assert.False(f.Result.RootUI!.ActiveSelf);
        f.Step(8);
        Assert.True(f.Result.RootUI!.ActiveSelf);

        var entry = HistoryStore.RecentEntries(GameMode.Normal, 1).Single();
        Assert.Equal(HistoryResult.FalseStart, entry.result);
        Assert.Equal(0, entry.score);
        Assert.Equal(0, SaveData.ClearCount);
        Assert.Empty(ScoreSubmitter.LoadPending().items);
    }

    // The frame the panel opens in draws it and keeps the best time; the history, the boards and the count of
    // clears follow in the next frame, and end as if written at once.
    [Fact]
    public void The_result_frame_shows_the_panel_and_the_next_one_records_the_play()
    {
        using var f = new GameFixture();
        // Returns in the very frame the panel opens; one more step here would hide the gap between
        // the two frames.
        f.PlayOneShotToResult();
        Assert.Equal(250, SaveData.NormalMilliSeconds);
        Assert.Empty(HistoryStore.RecentEntries(GameMode.Normal, 1));
        Assert.Equal(0, SaveData.ClearCount);

        f.Step();
        var entry = HistoryStore.RecentEntries(GameMode.Normal, 1).Single();
        Assert.Equal((HistoryResult.Success, 250, true), (entry.result, entry.score, entry.best));
        Assert.Equal(1, SaveData.ClearCount);
        Assert.Equal(2, ScoreSubmitter.LoadPending().items.Count);
    }

    [Fact]
    public void A_tap_beside_the_shown_target_is_a_miss_and_shows_no_time()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0f);
        f.StepUntilTarget();
        f.TapBackground();
        Assert.Equal(HistoryResult.Miss, f.Game.currentResult());
        Assert.Equal("", f.Game.timeText!.Content);
        // 1.1 s rounds to 70 frames: the 64 of the pause and a few more, enough for the history,
        // which is written one frame after the panel opens.
        f.StepSeconds(1.1);
        Assert.Equal(HistoryResult.Miss, HistoryStore.RecentEntries(GameMode.Normal, 1).Single().result);
        Assert.Equal("Missed", f.Result.countText!.Content);
    }

    [Fact]
    public void A_hit_is_timed_in_frame_durations_and_recorded_everywhere()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        f.Step(15);
        f.Tap(f.Target); // handled in the 16th frame after the target appeared: 16/64 s
        // Exact equality holds because 16/64 has no rounding error in single precision; a frame of
        // 1/60 s would not allow it.
        Assert.Equal(0.25f, f.Game.ReactionTime);
        Assert.Equal("250 ms", f.Game.timeText!.Content);
        f.StepSeconds(1.1);

        Assert.Equal(250, SaveData.NormalMilliSeconds);
        var entry = HistoryStore.RecentEntries(GameMode.Normal, 1).Single();
        Assert.Equal((HistoryResult.Success, 250, true), (entry.result, entry.score, entry.best));
        // Signed out: the score waits in the queue for the mode's season and all-time boards.
        var queued = ScoreSubmitter.LoadPending().items;
        // The order counts too: the season board is queued before the all-time board.
        Assert.Equal(new[] { (GameModeExt.RankingId(GameMode.Normal), 250L), (GameModeExt.AllTimeRankingId(GameMode.Normal), 250L) },
            queued.Select(q => (q.boardId, q.score)));
        Assert.Equal(1, SaveData.ClearCount);
        Assert.True(f.Result.RootUI!.ActiveSelf);
        Assert.Equal("250 ms", f.Result.countText!.Content);
        // The store starts without a best time, so a first hit under ten seconds is a record.
        Assert.True(f.Result.newRecordText!.Node.ActiveSelf);
        // The panel alone says the time; the play screen under it no longer shows a copy.
        Assert.Equal("", f.Game.timeText!.Content);
    }

    [Fact]
    public void Random_mode_moves_the_small_target_over_its_whole_range()
    {
        using var f = new GameFixture();
        // The 0 gives the shortest wait and the two 1s put both coordinates at their upper ends,
        // 200 and 100; the zeros pushed after the retry give the lower ends, -200 and -300.
        f.Play(GameMode.Random, 0f, 1f, 1f);
        f.StepUntilTarget();
        Assert.Equal(new Vector2(200, 100), f.Game.smallButton!.Rect.AnchoredPosition);
        Assert.True(f.Game.smallButton.ActiveSelf);
        Assert.False(f.Game.bigButton!.ActiveSelf);
        f.Step(15);
        f.Tap(f.Target);
        Assert.Equal(HistoryResult.Success, f.Game.currentResult());

        f.StepSeconds(1.1);
        f.Result.OnClick_retryButton();
        // The retry has already started the play, so the fractions go straight into the queue;
        // Play would start it a second time.
        f.Random.Push(0f); f.Random.Push(0f); f.Random.Push(0f);
        f.StepUntilTarget();
        Assert.Equal(new Vector2(-200, -300), f.Game.smallButton.Rect.AnchoredPosition);
    }

    [Fact]
    public void Three_times_scores_the_average_and_hands_the_history_each_attempt()
    {
        using var f = new GameFixture();
        f.Play(GameMode.ThreeTimes, 0f, 0f, 0f);
        int[] frames = { 13, 16, 19 }; // 203.125, 250 and 296.875 ms
        for (int i = 0; i < frames.Length; i++)
        {
            f.StepUntilTarget();
            // The player sees which of the three this is.
            Assert.True(f.Game.countText!.Node.ActiveInHierarchy);
            Assert.Equal((i + 1) + " / 3", f.Game.countText.Content);
            // The target's own frame is already over and Tap handles the press in its first frame,
            // so n - 1 steps make a time of n frames.
            f.Step(frames[i] - 1);
            f.Tap(f.Target);
        }
        f.StepSeconds(2.2);
        var entry = HistoryStore.RecentEntries(GameMode.ThreeTimes, 1).Single();
        // Each attempt is floored by itself: 203.125 becomes 203 and 296.875 becomes 296.
        Assert.Equal(new[] { 203, 250, 296 }, entry.attempts);
        // The mean is taken before flooring: (203.125 + 250 + 296.875) / 3 = 250. Averaging the
        // floored attempts would give 749 / 3 = 249.67, and so 249.
        Assert.Equal(250, entry.score);
        Assert.Equal("Average 250 ms", f.Result.countText!.Content);
        // Under the average, the three times as the history keeps them.
        Assert.True(f.Result.attemptsText!.Node.ActiveInHierarchy);
        Assert.Equal("203 · 250 · 296 ms", f.Result.attemptsText.Content);
    }

    [Fact]
    public void Three_times_false_start_in_the_second_attempt_ends_the_play()
    {
        using var f = new GameFixture();
        // The first wait is 1 s and the second 5 s, which leaves plenty of time to tap too early
        // in the second attempt.
        f.Play(GameMode.ThreeTimes, 0f, 1f);
        f.StepUntilTarget();
        f.Step(15);
        f.Tap(f.Target);
        f.StepSeconds(1.5); // the 1 s pause, then into the second wait
        Assert.True(f.Game.IsPlaying);
        Assert.False(f.Game.IsStimulusShown);
        f.TapBackground();
        f.StepSeconds(1.1);
        var entry = HistoryStore.RecentEntries(GameMode.ThreeTimes, 1).Single();
        Assert.Equal(HistoryResult.FalseStart, entry.result);
        // Only the finished attempt is kept; the false start adds no time of its own.
        Assert.Equal(new[] { 250 }, entry.attempts);
        // 10000 is what a mode's best reads while it has no record.
        Assert.Equal(10000, SaveData.ThreeTimesMilliSeconds);
        // A failed play has no three times to show.
        Assert.False(f.Result.attemptsText!.Node.ActiveSelf);
    }

    [Fact]
    public void A_success_of_ten_seconds_or_more_is_counted_but_neither_a_record_nor_sent()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0f);
        f.StepUntilTarget();
        // 639 frames and the one that handles the press make 640, exactly 10 s. Without a tap,
        // that same frame would end the play as timed out.
        f.Step(10 * 64 - 1);
        f.Tap(f.Target); // handled in the frame that reaches 10 s, just before the target gives up
        f.StepSeconds(1.1);
        Assert.Equal(10000, SaveData.NormalMilliSeconds);
        Assert.Empty(HistoryStore.RecentEntries(GameMode.Normal, 5));
        // No board takes a time of ten seconds or more, so it is not queued for ever.
        Assert.Empty(ScoreSubmitter.LoadPending().items);
        Assert.Equal(1, SaveData.ClearCount);
        Assert.False(f.Result.newRecordText!.Node.ActiveSelf);
    }

    // Clear count after the play, whether it set a record, then: interstitial shown, review asked.
    [Theory]
    [InlineData(1, true, false, true)]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, false, true)]
    [InlineData(4, true, true, false)]
    [InlineData(4, false, true, false)]
    [InlineData(5, true, false, true)]
    [InlineData(6, true, false, true)]
    [InlineData(7, true, false, true)]
    [InlineData(7, false, false, false)]
    [InlineData(8, false, true, false)]
    [InlineData(12, true, true, false)]
    public void Clears_pace_interstitials_and_review_requests(int clearCount, bool newRecord, bool interstitial, bool review)
    {
        var ads = new FakeAdService();
        using var f = new GameFixture(ads: ads);
        var reviews = new FakeReviewFlow();
        // Set after the fixture, whose constructor resets the services; the ads go through the
        // constructor because it assigns them before it creates the app.
        Services.Review = reviews;
        // The play itself adds one clear, so the count starts one lower than the row's number.
        SaveData.ClearCount = clearCount - 1;
        // 10000 means no record yet, which 250 ms beats; a best of 1 ms cannot be beaten by it.
        SaveData.NormalMilliSeconds = newRecord ? 10000 : 1;
        f.Play(GameMode.Normal, 0f);
        f.StepUntilTarget();
        f.Step(15);
        f.Tap(f.Target);
        f.StepSeconds(1.1);
        Assert.Equal(clearCount, SaveData.ClearCount);
        // In these rows the interstitial comes at 4, 8 and 12 clears, record or not. A review
        // needs a new record and no interstitial, and the row for 2 clears shows that even this is
        // not always enough.
        Assert.Equal(interstitial ? 1 : 0, ads.Interstitials.Sum(a => a.ShowCount));
        Assert.Equal(review ? 1 : 0, reviews.Calls.Count(c => c == "Request"));
    }

    [Fact]
    public void Retry_hides_the_panel_and_plays_again_in_the_same_mode()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0f);
        f.StepUntilTarget();
        f.TapBackground();
        f.StepSeconds(1.1);
        // A real pointer tap on the button, so its wiring to the retry is tested as well.
        f.Tap(f.App.Result.RootUI!.Find("Panel/RetryButton")!);
        Assert.False(f.Result.RootUI!.ActiveSelf);
        Assert.True(f.Game.RootUI!.ActiveSelf);
        Assert.True(f.Game.countDownText!.Node.ActiveSelf);
        Assert.Equal(GameMode.Normal, GameState.Mode);
    }

    [Theory]
    [InlineData(new[] { 0.2f, 0.25f, 0.3f }, 250)]
    [InlineData(new[] { 0.2345f }, 234)]
    [InlineData(new[] { 0.187f }, 187)]
    public void Scores_floor_the_single_precision_mean(float[] times, int expected)
    {
        // The mean comes first and the fraction is then dropped, not rounded: 0.2345 s is 234.5 ms
        // and scores 234.
        Assert.Equal(expected, GameController.FloorMs(GameController.Mean(times)));
    }

    [Fact]
    public void The_game_asks_for_60_frames_per_second()
    {
        using var f = new GameFixture();
        Assert.Equal(60, f.Scene.TargetFrameRate);
        // Starts from 144 to prove that GameApp.Create sets the rate itself and does not just find
        // a default of 60.
        var scene = new Quiverlight.Engine.Scene(new Quiverlight.Engine.Timing.ManualRealtimeClock()) { TargetFrameRate = 144 };
        try
        {
            GameApp.Create(scene);
            Assert.Equal(60, scene.TargetFrameRate);
        }
        finally { scene.Dispose(); }
    }

    [Fact]
    public void The_countdown_shows_3_2_1_a_second_each_and_then_hides()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0.5f);
        var digit = f.Game.countDownText!;
        foreach (var expected in new[] { "3", "2", "1" })
        {
            Assert.True(digit.Node.ActiveSelf);
            Assert.Equal(expected, digit.Content);
            // 63 frames must keep the digit and the 64th must change it, so a countdown one frame
            // short or long fails.
            f.Step(63);
            Assert.Equal(expected, digit.Content);
            f.Step();
        }
        Assert.False(digit.Node.ActiveSelf);
        Assert.True(f.Game.IsPlaying);
    }

    // The wait drawn, as a fraction of its 1..5 s range: the target comes exactly W after the wait began.
    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(0.5f, 3.0)]
    public void The_target_appears_exactly_the_drawn_wait_after_the_countdown(float fraction, double wait)
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, fraction);
        double waitStart = double.NaN;
        // The bound of 640 frames covers the 192 of the countdown and the longest wait used here,
        // also 192, and makes a missing target fail instead of looping for ever.
        for (int i = 0; i < 64 * 10 && !f.Game.IsStimulusShown; i++)
        {
            f.Step();
            // NaN marks that the wait has not begun; only the first frame with IsPlaying set is
            // taken as its start.
            if (double.IsNaN(waitStart) && f.Game.IsPlaying) waitStart = f.Scene.Time.TimeAsDouble;
        }
        Assert.True(f.Game.IsStimulusShown);
        // A fraction f stands for 1 + 4f seconds, so 0.5 gives 3 s.
        Assert.Equal(wait, f.Scene.Time.TimeAsDouble - waitStart, 9);
    }

    // The stored best, the time played (16 frames of 1/64 s = 250 ms): a new record only when faster.
    [Theory]
    [InlineData(251, true)]
    [InlineData(250, false)]
    [InlineData(249, false)]
    public void Only_a_faster_time_is_a_new_record(int best, bool newRecord)
    {
        using var f = new GameFixture();
        SaveData.NormalMilliSeconds = best;
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        f.Step(15);
        f.Tap(f.Target);
        f.StepSeconds(1.1);
        Assert.Equal(newRecord, f.Result.newRecordText!.Node.ActiveSelf);
        Assert.Equal(newRecord ? 250 : best, SaveData.NormalMilliSeconds);
        Assert.Equal(newRecord, HistoryStore.RecentEntries(GameMode.Normal, 1).Single().best);
    }

    [Fact]
    public void Three_times_ends_at_a_miss_without_playing_the_other_attempts()
    {
        using var f = new GameFixture();
        f.Play(GameMode.ThreeTimes, 0f, 0f, 0f);
        f.StepUntilTarget();
        f.Step(15);
        f.Tap(f.Target);
        // 77 frames, past the one-second pause and into the second wait.
        f.StepSeconds(1.2);
        f.StepUntilTarget();
        f.Step(10);
        f.TapBackground();
        Assert.False(f.Game.IsPlaying);
        f.StepSeconds(1.1);
        Assert.True(f.Result.RootUI!.ActiveSelf);
        var entry = HistoryStore.RecentEntries(GameMode.ThreeTimes, 1).Single();
        Assert.Equal(HistoryResult.Miss, entry.result);
        Assert.Equal(new[] { 250 }, entry.attempts);
        // Long enough for a third attempt to show its target if the miss had not ended the play.
        f.StepSeconds(8);
        Assert.False(f.Game.IsPlaying);
        Assert.Single(HistoryStore.RecentEntries(GameMode.ThreeTimes, 5));
    }
}
