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
/// One solo play: countdown, an unannounced wait, the target, the tap. Times come from the frame clock,
/// so a reaction time is a whole sum of frame durations, as the norms were measured.
/// </summary>
public sealed class GameController : Component
{
    public const float TargetFrameRate = 60f;
    public const float MinWaitSeconds = 1f, MaxWaitSeconds = 5f;

    public Node? RootUI;
    public Text? countDownText, timeText, descriptionText, countText;
    public Node? smallButton, bigButton;

    private float mStartTime;
    private float mReactionTime;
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
        mLoop = StartRoutine(GameLoop());
    }

    public void OnClick_hitButton()
    {
        if (!mIsPlaying) return;
        mIsPlaying = false;
        mIsSuccess = true;
        mReactionTime = Time.Time - mStartTime;
    }

    public void OnClick_background()
    {
        if (!mIsPlaying) return;
        mIsPlaying = false;
        mIsSuccess = false;
    }

    public HistoryResult currentResult()
        => mIsSuccess ? HistoryResult.Success : mIsStimulusShown ? HistoryResult.Miss : HistoryResult.FalseStart;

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
        yield return CountDown();
        yield return GameState.Mode == GameMode.ThreeTimes ? ThreeTimesStage() : SingleStage();
        yield return mOneSecond;
        showResult();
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
        mStartTime = Time.Time;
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
        mIsStimulusShown = true;
        while (mIsPlaying) yield return null;
        if (mIsSuccess) SetText(timeText, TimeUtils.getTimeText(mReactionTime));
    }

    private IEnumerator ThreeTimesStage()
    {
        Array.Clear(mReactionTimeForThreeTimes);
        mCompletedForThreeTimes = 0;
        for (int i = 0; i < 3; i++)
        {
            bigButton?.SetActive(false);
            SetText(timeText, "");
            mIsSuccess = false;
            yield return WaitForStimulus();
            if (!mIsPlaying) yield break;
            mStartTime = Time.Time;
            bigButton?.SetActive(true);
            mIsStimulusShown = true;
            while (mIsPlaying) yield return null;
            if (!mIsSuccess) yield break;
            SetText(timeText, TimeUtils.getTimeText(mReactionTime));
            mReactionTimeForThreeTimes[i] = mReactionTime;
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
        mResultController?.ShowResult(mIsSuccess, times, isNewRecord);

        if (!mIsSuccess) return;
        ScoreSubmitter.Submit(mode, scoreMs);
        int clears = SaveData.ClearCount + 1;
        SaveData.ClearCount = clears;
        if (clears >= 4 && clears % 4 == 0) mAdsController?.ShowInterstitialAd();
        else if (isNewRecord && (clears > 3 || clears % 2 == 1)) StoreReviewHelper.RequestReview();
    }

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }

    /// <summary>Builds the game screen: a background that catches early and stray taps, the two targets and the texts.</summary>
    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.Game));
        RootUI = screen;
        var background = Ui.Blocker(Ui.Stretch(screen, "Background"), Theme.Bg);
        background.Node.AddComponent<PressTarget>().Pressed += _ => OnClick_background();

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
        target.AddComponent<PressTarget>().Pressed += _ => OnClick_hitButton();
    }
}
