/*
 * Brings the running app into one of a fixed list of named states, by calling its screens'
 * handlers and by queueing input events. Run looks the name up and plays the matching entry of
 * sSteps against this instance, with a few frames before and after. Waiting goes through Step,
 * which ticks the scene once, so with a manual clock game time passes only as steps are run. The
 * entries write to shared state (GameState, SaveData, Platform.Services) and leave it changed, so
 * what a state shows can also depend on what ran earlier in the process.
 */
using System.Numerics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Timing;

namespace Quiverlight.App;

/// <summary>Drives the built game through real taps and frames into a named state.</summary>
internal sealed class ScreenshotDriver
{
    /// <summary>
    /// Game seconds that one Step stands for; Seconds counts in this unit, so half a second is
    /// about 30 steps.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private readonly GameApp mApp;
    /// <summary>
    /// When false, Sample and the seeding of shared results are skipped and the history states show
    /// what the store already holds. The ranking board does not look at it.
    /// </summary>
    private readonly bool mUseSample;

    public ScreenshotDriver(GameApp app, bool useSample = true)
    {
        mApp = app;
        mUseSample = useSample;
    }

    private static readonly GameMode[] sAllModes = { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };

    /// <summary>Every state a screenshot can show, in the order they are listed, with the play that leads there.</summary>
    private static readonly (string Name, Action<ScreenshotDriver> Play)[] sSteps =
    {
        ("Title", d => { }),
        // The first Tab shows the keyboard's focus where the title opens it: on Start.
        ("Title.Focus", d => d.PressKey(Key.Tab)),
        ("Menu", d => d.mApp.Title.OnClick_menuButton()),
        ("LinkFailed", d =>
        {
            // The menu is opened first so that it lies behind the dialog. The dialog is shown
            // directly, with no link having to fail, and an address without a desktop form becomes
            // an empty text.
            d.mApp.Title.OnClick_menuButton();
            LinkFailedDialog.Show(d.mApp.Canvas, Platform.DesktopUrl.ToDesktop(AppConfig.ReviewUrl(Platform.Services.Device.PackageId)) ?? "");
        }),
        ("SelectGameMode", d => d.mApp.Title.OnClick_startButton()),
        ("Settings", d => d.mApp.Title.OnClick_settingsButton()),
        ("Settings.ResetConfirm", d =>
        {
            // The sample comes before the press because OnClick_reset takes RecordsReset.Count()
            // at the moment it opens the dialog.
            d.Sample(sAllModes);
            d.mApp.Title.OnClick_settingsButton();
            d.Frames(1);
            d.mApp.Settings.OnClick_reset();
        }),
        ("Help", d => { d.mApp.Title.OnClick_menuButton(); d.Frames(1); d.mApp.Menu.OnClick_Help(); }),
        ("Ranking", d => d.mApp.Title.OnClick_rankingButton()),
        ("Ranking.Board", d => d.OpenSampleBoard()),
        ("Ranking.Board.You", d => { d.OpenSampleBoard(); d.mApp.Ranking.ScrollToEnd(); }),
        // Back from the board: the title's card with the standing it has just cached.
        ("Title.RankingCard", d =>
        {
            d.OpenSampleBoard();
            d.mApp.Ranking.OnClickBack();
            // The card's text arrives some frames after the way back. A card that is still null
            // compares as false, so the wait goes on until the text is there or Until gives up.
            d.Until(() => d.mApp.Title.RankingCard?.DetailText.Length > 0);
        }),
        ("Game.Countdown", d => { d.Play(GameMode.Normal); d.Seconds(0.5); }),
        ("Game.Wait", d => { d.Play(GameMode.Normal); d.Seconds(3.2); }),
        ("Game.Target", d => { d.Play(GameMode.Normal); d.WaitForTarget(); }),
        ("Game.RandomTarget", d => { d.Play(GameMode.Random); d.WaitForTarget(); }),
        ("Game.Hit", d => { d.Play(GameMode.Normal); d.WaitForTarget(); d.Seconds(0.25); d.HitTarget(); d.Seconds(0.3); }),
        // What the player is told at once, during the pause after a failed play.
        ("Game.TooSoon", d => { d.Play(GameMode.Normal); d.Seconds(3.5); d.TapBackground(); d.Seconds(0.2); }),
        ("Game.Missed", d => { d.Play(GameMode.Normal); d.WaitForTarget(); d.Seconds(0.3); d.TapBackground(); d.Seconds(0.2); }),
        ("Game.TooFast", d => { d.Play(GameMode.Normal); d.WaitForTarget(); d.HitTarget(); d.Seconds(0.2); }),
        ("Game.TimedOut", d => { d.Play(GameMode.Normal); d.WaitForTarget(); d.Seconds(10.2); }),
        ("Result.Success", d =>
        {
            // A stored best of 150 ms is faster than the hit about 250 ms after the target, so the
            // play succeeds without being a record.
            SaveData.NormalMilliSeconds = 150;
            d.Play(GameMode.Normal); d.WaitForTarget(); d.Seconds(0.25); d.HitTarget(); d.Seconds(1.2);
        }),
        ("Result.NewRecord", d => { d.Play(GameMode.Normal); d.WaitForTarget(); d.Seconds(0.2); d.HitTarget(); d.Seconds(1.2); }),
        ("Result.Average", d =>
        {
            d.Play(GameMode.ThreeTimes);
            // The three waits are 0.23, 0.25 and 0.27 s, so the rounds differ visibly and their
            // average lies near 0.25 s plus the frames of the press.
            for (int i = 0; i < 3; i++) { d.WaitForTarget(); d.Seconds(0.23 + 0.02 * i); d.HitTarget(); }
            d.Seconds(2.2);
        }),
        ("Result.FalseStart", d => { d.Play(GameMode.Normal); d.Seconds(3.5); d.TapBackground(); d.Seconds(1.2); }),
        ("Result.Miss", d => { d.Play(GameMode.Normal); d.WaitForTarget(); d.Seconds(0.3); d.TapBackground(); d.Seconds(1.2); }),
        ("Result.TooFast", d => { d.Play(GameMode.Normal); d.WaitForTarget(); d.HitTarget(); d.Seconds(1.2); }),
        ("Result.TimedOut", d => { d.Play(GameMode.Normal); d.WaitForTarget(); d.Seconds(11.2); }),
        ("History.Empty", d => d.OpenHistory(-1)),
        ("History.Days30", d => { d.Sample(sAllModes); d.OpenHistory(0); }),
        ("History.Days90", d => { d.Sample(sAllModes); d.OpenHistory(1); }),
        ("History.All", d => { d.Sample(sAllModes); d.OpenHistory(2); }),
        ("History.FailuresOnly", d =>
        {
            // Only failed plays are written, and calling SampleClock also moves the game's clock
            // to the time of the samples.
            if (d.mUseSample) History.HistorySample.WriteFailures(SampleClock(), GameMode.Normal);
            d.OpenHistory(-1);
        }),
        ("ExamResult", d => { d.Sample(sAllModes); d.mApp.Title.OnClick_examButton(); }),
        ("ExamResult.Missing", d => { d.Sample(GameMode.Normal, GameMode.Random); d.mApp.Title.OnClick_examButton(); }),
        ("SharePreview.Result", d => d.OpenResultPreview()),
        ("SharePreview.Exam", d =>
        {
            d.Sample(sAllModes);
            d.mApp.Title.OnClick_examButton();
            // The exam screen needs some frames before its share button can be found; a button
            // that is not found is simply not pressed.
            d.Seconds(0.2);
            d.PressNode(d.mApp.Canvas.Find(StepExt.Text(App.Step.ExamResult))?.FindDescendant("ShareButton"));
        }),
        ("ShareSheet", d =>
        {
            // Each press opens the node in which the next button is looked up, so the order is
            // fixed. A null anywhere in the chain ends in a PressNode that does nothing.
            var preview = d.OpenResultPreview();
            d.PressNode(preview?.Root?.Find("ShareButton"));
            d.Seconds(0.2);
            d.PressNode(d.mApp.Scene.FindNode(Share.ShareSheet.NodeName)?.Find("CopyImageButton"));
        }),
        // Versus: two players unless the name ends in ".3P" or ".4P".
        ("VsSetup", d => d.Versus("VsSetup")),
        ("VsSetup.3P", d => d.Versus("VsSetup.3P")),
        ("VsSetup.4P", d => d.Versus("VsSetup.4P")),
        ("VsGame.Ready", d => d.Versus("VsGame.Ready")),
        ("VsGame.Countdown", d => d.Versus("VsGame.Countdown")),
        ("VsGame.Signal", d => d.Versus("VsGame.Signal")),
        ("VsGame.Signal.3P", d => d.Versus("VsGame.Signal.3P")),
        ("VsGame.Signal.4P", d => d.Versus("VsGame.Signal.4P")),
        ("VsGame.RoundResult", d => d.Versus("VsGame.RoundResult")),
        ("VsGame.RoundResult.3P", d => d.Versus("VsGame.RoundResult.3P")),
        ("VsGame.RoundResult.4P", d => d.Versus("VsGame.RoundResult.4P")),
        ("VsGame.Paused", d => d.Versus("VsGame.Paused")),
        ("VsResult", d => d.Versus("VsResult")),
        ("VsResult.3P", d => d.Versus("VsResult.3P")),
        ("VsResult.4P", d => d.Versus("VsResult.4P")),
        // The house offers start here on a fresh service, as on a first start (consent unknown) or a later one.
        ("Ads.Consent", d => d.HouseAds(consent: null)),
        ("Ads.Banner", d => d.HouseAds(consent: true)),
        ("Ads.Interstitial", d => { d.HouseAds(consent: true); d.mApp.Ads.ShowInterstitialAd(); d.Seconds(2.1); }),
        ("Ads.AppOpen", d =>
        {
            SaveData.ClearCount = 3;
            d.HouseAds(consent: true);
            // Losing and regaining the focus imitates the player leaving the game and coming back,
            // with the time away passing in between.
            d.mApp.Scene.SetApplicationFocus(false);
            // Away long enough to count as leaving the game.
            d.Seconds(Quiverlight.Platform.HouseAdService.MinAwaySeconds);
            d.mApp.Scene.SetApplicationFocus(true);
            d.Frames(1);
        }),
        ("Review", d =>
        {
            SaveData.ClearCount = Platform.DesktopReviewFlow.MinClears;
            // A review flow of its own is put in place before the request, so the request meets
            // this one. Its callback does nothing, and the clear count has just been set to the
            // flow's minimum.
            Platform.Services.Review = new Platform.DesktopReviewFlow(d.mApp.AdViews, _ => { }, AppConfig.ReviewUrl(Platform.Services.Device.PackageId));
            Ads.StoreReviewHelper.RequestReview();
        }),
    };

    /// <summary>A new record over the sample history, then the result panel's share button.</summary>
    private Share.SharePreview? OpenResultPreview()
    {
        // The samples are seeded without a latest result because the play below provides it.
        if (mUseSample) Share.ShareSamples.Seed(withLatest: false);
        Play(GameMode.Normal); WaitForTarget(); Seconds(0.2); HitTarget(); Seconds(1.2);
        PressNode(mApp.Result.ShareButton);
        Seconds(0.2);
        // Null when the preview did not open, which the callers must allow for.
        return mApp.Scene.FindNode(Share.SharePreview.NodeName)?.GetComponent<Share.SharePreview>();
    }

    /// <summary>
    /// Presses the centre of a node through the normal input path. For null no frame passes and
    /// nothing is reported, so the state reached before stays on show.
    /// </summary>
    private void PressNode(Quiverlight.Engine.Nodes.Node? node)
    {
        if (node != null) Press(mApp.Scene.ScreenCenterOf(node));
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below sSteps.
    /// The indexes of both arrays match, which Run relies on.
    /// </summary>
    private static readonly string[] sNames = Array.ConvertAll(sSteps, s => s.Name);

    public static IReadOnlyList<string> StepNames => sNames;

    /// <summary>Plays into the named state; false for an unknown name.</summary>
    public bool Run(string step)
    {
        // The name must match exactly, including case. An unknown one returns before any frame has
        // run.
        int index = Array.IndexOf(sNames, step);
        if (index < 0) return false;
        // Lets the app settle before the entry's first call; the frames after it let its last
        // change reach the screen.
        Frames(3);
        sSteps[index].Play(this);
        Frames(3);
        return true;
    }

    /// <summary>The made-up player's plays, unless the screenshot shows a data folder's own.</summary>
    private void Sample(params GameMode[] modes)
    {
        if (mUseSample) History.HistorySample.Write(SampleClock(), modes);
    }

    /// <summary>
    /// Besides returning the clock, this installs it as the game's own, so that periods such as the
    /// last 30 days are measured from the samples' time and not from today.
    /// </summary>
    private static Platform.FixedClock SampleClock()
    {
        var clock = new Platform.FixedClock(History.HistorySample.Now, TimeZoneInfo.Utc);
        Platform.Services.Clock = clock;
        return clock;
    }

    /// <summary>The One-shot history opened from the mode selection, on a period (or the one it keeps, for −1).</summary>
    private void OpenHistory(int period)
    {
        // Goes through the mode selection as a player would, because the history is opened from
        // there and returns there.
        mApp.Title.OnClick_startButton();
        Frames(1);
        mApp.SelectGameMode.OnClick_historyButton(GameMode.Normal);
        if (period >= 0) mApp.History.OnClickPeriod(period);
    }

    /// <summary>
    /// Static, so that one board at a time serves the process even when several drivers are made.
    /// </summary>
    private static Ranking.SampleBoard? sSampleBoard;

    /// <summary>The ranking screen signed in on a populated board of this process, once everything has arrived.</summary>
    private void OpenSampleBoard()
    {
        Platform.Services.Clock = new Platform.FixedClock(Ranking.SampleBoard.Now, TimeZoneInfo.Utc);
        // Registered only while no board has been made yet. The handler reads the field when the
        // process ends, so it disposes the board that is current then, not the first one.
        if (sSampleBoard == null) AppDomain.CurrentDomain.ProcessExit += (_, _) => sSampleBoard?.Dispose();
        sSampleBoard?.Dispose();
        // Answers are posted to the scene's main thread, so frames must go on running while they
        // are awaited; Until does that.
        sSampleBoard = Ranking.SampleBoard.Open(mApp.Scene.MainThread.Post, Platform.Services.Urls);
        var games = sSampleBoard.Games;
        Platform.Services.GameServices = games;
        // The callback is left empty because the next line watches IsAuthenticated instead.
        games.Authenticate(_ => { });
        Until(() => games.IsAuthenticated);
        mApp.Title.OnClick_rankingButton();
        Until(() => mApp.Ranking.IsSettled);
    }

    /// <summary>Frames until <paramref name="done"/> holds; answers of other threads are waited for, at most 20 s.</summary>
    private void Until(Func<bool> done)
    {
        // Measured in real time, since a manual clock may run far faster than the threads being
        // waited for. After the limit it returns without an error.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < 20)
        {
            Step();
            // Gives other threads a moment to answer, but is skipped when this very step fulfilled
            // the condition.
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Starts the desktop's house offers with the consent already given or refused (null: not asked yet).</summary>
    private void HouseAds(bool? consent)
    {
        // Stored as 1 for given and 2 for refused, before the service is created. Null leaves the
        // stored value as it is.
        if (consent is bool yes) Platform.Services.Store.SetInt(Platform.HouseAdService.ConsentKey, yes ? 1 : 2);
        var service = new Platform.HouseAdService(mApp.Scene, mApp.AdViews, AppConfig.OtherAppUrls.Count);
        Platform.Services.Ads = service;
        // The controller and Platform.Services must hold the same service, or the two would act on
        // different ones.
        mApp.Ads.UseService(service);
        Frames(4);
    }

    private void Versus(string step) => new Quiverlight.Versus.VsScreenshotDriver(mApp, this).Run(step);

    private void Play(GameMode mode)
    {
        // Set before the start, and read again by HitTarget to choose the button.
        GameState.Mode = mode;
        mApp.Game.StartGame();
    }

    internal void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    internal void Seconds(double s)
    {
        // Rounds up to whole frames: 0.25 s takes about 15 steps, and 0 takes none.
        for (double t = 0; t < s; t += Frame) Step();
    }

    internal void Step()
    {
        // A manual clock is moved before the tick so that the tick sees the new time. With another
        // clock time passes by itself, and Seconds then only counts frames.
        if (mApp.Scene.RealtimeClock is ManualRealtimeClock manual) manual.Advance(Frame);
        mApp.Scene.Tick();
        // Each frame counts as on screen the moment it is drawn.
        mApp.Scene.FramePresented(mApp.Scene.RealtimeClock.Now);
    }

    private void WaitForTarget()
    {
        // Returns at once if the target is already shown, and gives up silently after 720 steps,
        // which is 12 s of game time.
        for (int i = 0; i < 60 * 12 && !(mApp.Game.IsPlaying && mApp.Game.IsStimulusShown); i++) Step();
    }

    private void HitTarget()
    {
        // The random mode shows its target on the small button, the other modes on the big one.
        // Without a button nothing is pressed.
        var target = GameState.Mode == GameMode.Random ? mApp.Game.smallButton : mApp.Game.bigButton;
        if (target != null) Press(mApp.Scene.ScreenCenterOf(target));
    }

    /// <summary>A key pressed and released, as the keyboard sends it.</summary>
    private void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        // Down and up are handled in separate frames, each stamped with the clock at its own
        // moment, so the key is seen as held for one frame.
        mApp.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, mApp.Scene.RealtimeClock.Now, Key: key, Modifiers: modifiers));
        Step();
        mApp.Scene.Enqueue(new InputEvent(InputEventKind.KeyUp, mApp.Scene.RealtimeClock.Now, Key: key, Modifiers: modifiers));
        Step();
    }

    /// <summary>
    /// A point 40 pixels in from two edges of the screen, used for taps that should not hit the
    /// target.
    /// </summary>
    private void TapBackground() => Press(new Vector2(40, mApp.Scene.ScreenHeight - 40));

    /// <summary>
    /// A tap lasts two frames, so time a caller waits afterwards counts from the release. Both
    /// events carry the same pointer number and position, which makes them one press in one place.
    /// </summary>
    private void Press(Vector2 screen)
    {
        double now = mApp.Scene.RealtimeClock.Now;
        mApp.Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, now, -1, screen.X, screen.Y));
        Step();
        mApp.Scene.Enqueue(new InputEvent(InputEventKind.PointerUp, mApp.Scene.RealtimeClock.Now, -1, screen.X, screen.Y));
        Step();
    }
}
