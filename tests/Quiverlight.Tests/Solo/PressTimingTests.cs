/*
 * Checks how a press is judged from two moments, when the target's frame reached the screen and
 * when the press was stamped, and how failures and Escape end a play. Two times come out of a hit:
 * ReactionTime counts whole frames up to the one that handles the press and gives the score, while
 * MeasuredSeconds runs from the present to the press. The fixture reports each present 2 ms after
 * its tick unless told otherwise. TapAfterTarget counts from TargetShownAt, which StepUntilTarget
 * sets, so it must come after that call.
 */
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Ranking;
using Quiverlight.Solo;

namespace Quiverlight.Tests.Solo;

/// <summary>Presses judged by their own timestamps against the moment the target reached the screen.</summary>
[Collection("Services")]
public class PressTimingTests
{
    // The clock has been running this long when the play starts: a single-precision clock loses the
    // milliseconds here.
    [Theory]
    [InlineData(0.0)]
    [InlineData(3600.0)]
    [InlineData(36000.0)]
    [InlineData(360000.0)]
    public void Twelve_frames_at_60_per_second_read_200_ms_at_any_uptime(double uptime)
    {
        using var f = new GameFixture { Frame = 1.0 / 60.0 };
        f.Clock.Advance(uptime);
        // Lets one tick take in the whole jump of the clock before the play starts, so that it
        // cannot fall into the countdown.
        f.Step();
        // 1 + 4 × 0.37 = 2.48 s is 148.8 frames, so the target falls due between two frames; the
        // reading must count from the frame that showed it.
        f.Play(GameMode.Normal, 0.37f);
        f.StepUntilTarget();
        f.Step(11);
        f.Tap(f.Target); // handled in the 12th frame after the target
        // Flooring makes this strict: a sum only slightly under 0.2 s would read 199.
        Assert.Equal(200, GameController.FloorMs(f.Game.ReactionTime));
        f.StepSeconds(1.1);
        Assert.Equal(200, HistoryStore.RecentEntries(GameMode.Normal, 1).Single().score);
        Assert.Equal(200, SaveData.NormalMilliSeconds);
    }

    // Seconds from the target's present to the press, where the press lands, and what the play becomes.
    [Theory]
    [InlineData(-0.001, true, PlayOutcome.FalseStart)]   // drawn but not yet on the screen
    [InlineData(-0.001, false, PlayOutcome.FalseStart)]
    [InlineData(0.00001, true, PlayOutcome.Anticipation)] // a robot reacting to the pixel
    [InlineData(0.0995, true, PlayOutcome.Anticipation)]
    [InlineData(0.1005, true, PlayOutcome.Success)]
    [InlineData(0.05, false, PlayOutcome.Miss)]
    public void A_press_counts_from_the_targets_present_by_its_own_timestamp(double seconds, bool onTarget, PlayOutcome expected)
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        // At -0.001 the press is stamped 1 ms after the tick that drew the target and 1 ms before
        // its present. The next frame handles it, with the target already shown, so only the
        // timestamp can make it a false start.
        f.TapAfterTarget(seconds, onTarget);
        // 99.5 and 100.5 ms bracket the limit of 100 ms. The limit matters only for a press on the
        // target: 50 ms beside it is a plain miss.
        Assert.Equal(expected, f.Game.Outcome);
        f.StepSeconds(1.1);

        var entry = HistoryStore.RecentEntries(GameMode.Normal, 1).Single();
        bool success = expected == PlayOutcome.Success;
        // The history keeps fewer kinds than the play: an anticipation is stored as a false start.
        HistoryResult stored = expected switch
        {
            PlayOutcome.Success => HistoryResult.Success,
            PlayOutcome.Miss => HistoryResult.Miss,
            _ => HistoryResult.FalseStart,
        };
        Assert.Equal(stored, entry.result);
        // Signed out, a success waits for the season board and the all-time board.
        Assert.Equal(success ? 2 : 0, ScoreSubmitter.LoadPending().items.Count);
        Assert.Equal(success ? 1 : 0, SaveData.ClearCount);
        Assert.Equal(success, SaveData.HasRecord(SaveData.NormalMilliSeconds));
        Assert.Equal(success, f.Result.newRecordText!.Node.ActiveSelf);
    }

    [Fact]
    public void Three_in_a_row_ends_on_an_anticipation_in_any_attempt_and_keeps_the_earlier_hit()
    {
        using var f = new GameFixture();
        f.Play(GameMode.ThreeTimes, 0f, 0f);
        f.StepUntilTarget();
        f.TapAfterTarget(0.25);
        f.StepSeconds(1.0);
        f.StepUntilTarget();
        f.TapAfterTarget(0.03);
        f.StepSeconds(1.1);
        var entry = HistoryStore.RecentEntries(GameMode.ThreeTimes, 1).Single();
        Assert.Equal(HistoryResult.FalseStart, entry.result);
        // The hit of the first attempt stays; the 30 ms press is not stored as an attempt.
        Assert.Single(entry.attempts!);
        Assert.Empty(ScoreSubmitter.LoadPending().items);
        // The panel still tells an anticipation from a false start, though the history entry does
        // not.
        Assert.Equal("Too fast to count", f.Result.countText!.Content);
    }

    // The robot of the window test, at 60 frames per second with the present 2 ms after the frame began.
    [Fact]
    public void A_press_200_ms_after_the_present_scores_the_next_frame_and_shows_the_precise_time()
    {
        using var f = new GameFixture { Frame = 1.0 / 60.0 };
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        f.TapAfterTarget(0.200);
        // The press is stamped 202 ms after the target's tick. The 12th frame starts at 200 ms,
        // too early to see it, so the 13th handles it: 13/60 s = 216.67 ms, floored to 216.
        Assert.Equal(216, GameController.FloorMs(f.Game.ReactionTime));
        Assert.Equal(0.200, f.Game.MeasuredSeconds, 9);
        f.StepSeconds(1.1);
        Assert.Equal("216 ms", f.Result.countText!.Content);
        Assert.Equal("measured 200.0 ms from display to click", f.Result.detailText!.Content);
        Assert.True(f.Result.detailText.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("English", GameMode.Normal, "measured 207.4 ms from display to click")]
    [InlineData("Japanese", GameMode.Normal, "表示からクリックまで 実測207.4ミリ秒")]
    [InlineData("English", GameMode.ThreeTimes, "measured 207.4 ms on average from display to click")]
    [InlineData("Japanese", GameMode.ThreeTimes, "表示からクリックまで 実測 平均207.4ミリ秒")]
    public void The_precise_time_reads_to_a_tenth_of_a_millisecond_in_both_languages(string language, GameMode mode, string expected)
    {
        using var f = new GameFixture(language);
        // Set after the fixture, which resets the mode to Normal; MeasuredText reads it to choose
        // between the single and the average wording.
        GameState.Mode = mode;
        Assert.Equal(expected, ResultController.MeasuredText(0.20743));
        // Without a measured time there is no line at all, rather than one that shows NaN.
        Assert.Null(ResultController.MeasuredText(double.NaN));
    }

    [Fact]
    public void Without_reported_presents_the_target_frame_start_is_the_display_time()
    {
        using var f = new GameFixture(presentLatency: double.NaN);
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        // With no latency TargetShownAt is NaN and TapAfterTarget cannot be used, so the test
        // notes the tick itself and stamps the press by hand.
        double shownAt = f.Clock.Now;
        // 15 frames are 234.4 ms, so a press at 240 ms lies just before the 16th frame, which
        // handles it.
        f.Step(15);
        f.Tap(f.Target, shownAt + 0.240);
        Assert.Equal(PlayOutcome.Success, f.Game.Outcome);
        Assert.Equal(0.240, f.Game.MeasuredSeconds, 9);
    }

    // Outcome, language, the word at once on the game screen, its reason line, the result panel's headline.
    [Theory]
    [InlineData(PlayOutcome.FalseStart, "English", "Too soon!", "", "False start")]
    [InlineData(PlayOutcome.Miss, "English", "Missed!", "", "Missed")]
    [InlineData(PlayOutcome.Anticipation, "English", "Too fast!", "Under 100 ms is a guess, not a reaction", "Too fast to count")]
    [InlineData(PlayOutcome.TimedOut, "English", "Time's up!", "No click within 10 seconds", "Time's up")]
    [InlineData(PlayOutcome.FalseStart, "Japanese", "フライング！", "", "フライング")]
    [InlineData(PlayOutcome.Miss, "Japanese", "押し損ね！", "", "押し損ね")]
    [InlineData(PlayOutcome.Anticipation, "Japanese", "早すぎ！", "100ミリ秒未満は反応ではなく予測です", "早すぎて無効")]
    public void A_failure_is_named_at_once_and_again_on_the_result_panel(PlayOutcome outcome, string language, string feedback, string detail, string headline)
    {
        using var f = new GameFixture(language);
        f.Play(GameMode.Normal, 0.5f);
        switch (outcome)
        {
            // 3 s of countdown and half a second of the 3 s wait.
            case PlayOutcome.FalseStart: f.StepSeconds(3.5); f.TapBackground(); break;
            case PlayOutcome.Miss: f.StepUntilTarget(); f.TapAfterTarget(0.3, onTarget: false); break;
            case PlayOutcome.Anticipation: f.StepUntilTarget(); f.TapAfterTarget(0.02); break;
            // 640 frames, exactly the limit at which the target gives up.
            case PlayOutcome.TimedOut: f.StepUntilTarget(); f.StepSeconds(10.0); break;
        }
        Assert.Equal(outcome, f.Game.Outcome);
        Assert.True(f.Game.feedbackText!.Node.ActiveInHierarchy);
        Assert.Equal(feedback, f.Game.feedbackText.Content);
        Assert.Equal(detail, f.Game.feedbackDetailText!.Content);
        // The word on the game screen comes at once, while the panel waits for the one-second
        // pause.
        Assert.False(f.Result.RootUI!.ActiveSelf);

        f.StepSeconds(1.1);
        Assert.True(f.Result.RootUI!.ActiveSelf);
        Assert.Equal(headline, f.Result.countText!.Content);
        // The panel has a detail line for each of these failures, even where the game screen gives
        // no reason.
        Assert.True(f.Result.detailText!.Node.ActiveSelf);
        Assert.False(f.Game.feedbackText.Node.ActiveSelf);
    }

    [Fact]
    public void A_success_shows_its_time_and_no_failure_word()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        // Stamped 252 ms after the target's tick, just too late for the 16th frame at 250 ms.
        f.TapAfterTarget(0.25);
        Assert.False(f.Game.feedbackText!.Node.ActiveSelf);
        Assert.Equal("265 ms", f.Game.timeText!.Content); // 17 frames of 1/64 s
    }

    [Fact]
    public void A_target_left_10_s_ends_the_play_as_a_miss_that_is_not_submitted()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        // One frame short of 10 s the play must still run; the next step ends it.
        f.Step(10 * 64 - 1);
        Assert.True(f.Game.IsPlaying);
        f.Step();
        Assert.False(f.Game.IsPlaying);
        Assert.Equal(PlayOutcome.TimedOut, f.Game.Outcome);
        f.StepSeconds(1.1);
        // The history stores a timeout as a miss; only Outcome and the texts tell them apart.
        Assert.Equal(HistoryResult.Miss, HistoryStore.RecentEntries(GameMode.Normal, 1).Single().result);
        Assert.Empty(ScoreSubmitter.LoadPending().items);
        Assert.Equal(0, SaveData.ClearCount);
        Assert.True(f.Result.RootUI!.ActiveSelf);
    }

    // Where the play is when Escape comes: the countdown, the wait, the target up, between two attempts.
    [Theory]
    [InlineData(GameMode.Normal, "countdown")]
    [InlineData(GameMode.Normal, "wait")]
    [InlineData(GameMode.Random, "target")]
    [InlineData(GameMode.ThreeTimes, "between")]
    public void Escape_during_a_play_abandons_it_for_the_mode_selection_and_records_nothing(GameMode mode, string when)
    {
        using var f = new GameFixture();
        // Four fractions are enough for each mode: three waits in ThreeTimes, or a wait and two
        // coordinates in Random.
        f.Play(mode, 0.5f, 0.5f, 0.5f, 0.5f);
        switch (when)
        {
            case "countdown": f.StepSeconds(1.5); break;
            // 0.2 s into the 3 s wait.
            case "wait": f.StepSeconds(3.2); break;
            case "target": f.StepUntilTarget(); break;
            // 0.3 s into the one-second pause after the first hit.
            case "between": f.StepUntilTarget(); f.TapAfterTarget(0.25); f.StepSeconds(0.3); break;
        }
        f.PressBack();
        Assert.True(f.App.Canvas.Find("SelectGameMode")!.ActiveSelf);
        Assert.False(f.Game.RootUI!.ActiveSelf);
        Assert.False(f.Game.IsPlaying);
        // Gives anything left running time to show itself: with the target up, its 10 s limit and
        // the one-second pause would both be over by now.
        f.StepSeconds(12);
        Assert.Empty(HistoryStore.RecentEntries(mode, 5));
        Assert.Empty(ScoreSubmitter.LoadPending().items);
        Assert.Equal(0, SaveData.ClearCount);
        Assert.False(SaveData.HasRecord(SaveData.CurrentGameModeMilliSeconds));
        Assert.False(f.Result.RootUI!.ActiveSelf);
        // The same press did not also leave the mode selection.
        Assert.True(f.App.Canvas.Find("SelectGameMode")!.ActiveSelf);

        // A new play starts afresh.
        f.Play(GameMode.Normal, 0f);
        // Fractions left over from the abandoned play may be read before this 0, so the wait can
        // be longer than 1 s; stepping until the target shows allows for that.
        f.StepUntilTarget();
        f.TapAfterTarget(0.3);
        f.StepSeconds(1.1);
        Assert.Equal(HistoryResult.Success, HistoryStore.RecentEntries(GameMode.Normal, 1).Single().result);
    }

    [Fact]
    public void Escape_in_the_pause_after_a_hit_shows_the_result_at_once_and_keeps_the_time()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        f.TapAfterTarget(0.25);
        // Still early in the pause of 64 frames, so the panel is not open yet.
        f.Step(3);
        f.PressBack();
        // Escape on an open panel leads to the title, so the press that opened it must not be
        // taken a second time.
        Assert.True(f.Result.RootUI!.ActiveSelf);
        // PressBack runs two frames, which leaves one after the panel opens for the records to be
        // written.
        Assert.Equal(2, ScoreSubmitter.LoadPending().items.Count);
        Assert.Equal(HistoryResult.Success, HistoryStore.RecentEntries(GameMode.Normal, 1).Single().result);
        f.StepSeconds(1.5);
        // Shown once, not again when the pause would have ended.
        Assert.Single(HistoryStore.RecentEntries(GameMode.Normal, 5));
        Assert.True(f.Result.RootUI!.ActiveSelf);
    }
}
