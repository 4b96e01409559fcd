/*
 * Plays versus matches through the real game screen and checks phases, texts, scores and sound. A
 * round goes from ReleaseWait through Countdown and Waiting to Signaled and RoundResult; the
 * fixture steps 1/64 s frames and queues input whose timestamps are chosen apart from the frame
 * that delivers it. Reactions are judged by those timestamps against SignalTime, and a result
 * reaches the match only once its display has ended. Pausing, or losing focus before that,
 * discards the round.
 */
using Quiverlight.App;
using Quiverlight.Platform;
using Quiverlight.Versus;
using Phase = Quiverlight.Versus.VsGameController.Phase;

namespace Quiverlight.Tests.Versus;

/// <summary>The versus game screen end to end: key events with chosen timestamps, frames on the virtual clock.</summary>
[Collection("Services")]
public sealed class VsGameControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each one starts with its own game and no
    /// match.
    /// </summary>
    private readonly VsFixture f = new();
    private static readonly int[] Keys2 = VsFixture.Keys2;
    private static readonly int[] Keys4 = VsFixture.Keys4;

    public void Dispose() => f.Dispose();

    [Fact]
    public void PressesOneMillisecondApartInOneFrameAreJudgedByTheirTimestamps()
    {
        f.StartMatch(4, 3);
        // Delivered together in one frame, in the reverse of their order.
        var result = f.PlayRound(Keys4, 0.2510, 0.2520, 0.2500, 0.2535);

        // Reactions are differences from the signal's clock time, so rounding removes the
        // floating-point residue before comparing.
        Assert.Equal(new[] { 0.2510, 0.2520, 0.2500, 0.2535 }, result.ReactionSec.Select(s => Math.Round(s, 6)));
        Assert.Equal(VsRoundOutcome.Tie, result.Outcome);
        // Within 3 ms of the best share the tie; 3.5 ms behind does not.
        Assert.Equal(new[] { VsPlayerState.TieEntrant, VsPlayerState.TieEntrant, VsPlayerState.TieEntrant, VsPlayerState.ValidRecord }, result.States);
        // The gap runs from the best time to the second best, 0.2510 − 0.2500, not to the slowest
        // player sharing the tie.
        Assert.Equal(0.001, result.DiffSec, 9);
    }

    [Theory]
    [InlineData(0.003, true)]
    [InlineData(0.003002, false)]
    public void AThreeMillisecondGapIsATieAndAFractionMoreIsNot(double gap, bool tie)
    {
        f.StartMatch(2, 3);
        f.PlayRound(Keys2, 0.250, 0.250 + gap);

        // The 3.002 ms gap reads 3.1, not 3.0, so a win never shows the same figure as the widest
        // tie.
        Assert.Equal(tie ? "TIE!" : "P1 WINS!  by 3.1 ms!", f.Vs.MessageText.Value);
        Assert.Equal(tie ? "TIE!" : "WIN", f.Vs.StatusText(0)!.Content);
        Assert.Equal("250 ms", f.Vs.MsText(0)!.Content);
        // Both gaps read 253 ms in the zone; only the message tells a tie from a win.
        Assert.Equal("253 ms", f.Vs.MsText(1)!.Content);
        f.FinishRoundDisplay();

        // Points and round number are read after the display because that is when the result is
        // entered. A tie gives no point and leaves the round at 1.
        Assert.Equal(tie ? 0 : 1, f.Match!.PointsOf(0));
        Assert.Equal(tie ? 1 : 2, f.Match.Round);
        Assert.Equal(tie ? "0 - 0" : "1 - 0", f.Vs.ScoreText.Value);
        // Nobody holds a key, so the next round counts down at once.
        Assert.Equal(Phase.Countdown, f.Vs.CurrentPhase);
    }

    [Fact]
    public void ThePressOrderDecidesWhateverOrderTheEventsArriveIn()
    {
        f.StartMatch(2, 3);
        var result = f.PlayRound(Keys2, 0.205, 0.200);
        Assert.Equal(1, result.WinnerIndex);
        // A gap of 5 ms is shown whole, without the decimal that a gap just over 3 ms gets.
        Assert.Equal(5, VsRoundJudge.ToMs(result.DiffSec));
        Assert.Equal("P2 WINS!  by 5 ms!", f.Vs.MessageText.Value);
    }

    [Fact]
    public void APressDuringTheWaitIsAFalseStartAndTheOtherPlayerWinsByWalkover()
    {
        f.StartMatch(2, 3);
        f.StepUntil(Phase.Waiting);
        // The wait fraction is 0, so the wait lasts 1.5 s or 96 frames, and ten frames stay well
        // inside it.
        f.Step(10);
        f.KeyTap(Keys2[1], f.Clock.Now);
        f.Step();

        // With two players a false start in the wait leaves one, so the round ends in the same
        // frame, without a signal.
        Assert.Equal(Phase.RoundResult, f.Vs.CurrentPhase);
        // Infinity stands for a signal that has not been given.
        Assert.True(double.IsPositiveInfinity(f.Vs.SignalTime));
        Assert.Equal("TOO SOON!", f.Vs.StatusText(1)!.Content);
        Assert.Equal(VsPalette.FalseStart, f.Vs.ZoneImage(1)!.Color);
        Assert.Equal("WIN BY DEFAULT", f.Vs.StatusText(0)!.Content);
        // The winner by default never pressed, so a dash takes the place of a time.
        Assert.Equal("−", f.Vs.MsText(0)!.Content);
        Assert.Equal("P1 WINS!", f.Vs.MessageText.Value);
        f.FinishRoundDisplay();
        Assert.Equal(1, f.Match!.PointsOf(0));
        Assert.Equal(1, f.Match.FalseStartsOf(1));
    }

    [Fact]
    public void WithThreePlayersOneFalseStartLeavesTheRoundToTheOthers()
    {
        f.StartMatch(3, 3);
        f.StepUntil(Phase.Waiting);
        f.KeyTap('t', f.Clock.Now);
        f.Step();

        // Two players are still in, so the wait goes on instead of ending in a walkover.
        Assert.Equal(Phase.Waiting, f.Vs.CurrentPhase);
        Assert.True(f.Vs.Entries[2].FalseStart);
        // Null sends no press for the third player, whose false start from the wait must survive
        // into the result.
        var result = f.PlayRound(new[] { (int)'z', 'm', 't' }, 0.300, 0.280, null);
        Assert.Equal(1, result.WinnerIndex);
        Assert.Equal(VsPlayerState.FalseStart, result.States[2]);
    }

    [Fact]
    public void APressStampedBeforeTheSignalButSeenAfterItIsAFalseStart()
    {
        f.StartMatch(2, 3);
        double signal = f.StepUntilSignal();
        f.KeyTap(Keys2[0], signal - 0.001);
        f.Step();

        Assert.True(f.Vs.Entries[0].FalseStart);
        // Once the signal is out, the remaining player still has to press, so this false start
        // does not end the round as one during the wait would.
        Assert.Equal(Phase.Signaled, f.Vs.CurrentPhase);
    }

    [Fact]
    public void TimesRunFromTheMomentTheFlashReachedTheScreen()
    {
        f.PresentLatency = 0.004;
        f.StartMatch(2, 3);
        f.StepUntil(Phase.Signaled);
        double decided = f.Clock.Now;
        // The fixture reports the present after the tick that decided the signal, so the corrected
        // SignalTime is read one frame later.
        f.Step();

        Assert.Equal(decided + 0.004, f.Vs.SignalTime, 9);
        // Pressed after the signal was decided but before anyone could see it: too soon.
        f.KeyTap(Keys2[0], decided + 0.002);
        f.KeyTap(Keys2[1], decided + 0.204);
        f.Step();
        f.StepUntil(Phase.RoundResult);
        Assert.Equal(VsPlayerState.FalseStart, f.Vs.LastResult!.States[0]);
        // 0.204 s after the decision less the 0.004 s until the picture appeared.
        Assert.Equal(0.200, f.Vs.LastResult.ReactionSec[1], 9);
    }

    [Fact]
    public void AKeyHeldAtTheStartOfARoundHoldsItUntilReleased()
    {
        f.KeyDown(Keys2[0], 0);
        f.Step();
        f.StartMatch(2, 3);
        // Five seconds would outlast the whole countdown, so the round is held and not merely
        // late.
        f.Step(64 * 5);

        Assert.Equal(Phase.ReleaseWait, f.Vs.CurrentPhase);
        Assert.Equal("Release every key", f.Vs.ReadyText.Value);
        Assert.False(f.Vs.CountdownText!.Node.ActiveSelf);

        f.KeyUp(Keys2[0], f.Clock.Now);
        f.Step();
        Assert.Equal(Phase.Countdown, f.Vs.CurrentPhase);
        Assert.Equal("Hands ready\n(don't press your key yet)", f.Vs.ReadyText.Value);
        Assert.Equal("3", f.Vs.CountdownText.Content);
    }

    [Fact]
    public void AKeyStillDownWhenTheCountdownEndsSendsTheRoundBackUntilItIsLifted()
    {
        f.StartMatch(2, 3);
        f.StepSeconds(1.5);
        f.KeyDown(Keys2[1], f.Clock.Now);
        // Together 3.5 s, past the end of the countdown. The key went down before the wait began,
        // so it counts as held and not as a false start.
        f.StepSeconds(2);

        Assert.Equal(Phase.ReleaseWait, f.Vs.CurrentPhase);
        Assert.Equal("Release every key", f.Vs.ReadyText.Value);
        f.KeyUp(Keys2[1], f.Clock.Now);
        f.Step();
        Assert.Equal(Phase.Countdown, f.Vs.CurrentPhase);
        // The countdown starts over from 3 instead of resuming where it ended.
        Assert.Equal("3", f.Vs.CountdownText!.Content);
    }

    [Fact]
    public void KeyRepeatEventsAreNotPresses()
    {
        f.StartMatch(2, 3);
        double signal = f.StepUntilSignal();
        f.KeyDown(Keys2[0], signal + 0.1, repeat: true);
        f.KeyTap(Keys2[1], signal + 0.3);
        // The first player has no valid press, so the round runs to its 2 s deadline; 2.1 s passes
        // that but stays within the result display.
        f.StepSeconds(2.1);

        var result = f.Vs.LastResult!;
        Assert.Equal(new[] { VsPlayerState.NoTap, VsPlayerState.Winner }, result.States);
    }

    [Fact]
    public void APressAfterTheDeadlineIsIgnoredAndTheRoundEndsAtTwoSeconds()
    {
        f.StartMatch(2, 3);
        double signal = f.StepUntilSignal();
        f.KeyTap(Keys2[0], signal);
        while (f.Clock.Now + VsFixture.Frame < signal + VsRoundJudge.DeadlineSec) f.Step();
        // At most one frame is left before the deadline, and the second player has not pressed, so
        // the round must still be open.
        Assert.Equal(Phase.Signaled, f.Vs.CurrentPhase);
        // 0.02 s is 1.28 frames, rounded up to 2, which surely carries the clock over the
        // deadline.
        f.StepSeconds(0.02);
        Assert.Equal(Phase.RoundResult, f.Vs.CurrentPhase);
        // Arrives while the result is on show and must not change the second player's NoTap.
        f.KeyTap(Keys2[1], signal + 2.5);
        f.Step();

        var result = f.Vs.LastResult!;
        // A press at the very moment of the signal is a record of 0 ms.
        Assert.Equal(0.0, result.ReactionSec[0]);
        Assert.Equal(VsPlayerState.Winner, result.States[0]);
        Assert.Equal(VsPlayerState.NoTap, result.States[1]);
        Assert.Equal("TIMEOUT", f.Vs.StatusText(1)!.Content);
    }

    [Fact]
    public void NobodyPressingIsATimeoutThatIsPlayedAgain()
    {
        f.StartMatch(2, 3);
        f.StepUntilSignal();
        f.StepSeconds(2.1);
        Assert.Equal("TIMEOUT", f.Vs.MessageText.Value);
        f.FinishRoundDisplay();
        // A round without a record is not counted, so the match stays on round 1.
        Assert.Equal(1, f.Match!.Round);
    }

    [Fact]
    public void OnlyTheEarlierOfTwoPressesInOneZoneCounts()
    {
        f.StartMatch(2, 3);
        double signal = f.StepUntilSignal();
        // The later press is queued first and from another pointer, so keeping the first arrival
        // would give 0.240.
        f.Click(f.ZoneCenterTopLeft(0), signal + 0.240, pointer: 7);
        f.Click(f.ZoneCenterTopLeft(0), signal + 0.210, pointer: 8);
        f.Step();
        Assert.Equal(0.210, f.Vs.Entries[0].ReactionSec, 9);
    }

    [Fact]
    public void AClickInAZoneIsItsPressAndTheMiddleBandIsNobodys()
    {
        f.StartMatch(2, 3);
        double signal = f.StepUntilSignal();
        f.Click(new System.Numerics.Vector2(100, f.Scene.ScreenHeight / 2f), signal + 0.1);
        f.Step();
        // Neither a record nor a false start: a click at half the screen height belongs to no
        // zone.
        Assert.False(f.Vs.Entries[0].Resolved || f.Vs.Entries[1].Resolved);
        f.Click(f.ZoneCenterTopLeft(1), signal + 0.25);
        f.Step();
        Assert.True(f.Vs.Entries[1].HasRecord);
    }

    [Fact]
    public void PausingDuringTheRoundResultThrowsTheRoundAway()
    {
        f.StartMatch(2, 3);
        f.PlayRound(Keys2, 0.2, 0.3);
        f.Vs.OnClick_pauseButton();
        Assert.Equal(Phase.Paused, f.Vs.CurrentPhase);
        Assert.True(f.Vs.PauseDialog!.ActiveSelf);
        Assert.Equal("Quit this match?", f.Vs.PauseDialog.Find("Panel/Confirm")!.GetComponent<Quiverlight.Engine.UI.Text>()!.Content);
        // Twice the 1.5 s display time: while paused, the result must not be entered behind the
        // dialog.
        f.StepSeconds(3);

        f.Vs.OnClick_quitNo();
        Assert.False(f.Vs.PauseDialog.ActiveSelf);
        Assert.Equal(Phase.ReleaseWait, f.Vs.CurrentPhase);
        Assert.Equal(1, f.Match!.Round);
        Assert.Equal(0, f.Match.PointsOf(0));
        // The presses go with the round, so no reaction time from it is left in the match.
        Assert.Empty(f.Match.RecordsOf(0));
    }

    [Fact]
    public void TheBackKeyPausesAndResumes()
    {
        f.StartMatch(2, 3);
        f.StepUntil(Phase.Waiting);
        f.Game.Scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(Quiverlight.Engine.Input.InputEventKind.KeyDown, f.Clock.Now, Key: Quiverlight.Engine.Input.Key.Escape, KeyCode: 27));
        f.Step();
        Assert.Equal(Phase.Paused, f.Vs.CurrentPhase);
        Assert.True(double.IsPositiveInfinity(f.Vs.SignalTime));
        // The key is released between the two presses, so that the second is a fresh press.
        f.Game.Scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(Quiverlight.Engine.Input.InputEventKind.KeyUp, f.Clock.Now, Key: Quiverlight.Engine.Input.Key.Escape, KeyCode: 27));
        f.Step();
        f.Game.Scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(Quiverlight.Engine.Input.InputEventKind.KeyDown, f.Clock.Now, Key: Quiverlight.Engine.Input.Key.Escape, KeyCode: 27));
        f.Step();
        // Escape is still down here but is no player's key, so ReleaseWait passes to Countdown
        // within the same frame.
        Assert.Equal(Phase.Countdown, f.Vs.CurrentPhase);
    }

    [Fact]
    public void QuittingFromThePauseDialogEndsTheSessionOnTheTitle()
    {
        f.StartMatch(2, 3);
        Assert.True(VsSession.IsActive);
        f.Vs.OnClick_pauseButton();
        f.Vs.OnClick_quitYes();
        // Checked without stepping: quitting ends the match and switches screens inside the call.
        Assert.Equal(Phase.Idle, f.Vs.CurrentPhase);
        Assert.False(VsSession.IsActive);
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
        Assert.False(f.App.Canvas.Find("VsGame")!.ActiveSelf);
    }

    [Theory]
    [InlineData(Phase.Waiting)]
    [InlineData(Phase.RoundResult)]
    public void LosingFocusRestartsTheRoundWithoutCountingIt(Phase when)
    {
        f.StartMatch(2, 3);
        if (when == Phase.Waiting) f.StepUntil(Phase.Waiting);
        else f.PlayRound(Keys2, 0.2, 0.3);
        f.Scene.SetApplicationFocus(false);

        // No frame has run since the focus went, so the restart happens in the focus call itself.
        Assert.Equal(Phase.ReleaseWait, f.Vs.CurrentPhase);
        Assert.False(f.Vs.Flow!.HasPending);
        f.Scene.SetApplicationFocus(true);
        // Longer than the 1.5 s display, so a result still pending would have been scored by now.
        f.StepSeconds(3);
        Assert.Equal(0, f.Match!.PointsOf(0));
        Assert.Equal(1, f.Match.Round);
    }

    [Fact]
    public void MinimisingDuringTheSignalRestartsTheRound()
    {
        f.StartMatch(2, 3);
        f.StepUntilSignal();
        f.Scene.SetApplicationPause(true);
        Assert.Equal(Phase.ReleaseWait, f.Vs.CurrentPhase);
        // The signal picture must go at once, or it would still be lit when the round starts
        // again.
        Assert.False(f.Vs.Flash!.Enabled);
    }

    [Fact]
    public void TheDividerCoversTheLowerHalfForThreeAndTheFullHeightForFour()
    {
        f.StartMatch(3, 3);
        var d = f.Vs.Divider!;
        Assert.True(d.ActiveSelf);
        Assert.Equal(0.5f, d.Rect.AnchorMax.Y);
        // Quitting to the title lets the next match start on the same screen, whose divider and
        // zones are reused; d therefore stays valid for all three matches.
        f.Vs.OnClick_pauseButton();
        f.Vs.OnClick_quitYes();
        f.StartMatch(4, 3);
        Assert.Equal(1f, d.Rect.AnchorMax.Y);
        Assert.False(f.Vs.Zone(3) is null || !f.Vs.Zone(3)!.ActiveSelf);
        f.Vs.OnClick_pauseButton();
        f.Vs.OnClick_quitYes();
        f.StartMatch(2, 3);
        Assert.False(d.ActiveSelf);
        // This zone was in use in the four-player match just before, so starting with two must
        // hide it again.
        Assert.False(f.Vs.Zone(2)!.ActiveSelf);
    }

    [Fact]
    public void EachZoneShowsItsPlayersKey()
    {
        // The arguments are the number of players, the player's index and the key: in two-player
        // games, the second player gets K.
        VsKeyBindings.Assign(2, 1, 'k');
        f.StartMatch(2, 3);
        Assert.Equal("Press F", f.Vs.KeyText(0)!.Content);
        Assert.Equal("Press K", f.Vs.KeyText(1)!.Content);
        // The new key is the one that counts.
        var result = f.PlayRound(new[] { (int)'f', 'k' }, 0.3, 0.2);
        Assert.Equal(1, result.WinnerIndex);
    }

    [Fact]
    public void WithoutAMatchTheScreenSendsThePlayerToTheTitle()
    {
        // The fixture clears the match, and opening the screen directly skips the setup that would
        // create one.
        f.App.UI.ShowUI(Step.VsGame, true);
        f.Step();
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "VsGameController: 対戦の設定が無いままゲーム画面が開かれました");
    }

    [Fact]
    public void TheFrameWaitingForTheSignalPlaysTheSoundOnce()
    {
        var audio = new CountingAudio();
        // Installed before the match starts, so that the clip is created and played through this
        // counter.
        Services.Audio = audio;
        f.StartMatch(2, 3);
        f.StepUntilSignal();
        // The extra frames would raise the count if the sound were started on each frame of the
        // signal.
        f.Step(5);
        Assert.Equal(1, audio.Plays);
        Assert.True(audio.Samples > 1000);
    }

    // The signal plays at the volume of the settings, and not at all in a muted game.
    [Theory]
    [InlineData(true, 60, 1, 0.6f)]
    [InlineData(false, 60, 0, 0f)]
    [InlineData(true, 0, 0, 0f)]
    public void TheSignalPlaysAtTheChosenVolume(bool soundOn, int volume, int plays, float gain)
    {
        // Volume is a percentage: 60 becomes a gain of 0.6. When muted or at volume 0, Play is not
        // called at all, so LastGain keeps its initial 0.
        AppSettings.SoundOn = soundOn;
        AppSettings.Volume = volume;
        var audio = new CountingAudio();
        Services.Audio = audio;
        f.StartMatch(2, 3);
        f.StepUntilSignal();
        f.Step(5);
        Assert.Equal(plays, audio.Plays);
        Assert.Equal(gain, audio.LastGain, 3);
    }

    /// <summary>
    /// Serves as both the audio device and its clip: CreateClip returns this same object, so each
    /// play of the clip is counted here. Samples and LastGain hold just the latest values.
    /// </summary>
    private sealed class CountingAudio : IAudio, IAudioClip
    {
        public int Plays;
        public int Samples;
        public float LastGain;
        public IAudioClip? CreateClip(float[] samples, int sampleRate)
        {
            Samples = samples.Length;
            return this;
        }
        public void Play(float gain)
        {
            Plays++;
            LastGain = gain;
        }
    }
}
