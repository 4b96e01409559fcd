using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.Tests.Solo;

/// <summary>The whole game on a virtual clock: frames are stepped by hand and taps are real pointer events.</summary>
public sealed class GameFixture : IDisposable
{
    // A binary fraction keeps every frame-clock sum exact in single precision.
    public double Frame { get; set; } = 1.0 / 64.0;

    public GameFixture(string language = "English", IGameServices? games = null, IKeyValueStore? store = null, double presentLatency = 0.002, IAdService? ads = null)
    {
        PresentLatency = presentLatency;
        Log = TestServices.UseDefaults();
        if (games != null) Services.GameServices = games;
        if (store != null) Services.Store = store;
        Services.Localization = new DesktopLocalization { CurrentLanguage = language };
        Services.Device = new FixedDeviceInfo { SystemLanguage = language == "Japanese" ? "ja-JP" : "en-US" };
        Services.Clock = new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc));
        HistoryStore.ClearCache();
        TitleController.ResetForTests();
        Services.Ads = ads;
        AdsController.sSkipNextAppOpenAd = false;
        GameState.Mode = GameMode.Normal;
        Clock = new ManualRealtimeClock();
        Random = new QueuedRandom();
        Scene = new Scene(Clock, Random);
        Scene.Resize(540, 960);
        App = GameApp.Create(Scene);
        Step(2);
    }

    public MemoryLog Log { get; }
    public ManualRealtimeClock Clock { get; }
    public QueuedRandom Random { get; }
    public Scene Scene { get; }
    public GameApp App { get; }
    public Quiverlight.Solo.GameController Game => App.Game;
    public Quiverlight.Solo.ResultController Result => App.Result;

    /// <summary>How long after its tick began each frame reaches the screen; NaN: the host reports nothing.</summary>
    public double PresentLatency { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            Scene.Tick();
            if (!double.IsNaN(PresentLatency)) Scene.FramePresented(Clock.Now + PresentLatency);
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>
    /// Press and release at a screen point; the press is handled in the next frame. It is stamped half a
    /// frame after the current frame began (after its present) unless <paramref name="at"/> says when.
    /// </summary>
    public void Tap(System.Numerics.Vector2 screen, double? at = null)
    {
        Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, at ?? Clock.Now + Frame / 2, 1, screen.X, screen.Y));
        Step();
        Scene.Enqueue(new InputEvent(InputEventKind.PointerUp, Clock.Now, 1, screen.X, screen.Y));
        Step();
    }

    /// <summary>Escape (the back key) down and up again, a frame each.</summary>
    public void PressBack()
    {
        Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, Clock.Now, Key: Key.Escape));
        Step();
        Scene.Enqueue(new InputEvent(InputEventKind.KeyUp, Clock.Now, Key: Key.Escape));
        Step();
    }

    public void Tap(Node node, double? at = null) => Tap(Scene.ScreenCenterOf(node), at);

    /// <summary>A point of the game screen's background, away from every target and text.</summary>
    public void TapBackground() => Tap(BackgroundPoint);

    /// <summary>Starts a play in <paramref name="mode"/>; the random wait is the minimum unless given.</summary>
    public void Play(GameMode mode, params float[] waitFractions)
    {
        foreach (var f in waitFractions) Random.Push(f);
        GameState.Mode = mode;
        App.Game.StartGame();
    }

    public void StepUntilTarget(int maxFrames = 60 * 12)
    {
        for (int i = 0; i < maxFrames && !(Game.IsPlaying && Game.IsStimulusShown); i++) Step();
        Assert.True(Game.IsStimulusShown, "the target never appeared");
        TargetShownAt = Clock.Now + PresentLatency;
    }

    /// <summary>A one-shot play hit 15 frames after its target showed (250 ms), run until its result panel opens.</summary>
    public void PlayOneShotToResult()
    {
        Play(GameMode.Normal, 0.5f);
        StepUntilTarget();
        Step(15);
        Tap(Target);
        for (int i = 0; i < 120 && !Result.RootUI!.ActiveSelf; i++) Step();
        Assert.True(Result.RootUI!.ActiveSelf, "the result panel never opened");
    }

    /// <summary>When the frame that first showed the target was presented (after <see cref="StepUntilTarget"/>).</summary>
    public double TargetShownAt { get; private set; } = double.NaN;

    /// <summary>
    /// A press stamped <paramref name="seconds"/> after the target reached the screen: frames run until
    /// that moment, the press is handled by the frame after it, as in the window.
    /// </summary>
    public void TapAfterTarget(double seconds, bool onTarget = true)
    {
        double at = TargetShownAt + seconds;
        while (Clock.Now + Frame <= at) Step();
        Tap(onTarget ? Scene.ScreenCenterOf(Target) : BackgroundPoint, at);
    }

    public static readonly System.Numerics.Vector2 BackgroundPoint = new(30, 930);

    public Node Target => (GameState.Mode == GameMode.Random ? Game.smallButton : Game.bigButton)!;

    public void Dispose()
    {
        Scene.Dispose();
        HistoryStore.ClearCache();
        TestServices.UseDefaults();
    }
}
