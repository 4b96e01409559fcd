using System.Collections;
using System.Numerics;
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.Solo;

/// <summary>
/// One solo play: countdown, an unannounced wait, the target, the tap. The score comes from the frame clock,
/// so a reaction time is a whole sum of frame durations, as the norms were measured. Each press is also
/// judged by its own timestamp against the moment the target frame reached the screen: a press from before
/// that moment is a false start, one sooner than <see cref="AnticipationSeconds"/> a guess, and that
/// difference is the precise time shown beside the score.
/// </summary>
public sealed class GameController : ShellScreen
{
    public const float TargetFrameRate = 60f;
    public const float MinWaitSeconds = 1f, MaxWaitSeconds = 5f;
    /// <summary>Faster than this after the target reached the screen is no reaction to it.</summary>
    public const double AnticipationSeconds = 0.100;
    /// <summary>A target left this long ends the play: a time this long cannot count anyway.</summary>
    public const double TargetTimeoutSeconds = 10.0;

    public Node? RootUI => Root;
    public Text? countDownText, timeText, descriptionText, countText;
    /// <summary>What just happened, shown at once during the pause after a failed play, and its reason.</summary>
    public Text? feedbackText, feedbackDetailText;
    public Node? smallButton, bigButton;

    // Frame-clock seconds in double: a single-precision clock loses milliseconds after hours of uptime.
    private double mStartTime;
    private float mReactionTime;
    // The tick that switched the target on, its real-time start (when no host reports presents) and the
    // moment that frame was first on screen, once known.
    private int mTargetFrame;
    private double mTargetFrameRealtime;
    private double mTargetShownAt = double.NaN;
    private double mMeasuredSeconds = double.NaN;
    private readonly double[] mMeasuredForThreeTimes = new double[3];
    private PlayOutcome mOutcome;
    private bool mOutcomeSettled;
    private readonly float[] mReactionTimeForThreeTimes = new float[3];
    private bool mIsPlaying;
    private bool mIsSuccess;
    private bool mIsStimulusShown;
    private int mCompletedForThreeTimes;

    private ResultController? mResultController;
    private AdsController? mAdsController;
    private Routine? mLoop;

    private readonly WaitForSeconds mOneSecond = new(1f);

    public bool IsPlaying => mIsPlaying;
    public override bool TimesPresses => mIsPlaying;
    public bool IsStimulusShown => mIsStimulusShown;
    public float ReactionTime => mReactionTime;
    public PlayOutcome Outcome => mOutcome;
    /// <summary>Display-to-press seconds of the last press on the target (a hit or a guess), by its own timestamp; NaN before one.</summary>
    public double MeasuredSeconds => mMeasuredSeconds;

    public override Step Step => Step.Game;
    protected override BackRoute Back => BackRoute.Run(OnBack);

    /// <summary>The play is a pointer press (or a player's own key): no key presses a control here.</summary>
    public override bool KeyboardNavigation => false;
    protected override bool BackgroundTakesPresses => true;

    private ResultController Result => Find(ref mResultController);
    private AdsController Ads => Find(ref mAdsController);

    protected override void Awake() { Scene.TargetFrameRate = (int)TargetFrameRate; }

    public void StartGame()
    {
        Show(Step.Game);
        StartLoop();
    }

    public void OnClick_retryButton()
    {
        Result.dismiss();
        StartLoop();
    }

    private void StartLoop()
    {
        StopRoutine(mLoop);
        mIsPlaying = false;
        mOutcomeSettled = false;
        HideFeedback();
        mLoop = StartRoutine(GameLoop());
    }

    /// <summary>A press on the target handled this frame, stamped at the frame's start.</summary>
    public void OnClick_hitButton() => OnClick_hitButton(Time.FrameStartRealtime);

    /// <param name="pressTimestamp">The press's own timestamp on the real-time clock.</param>
    public void OnClick_hitButton(double pressTimestamp)
    {
        if (!mIsPlaying) return;
        mIsPlaying = false;
        mIsSuccess = false;
        if (!mIsStimulusShown || !TryMeasure(pressTimestamp, out double measured))
        {
            mOutcome = PlayOutcome.FalseStart;
            return;
        }
        if (measured < AnticipationSeconds)
        {
            mOutcome = PlayOutcome.Anticipation;
            // Kept for the log only: a guess shows no time.
            mMeasuredSeconds = measured;
            return;
        }
        mIsSuccess = true;
        mOutcome = PlayOutcome.Success;
        mMeasuredSeconds = measured;
        mReactionTime = (float)(Time.TimeAsDouble - mStartTime);
    }

    public void OnClick_background() => OnClick_background(Time.FrameStartRealtime);

    public void OnClick_background(double pressTimestamp)
    {
        if (!mIsPlaying) return;
        mIsPlaying = false;
        mIsSuccess = false;
        mOutcome = mIsStimulusShown && TryMeasure(pressTimestamp, out _) ? PlayOutcome.Miss : PlayOutcome.FalseStart;
    }

    /// <summary>
    /// Seconds from the target reaching the screen to the press; false when the press came before that
    /// (the target was switched on but its frame was not yet, or never, presented).
    /// </summary>
    private bool TryMeasure(double pressTimestamp, out double seconds)
    {
        seconds = double.NaN;
        double shownAt = TargetShownAt();
        if (double.IsNaN(shownAt) || pressTimestamp < shownAt) return false;
        seconds = pressTimestamp - shownAt;
        return true;
    }

    private double TargetShownAt()
    {
        if (!double.IsNaN(mTargetShownAt)) return mTargetShownAt;
        var presentation = Scene.Presentation;
        if (presentation.TryGetShownAt(mTargetFrame, out double t)) mTargetShownAt = t;
        // Without a host that reports presents (headless runs) the frame's start is the best there is.
        else if (!presentation.HasReports) mTargetShownAt = mTargetFrameRealtime;
        return mTargetShownAt;
    }

    private void TargetShown()
    {
        mStartTime = Time.TimeAsDouble;
        mTargetFrame = Time.FrameCount;
        mTargetFrameRealtime = Time.FrameStartRealtime;
        mTargetShownAt = double.NaN;
        mIsStimulusShown = true;
    }

    /// <summary>Waits while the target is up; a target left too long ends the play.</summary>
    private IEnumerator WaitForPress()
    {
        while (mIsPlaying)
        {
            // Known from the next frame on; taking it early keeps it past the presentation history.
            if (double.IsNaN(mTargetShownAt)) TargetShownAt();
            if (Time.TimeAsDouble - mStartTime >= TargetTimeoutSeconds)
            {
                mIsPlaying = false;
                mIsSuccess = false;
                mOutcome = PlayOutcome.TimedOut;
                yield break;
            }
            yield return null;
        }
    }

    public HistoryResult currentResult() => mOutcome switch
    {
        PlayOutcome.Success => HistoryResult.Success,
        PlayOutcome.Miss or PlayOutcome.TimedOut => HistoryResult.Miss,
        _ => HistoryResult.FalseStart,
    };

    public int[]? completedAttempts()
    {
        if (GameState.Mode != GameMode.ThreeTimes || mCompletedForThreeTimes <= 0) return null;
        var result = new int[mCompletedForThreeTimes];
        for (int k = 0; k < result.Length; k++) result[k] = FloorMs(mReactionTimeForThreeTimes[k]);
        return result;
    }

    /// <summary>Whole milliseconds of a time in seconds, multiplied in single precision.</summary>
    internal static int FloorMs(float seconds)
    {
        float ms = seconds * 1000f;
        return (int)MathF.Floor(ms);
    }

    /// <summary>The mean of attempt times, summed in double precision and rounded to single.</summary>
    internal static float Mean(float[] times)
    {
        double sum = 0;
        for (int i = 0; i < times.Length; i++) sum += times[i];
        return (float)(sum / times.Length);
    }

    private IEnumerator GameLoop()
    {
        mOutcome = PlayOutcome.FalseStart;
        mMeasuredSeconds = double.NaN;
        yield return CountDown();
        yield return GameState.Mode == GameMode.ThreeTimes ? ThreeTimesStage() : SingleStage();
        mOutcomeSettled = true;
        ShowFeedback(mOutcome);
        yield return mOneSecond;
        mLoop = null;
        FinishPlay();
    }

    private void FinishPlay()
    {
        if (mLoop != null) StopRoutine(mLoop);
        mLoop = null;
        mOutcomeSettled = false;
        HideFeedback();
        showResult();
    }

    /// <summary>
    /// Back during a play: before the outcome it abandons the play (nothing recorded) for the mode
    /// selection; in the pause after the outcome it shows the result at once, so a time is never lost.
    /// </summary>
    private void OnBack()
    {
        if (mLoop != null && mOutcomeSettled) FinishPlay();
        else AbandonPlay();
    }

    public void AbandonPlay()
    {
        StopRoutine(mLoop);
        mLoop = null;
        mIsPlaying = false;
        mOutcomeSettled = false;
        HideFeedback();
        smallButton?.SetActive(false);
        bigButton?.SetActive(false);
        Show(Step.SelectGameMode);
    }

    private IEnumerator CountDown()
    {
        smallButton?.SetActive(false);
        bigButton?.SetActive(false);
        SetText(timeText, "");
        SetText(descriptionText, Services.Localization.Get(GameModeExt.DescriptionText(GameState.Mode)));
        countText?.Node.SetActive(false);
        SetText(countDownText, "3");
        countDownText?.Node.SetActive(true);
        yield return mOneSecond;
        SetText(countDownText, "2");
        yield return mOneSecond;
        SetText(countDownText, "1");
        yield return mOneSecond;
        countDownText?.Node.SetActive(false);
    }

    /// <summary>Waits W seconds counted in frame durations; ends early when the play ended by a false start.</summary>
    private IEnumerator WaitForStimulus()
    {
        mIsPlaying = true;
        mIsStimulusShown = false;
        float remaining = Scene.Random.Range(MinWaitSeconds, MaxWaitSeconds) - Time.DeltaTime;
        yield return null;
        while (mIsPlaying && remaining > 0)
        {
            remaining -= Time.DeltaTime;
            yield return null;
        }
    }

    private IEnumerator SingleStage()
    {
        mIsSuccess = false;
        yield return WaitForStimulus();
        if (!mIsPlaying) yield break;
        switch (GameState.Mode)
        {
            case GameMode.Random:
                if (smallButton != null)
                {
                    float x = Scene.Random.Range(-200f, 200f);
                    float y = Scene.Random.Range(-300f, 100f);
                    smallButton.Rect.AnchoredPosition = new Vector2(x, y);
                    smallButton.SetActive(true);
                }
                break;
            case GameMode.Normal:
                bigButton?.SetActive(true);
                break;
            default:
                throw new InvalidOperationException($"GameController: mode {GameState.Mode} has no single stage");
        }
        TargetShown();
        yield return WaitForPress();
        if (mIsSuccess) SetText(timeText, TimeUtils.getTimeText(mReactionTime));
    }

    private IEnumerator ThreeTimesStage()
    {
        Array.Clear(mReactionTimeForThreeTimes);
        Array.Clear(mMeasuredForThreeTimes);
        mCompletedForThreeTimes = 0;
        for (int i = 0; i < 3; i++)
        {
            bigButton?.SetActive(false);
            SetText(timeText, "");
            // Which of the three this is: "2 / 3".
            SetText(countText, AttemptText(i + 1, 3));
            countText?.Node.SetActive(true);
            mIsSuccess = false;
            yield return WaitForStimulus();
            if (!mIsPlaying) yield break;
            bigButton?.SetActive(true);
            TargetShown();
            yield return WaitForPress();
            if (!mIsSuccess) yield break;
            SetText(timeText, TimeUtils.getTimeText(mReactionTime));
            mReactionTimeForThreeTimes[i] = mReactionTime;
            mMeasuredForThreeTimes[i] = mMeasuredSeconds;
            mCompletedForThreeTimes++;
            yield return mOneSecond;
        }
    }

    /// <summary>The attempt counter of three in a row.</summary>
    public static string AttemptText(int attempt, int of)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{attempt} / {of}");

    public void showResult()
    {
        var mode = GameState.Mode;
        float[] times = mode == GameMode.ThreeTimes ? (float[])mReactionTimeForThreeTimes.Clone() : new[] { mReactionTime };
        int scoreMs = FloorMs(Mean(times));

        bool isNewRecord = false;
        if (mIsSuccess && scoreMs < SaveData.CurrentGameModeMilliSeconds)
        {
            isNewRecord = true;
            SaveData.CurrentGameModeMilliSeconds = scoreMs;
        }

        var result = currentResult();
        var attempts = completedAttempts();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"GameController: {mode} {mOutcome} score {scoreMs} ms, measured {(mIsSuccess ? MeasuredMeanSeconds() : mMeasuredSeconds) * 1000:0.0} ms"));
        Result.ShowResult(mOutcome, times, isNewRecord, MeasuredMeanSeconds());
        // The best time is kept at once; the rest shows nowhere on the panel, so it waits for the next frame and
        // this one only draws the panel.
        bool success = mIsSuccess;
        Scene.MainThread.Post(() => Record(mode, result, scoreMs, attempts, isNewRecord, success));
    }

    /// <summary>A finished play into the history, to the boards and towards the next offer (in the frame after).</summary>
    private void Record(GameMode mode, HistoryResult result, int scoreMs, int[]? attempts, bool isNewRecord, bool success)
    {
        HistoryStore.Add(mode, result, scoreMs, attempts, isNewRecord);
        HistoryScreen.PrepareAhead();
        if (!success) return;
        ScoreSubmitter.Submit(mode, scoreMs);
        int clears = SaveData.ClearCount + 1;
        SaveData.ClearCount = clears;
        // An offer draws a whole overlay: a frame of its own, after this one's writing.
        Scene.MainThread.Post(() => Offer(clears, isNewRecord));
    }

    private void Offer(int clears, bool isNewRecord)
    {
        if (clears >= 4 && clears % 4 == 0) Ads.ShowInterstitialAd();
        else if (isNewRecord && (clears > 3 || clears % 2 == 1)) StoreReviewHelper.RequestReview();
    }

    /// <summary>The precise display-to-press time of the play: the mean over the attempts of three in a row.</summary>
    private double MeasuredMeanSeconds()
    {
        if (!mIsSuccess) return double.NaN;
        if (GameState.Mode != GameMode.ThreeTimes) return mMeasuredSeconds;
        double sum = 0;
        for (int i = 0; i < mMeasuredForThreeTimes.Length; i++) sum += mMeasuredForThreeTimes[i];
        return sum / mMeasuredForThreeTimes.Length;
    }

    private void ShowFeedback(PlayOutcome outcome)
    {
        if (outcome == PlayOutcome.Success) return;
        var loc = Services.Localization;
        SetText(feedbackText, loc.Get(OutcomeText.FeedbackKey(outcome)));
        SetText(feedbackDetailText, OutcomeText.DetailKey(outcome) is string key ? loc.Get(key) : "");
        feedbackText?.Node.SetActive(true);
        feedbackDetailText?.Node.SetActive(true);
    }

    private void HideFeedback()
    {
        feedbackText?.Node.SetActive(false);
        feedbackDetailText?.Node.SetActive(false);
    }

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }

    /// <summary>The game screen: a background that catches early and stray taps, the two targets and the texts.</summary>
    protected override void Compose(Node root)
    {
        Background.Node.AddComponent<PressTarget>().Pressed += e => OnClick_background(e.Timestamp);
        // The instructions bring their own line breaks; shrink rather than wrap again.
        descriptionText = Ui.Label(Ui.At(root, "Description", Anchor.Top, 580, 150, y: -130), "", Theme.Heading.Sized(36, 20).NoWrap);

        // Targets react on the press itself: the time is taken when the finger lands.
        bigButton = BuildTarget(root, "BigButton", 330, y: -10);
        smallButton = BuildTarget(root, "SmallButton", 120, y: 0);

        countDownText = Ui.Label(Ui.At(root, "CountDown", Anchor.Centre, 400, 300, y: -10), "", Theme.Number.Sized(230).Colored(Theme.Accent));
        timeText = Ui.Label(Ui.At(root, "Time", Anchor.Bottom, 560, 120, y: 190), "", Theme.Number.Sized(84, 30));
        feedbackText = Ui.Label(Ui.At(root, "Feedback", Anchor.Bottom, 560, 120, y: 190), "", Theme.Number.Sized(84, 30).Colored(Theme.Accent));
        feedbackDetailText = Ui.Label(Ui.At(root, "FeedbackDetail", Anchor.Bottom, 580, 50, y: 115), "", Theme.Body.Sized(28, 16));
        HideFeedback();
        countText = Ui.Label(Ui.At(root, "Count", Anchor.Top, 300, 56, y: -232), "", Theme.Heading.Sized(34, 18).Colored(Theme.InkSub));
    }

    private Node BuildTarget(Node root, string name, float size, float y)
    {
        var target = Ui.At(root, name, Anchor.Centre, size, size, y: y);
        Ui.Fill(Ui.Stretch(target, "Halo", Insets.All(-size * 0.08f)), Theme.AccentHalo, size * 0.58f, raycast: true);
        Ui.Fill(Ui.Stretch(target, "Face"), Theme.Accent, size / 2f, raycast: true);
        Ui.Fill(Ui.Stretch(target, "Ring", Insets.All(size * 0.2f)), Theme.TargetRing, size * 0.3f);
        Ui.Fill(Ui.Stretch(target, "Dot", Insets.All(size * 0.3f)), Theme.Accent, size * 0.2f);
        target.AddComponent<PressTarget>().Pressed += e => OnClick_hitButton(e.Timestamp);
        target.SetActive(false);
        return target;
    }
}
