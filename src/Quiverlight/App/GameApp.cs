using Quiverlight.Ads;
using Quiverlight.Engine;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Solo;
using Quiverlight.Versus;

namespace Quiverlight.App;

/// <summary>
/// Builds the whole game into a scene: the root canvas with every screen as a direct child, and the
/// controllers on their named objects. The app opens on the title screen.
/// </summary>
public sealed class GameApp
{
    private readonly List<ShellLayer> mLayers = new();

    private GameApp(Scene scene) { Scene = scene; }

    public Scene Scene { get; }
    public Node Canvas { get; private set; } = null!;
    public UIController UI { get; private set; } = null!;
    public TitleController Title { get; private set; } = null!;
    public MenuController Menu { get; private set; } = null!;
    public SelectGameModeController SelectGameMode { get; private set; } = null!;
    public GameController Game { get; private set; } = null!;
    public ResultController Result { get; private set; } = null!;
    public RankingController Ranking { get; private set; } = null!;
    public NameDialog NameDialog { get; private set; } = null!;
    public Norms.ExamResultController ExamResult { get; private set; } = null!;
    public History.HistoryController History { get; private set; } = null!;
    public AdsController Ads { get; private set; } = null!;
    public HouseAdViews AdViews { get; private set; } = null!;
    public StoreReviewHelper Review { get; private set; } = null!;
    public VsSetupController VsSetup { get; private set; } = null!;
    public VsGameController VsGame { get; private set; } = null!;
    public VsResultController VsResult { get; private set; } = null!;
    public SettingsController Settings { get; private set; } = null!;
    public HelpController Help { get; private set; } = null!;

    /// <summary>Builds the game. Platform services (<see cref="Services"/>) must be set first.</summary>
    public static GameApp Create(Scene scene)
    {
        Services.RequireAll();
        var app = new GameApp(scene);
        app.Build();
        return app;
    }

    private void Build()
    {
        EngineLog.Warning = Log.Warning;
        EngineLog.Error = Log.Error;
        BackKey.Bind(Scene.Input);
        Scene.Input.HasKeyboard = Services.Device.KeyboardCount > 0;
        Scene.ClearColor = Theme.Bg;
        SafeAreaUtil.SetScreen(Scene.ScreenWidth, Scene.ScreenHeight);
        // The desktop's safe area is the whole window, whatever its size.
        Scene.Resized += (w, h) => SafeAreaUtil.SetScreen(w, h);
        // Texts are written while the screens are built, so the language must be known first.
        LanguageOverride.Apply();

        var systems = Scene.CreateRoot("Systems");
        UI = Add<UIController>(systems);
        Title = Add<TitleController>(systems);
        Menu = Add<MenuController>(systems);
        SelectGameMode = Add<SelectGameModeController>(systems);
        Game = Add<GameController>(systems);
        Result = Add<ResultController>(systems);
        Ranking = Add<RankingController>(systems);
        NameDialog = Add<NameDialog>(systems);
        ExamResult = Add<Norms.ExamResultController>(systems);
        // Not in the build list: the history screen is built the first time it opens.
        History = systems.CreateChild(nameof(Quiverlight.History.HistoryController)).AddComponent<History.HistoryController>();
        Quiverlight.History.HistoryScreen.Bind(Scene);
        Ads = Add<AdsController>(systems);
        AdViews = Add<HouseAdViews>(systems);
        Review = Add<StoreReviewHelper>(systems);
        VsSetup = Add<VsSetupController>(systems);
        VsGame = Add<VsGameController>(systems);
        VsResult = Add<VsResultController>(systems);
        Settings = Add<SettingsController>(systems);
        Settings.LanguageChanged = RelocalizeShownFirst;
        Settings.RelocalizeRest = () => RelocalizeStep();
        // A screen or overlay about to open must not show the old language.
        UI.BeforeShow = FinishRelocalize;
        // Over every screen and panel that links to it.
        Help = Add<HelpController>(systems);
        VsTouchInput.Bind(Scene);
        VsSession.Bind(Scene);
        // Back in the window, scores that waited for the service are sent.
        Scene.FocusChanged += focused => { if (focused) ScoreSubmitter.OnReturn(); };

        Canvas = Scene.CreateRoot("Canvas");
        Canvas.AddComponent<Canvas>().ReferenceWidth = SafeAreaUtil.ReferenceWidth;
        // The banner's backdrop: never hidden by screen switching, empty while there is no banner.
        Canvas.CreateChild(UIController.AdBackgroundName).Rect.Stretch();
        // Screens first, then the overlays, which draw over them in the order they were added.
        foreach (var layer in mLayers) if (layer is ShellScreen) layer.Build(Canvas);
        foreach (var layer in mLayers) if (layer is not ShellScreen) layer.Build(Canvas);

        UI.ShowUI(Step.Title, true);
        ExternalLink.Failed = address => LinkFailedDialog.Show(Canvas, address);
        QueueAhead();
    }

    /// <summary>
    /// What the first opening of each screen would do once, done ahead while the game rests: the history
    /// screen built, and every screen and overlay drawn once where nobody sees it (its texts' glyphs,
    /// pictures and drawing code ready). Each step checks what stands when it runs.
    /// </summary>
    private void QueueAhead()
    {
        var ahead = Scene.Ahead;
        ahead.Clear();
        long started = 0;
        ahead.Add(() =>
        {
            started = System.Diagnostics.Stopwatch.GetTimestamp();
            Quiverlight.History.HistoryScreen.Ensure();
        });
        foreach (var layer in mLayers) ahead.Add(layer.PrepareAhead);
        // Made per use: built and drawn once here, without a card.
        ahead.Add(() => ShellOverlay.Rehearse<Quiverlight.Share.SharePreview>(Canvas));
        ahead.Add(() => ShellOverlay.Rehearse<Quiverlight.Share.ShareSheet>(Canvas));
        // Built just before; filled for the mode that would open now (the opening fills it again, for the mode chosen then).
        ahead.Add(History.PrepareAhead);
        // A share card's data made once and dropped: the first formatting of its dates and numbers takes milliseconds.
        ahead.Add(() => _ = Quiverlight.Share.ShareCardData.ForResult(GameMode.Normal, 250, isNewRecord: true));
        ahead.Add(() => Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"GameApp: every screen drawn ahead, {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms after it began")));
    }

    /// <summary>
    /// Writes every text again in the current language, at once: each screen and overlay is built anew
    /// where it stood, open as it was, and the banner with it.
    /// </summary>
    public void Relocalize()
    {
        BeginRelocalize(shownOnly: false);
        FinishRelocalize();
    }

    // Layers still in the old language, built anew over the next frames.
    private readonly List<ShellLayer> mStale = new();
    // The rebuilding's own time (not the frames between its steps) and the frames it was spread over.
    private long mRelocalizeTicks;
    private int mRelocalizeFrames;

    /// <summary>
    /// The language changed on a screen the player is looking at: what shows is built anew at once, the hidden
    /// screens and overlays over the next frames (<see cref="RelocalizeStep"/>), so that the frame of the change
    /// holds only what it shows. Whatever opens before they are done finishes them first.
    /// </summary>
    public void RelocalizeShownFirst() => BeginRelocalize(shownOnly: true);

    /// <summary>Hidden layers still in the old language.</summary>
    public bool RelocalizePending => mStale.Count > 0;

    /// <summary>
    /// Builds hidden layers anew for about <paramref name="budgetMs"/>, at least one and at most <paramref name="most"/>;
    /// true while some remain.
    /// </summary>
    public bool RelocalizeStep(double budgetMs = 1.0, int most = 4)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int done = 0; mStale.Count > 0 && done < most; done++)
        {
            RebuildStale(mStale.Count - 1);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
        }
        mRelocalizeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        mRelocalizeFrames++;
        if (mStale.Count > 0) return true;
        Relocalized();
        return false;
    }

    /// <summary>Every layer still in the old language built anew now.</summary>
    public void FinishRelocalize()
    {
        if (mStale.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (mStale.Count > 0) RebuildStale(mStale.Count - 1);
        mRelocalizeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        mRelocalizeFrames++;
        Relocalized();
    }

    private void BeginRelocalize(bool shownOnly)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        mStale.Clear();
        foreach (var layer in mLayers) Relocalize(layer, shownOnly);
        Relocalize(History, shownOnly);
        AdViews.Relocalize();
        FitLayers();
        mRelocalizeTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        mRelocalizeFrames = 1;
        if (mStale.Count == 0) Relocalized();
    }

    private void Relocalize(ShellLayer layer, bool shownOnly)
    {
        if (shownOnly && !layer.IsOpen && layer.Root != null) mStale.Add(layer);
        else layer.Rebuild();
    }

    private void RebuildStale(int index)
    {
        var layer = mStale[index];
        mStale.RemoveAt(index);
        layer.Rebuild();
        // A root built anew takes the safe area and the banner's room like the others.
        FitLayers();
    }

    private void FitLayers()
    {
        UI.ApplySafeArea();
        UI.SetBottomReserve(UI.BottomReserve);
    }

    private void Relocalized()
    {
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"GameApp: every screen rebuilt in {Services.Localization.CurrentLanguage} in {mRelocalizeTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.0} ms over {mRelocalizeFrames} frame(s)"));
        // Every text is new: drawn ahead again, in the new language's glyphs.
        QueueAhead();
    }

    /// <summary>A controller on its own node under "Systems", named after its type; screens and overlays are built later.</summary>
    private T Add<T>(Node systems) where T : Component, new()
    {
        var controller = systems.CreateChild(typeof(T).Name).AddComponent<T>();
        if (controller is ShellLayer layer) mLayers.Add(layer);
        return controller;
    }

    /// <summary>Names of the states <see cref="ShowForScreenshot"/> can show.</summary>
    public static IReadOnlyList<string> ScreenshotSteps => ScreenshotDriver.StepNames;

    /// <summary>
    /// Plays the game into the named state for a screenshot, frame by frame on the scene's clock.
    /// False for an unknown name. The scene should run on a <see cref="ManualRealtimeClock"/>.
    /// With <paramref name="useSample"/> the history and overall-result steps first write a made-up
    /// player's plays into the current store; without, they show what the store holds.
    /// </summary>
    public bool ShowForScreenshot(string step, bool useSample = true) => new ScreenshotDriver(this, useSample).Run(step);
}
