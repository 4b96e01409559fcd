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
public sealed class GameController : Component
{
    public const float TargetFrameRate = 60f;
    public const float MinWaitSeconds = 1f, MaxWaitSeconds = 5f;
    /// <summary>Faster than this after the target reached the screen is no reaction to it.</summary>
    public const double AnticipationSeconds = 0.100;
    /// <summary>A target left this long ends the play: a time this long cannot count anyway.</summary>
    public const double TargetTimeoutSeconds = 10.0;

    public Node? RootUI;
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

    private UIController? mUIController;
    private ResultController? mResultController;
    private AdsController? mAdsController;
    private Routine? mLoop;

    private readonly WaitForSeconds mOneSecond = new(1f);

    public bool IsPlaying => mIsPlaying;
    public bool IsStimulusShown => mIsStimulusShown;
    public float ReactionTime => mReactionTime;
    public PlayOutcome Outcome => mOutcome;
    /// <summary>Display-to-press seconds of the last hit, by the press's own timestamp; NaN before one.</summary>
    public double MeasuredSeconds => mMeasuredSeconds;

    protected override void Awake() { Scene.TargetFrameRate = (int)TargetFrameRate; }

    protected override void Start()
    {
        FindControllers();
        RootUI?.SetActive(false);
    }

    private void FindControllers()
    {
        mUIController ??= FindByName<UIController>("UIController");
        mResultController ??= FindByName<ResultController>("ResultController");
        mAdsController ??= FindByName<AdsController>("AdsController");
    }

    public void StartGame()
    {
        FindControllers();
        mUIController?.ShowUI(Step.Game, true);
        StartLoop();
    }

    public void OnClick_retryButton()
    {
        FindControllers();
        mResultController?.dismiss();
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
        FinishPlay();
    }

    private void FinishPlay()
    {
        StopRoutine(mLoop);
        mLoop = null;
        mOutcomeSettled = false;
        HideFeedback();
        showResult();
    }

    /// <summary>
    /// Escape during a play: before the outcome it abandons the play (nothing recorded) for the mode
    /// selection; in the pause after the outcome it shows the result at once, so a time is never lost.
    /// </summary>
    public override void Update()
    {
        if (mLoop == null || RootUI == null || !RootUI.ActiveInHierarchy || !BackKey.WasPressedThisFrame) return;
        BackKey.Consume();
        if (mOutcomeSettled) FinishPlay();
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
        FindControllers();
        mUIController?.ShowUI(Step.SelectGameMode, true);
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

        HistoryStore.Add(mode, currentResult(), scoreMs, completedAttempts(), isNewRecord);
        mResultController?.ShowResult(mOutcome, times, isNewRecord, MeasuredMeanSeconds());

        if (!mIsSuccess) return;
        ScoreSubmitter.Submit(mode, scoreMs);
        int clears = SaveData.ClearCount + 1;
        SaveData.ClearCount = clears;
        if (clears >= 4 && clears % 4 == 0) mAdsController?.ShowInterstitialAd();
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

    /// <summary>Builds the game screen: a background that catches early and stray taps, the two targets and the texts.</summary>
    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.Game));
        RootUI = screen;
        var background = Ui.Blocker(Ui.Stretch(screen, "Background"), Theme.Bg);
        background.Node.AddComponent<PressTarget>().Pressed += e => OnClick_background(e.Timestamp);

        var header = Ui.At(screen, "Description", new Vector2(0.5f, 1f), new Vector2(580, 150), new Vector2(0, -130));
        descriptionText = Ui.FitLabel(header, "", 36, 20, Theme.Ink, bold: true);
        // The instructions bring their own line breaks; shrink rather than wrap again.
        descriptionText.HorizontalOverflow = HorizontalOverflow.Overflow;

        // Targets react on the press itself: the time is taken when the finger lands.
        bigButton = Ui.At(screen, "BigButton", new Vector2(0.5f, 0.5f), new Vector2(330, 330), new Vector2(0, -10));
        BuildTarget(bigButton, 330);
        smallButton = Ui.At(screen, "SmallButton", new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero);
        BuildTarget(smallButton, 120);

        countDownText = Ui.Label(Ui.At(screen, "CountDown", new Vector2(0.5f, 0.5f), new Vector2(400, 300), new Vector2(0, -10)), "", 230, Theme.Accent, bold: true);
        timeText = Ui.FitLabel(Ui.At(screen, "Time", new Vector2(0.5f, 0f), new Vector2(560, 120), new Vector2(0, 190)), "", 84, 30, Theme.Ink, bold: true);
        feedbackText = Ui.FitLabel(Ui.At(screen, "Feedback", new Vector2(0.5f, 0f), new Vector2(560, 120), new Vector2(0, 190)), "", 84, 30, Theme.Accent, bold: true);
        feedbackDetailText = Ui.FitLabel(Ui.At(screen, "FeedbackDetail", new Vector2(0.5f, 0f), new Vector2(580, 50), new Vector2(0, 115)), "", 28, 16, Theme.InkSub);
        HideFeedback();
        countText = Ui.Label(Ui.At(screen, "Count", new Vector2(0.5f, 1f), new Vector2(300, 50), new Vector2(0, -230)), "", 28, Theme.InkSub);
        smallButton.SetActive(false);
        bigButton.SetActive(false);
        return screen;
    }

    private void BuildTarget(Node target, float size)
    {
        var halo = Ui.Stretch(target, "Halo", -size * 0.08f, -size * 0.08f, -size * 0.08f, -size * 0.08f);
        Ui.Fill(halo, Theme.Accent.WithAlpha(0.22f), size * 0.58f, raycast: true);
        Ui.Fill(Ui.Stretch(target, "Face"), Theme.Accent, size / 2f, raycast: true);
        Ui.Fill(Ui.Stretch(target, "Ring", size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f), Theme.OnAccent.WithAlpha(0.9f), size * 0.3f);
        Ui.Fill(Ui.Stretch(target, "Dot", size * 0.3f, size * 0.3f, size * 0.3f, size * 0.3f), Theme.Accent, size * 0.2f);
        target.AddComponent<PressTarget>().Pressed += e => OnClick_hitButton(e.Timestamp);
    }
}
