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
public sealed class GameController : ShellScreen
{
    public const float TargetFrameRate = 60f;
    public const float MinWaitSeconds = 1f, MaxWaitSeconds = 5f;

    public Node? RootUI => Root;
    public Text? countDownText, timeText, descriptionText, countText;
    public Node? smallButton, bigButton;

    private float mStartTime;
    private float mReactionTime;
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
    public bool IsStimulusShown => mIsStimulusShown;
    public float ReactionTime => mReactionTime;

    public override Step Step => Step.Game;
    // A play is left through its result panel, never halfway.
    protected override BackRoute Back => BackRoute.None;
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
        Result.ShowResult(mIsSuccess, times, isNewRecord);

        if (!mIsSuccess) return;
        ScoreSubmitter.Submit(mode, scoreMs);
        int clears = SaveData.ClearCount + 1;
        SaveData.ClearCount = clears;
        if (clears >= 4 && clears % 4 == 0) Ads.ShowInterstitialAd();
        else if (isNewRecord && (clears > 3 || clears % 2 == 1)) StoreReviewHelper.RequestReview();
    }

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }

    /// <summary>The game screen: a background that catches early and stray taps, the two targets and the texts.</summary>
    protected override void Compose(Node root)
    {
        Background.Node.AddComponent<PressTarget>().Pressed += _ => OnClick_background();
        // The instructions bring their own line breaks; shrink rather than wrap again.
        descriptionText = Ui.Label(Ui.At(root, "Description", Anchor.Top, 580, 150, y: -130), "", Theme.Heading.Sized(36, 20).NoWrap);

        // Targets react on the press itself: the time is taken when the finger lands.
        bigButton = BuildTarget(root, "BigButton", 330, y: -10);
        smallButton = BuildTarget(root, "SmallButton", 120, y: 0);

        countDownText = Ui.Label(Ui.At(root, "CountDown", Anchor.Centre, 400, 300, y: -10), "", Theme.Number.Sized(230).Colored(Theme.Accent));
        timeText = Ui.Label(Ui.At(root, "Time", Anchor.Bottom, 560, 120, y: 190), "", Theme.Number.Sized(84, 30));
        countText = Ui.Label(Ui.At(root, "Count", Anchor.Top, 300, 50, y: -230), "", Theme.Body.Sized(28));
    }

    private Node BuildTarget(Node root, string name, float size, float y)
    {
        var target = Ui.At(root, name, Anchor.Centre, size, size, y: y);
        Ui.Fill(Ui.Stretch(target, "Halo", Insets.All(-size * 0.08f)), Theme.AccentHalo, size * 0.58f, raycast: true);
        Ui.Fill(Ui.Stretch(target, "Face"), Theme.Accent, size / 2f, raycast: true);
        Ui.Fill(Ui.Stretch(target, "Ring", Insets.All(size * 0.2f)), Theme.TargetRing, size * 0.3f);
        Ui.Fill(Ui.Stretch(target, "Dot", Insets.All(size * 0.3f)), Theme.Accent, size * 0.2f);
        target.AddComponent<PressTarget>().Pressed += _ => OnClick_hitButton();
        target.SetActive(false);
        return target;
    }
}
