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
    public const double Frame = 1.0 / 64.0;

    public GameFixture(string language = "English", IGameServices? games = null, IKeyValueStore? store = null)
    {
        Log = TestServices.UseDefaults();
        if (games != null) Services.GameServices = games;
        if (store != null) Services.Store = store;
        Services.Localization = new DesktopLocalization { CurrentLanguage = language };
        Services.Device = new FixedDeviceInfo { SystemLanguage = language == "Japanese" ? "ja-JP" : "en-US" };
        Services.Clock = new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc));
        HistoryStore.ClearCache();
        TitleController.ResetForTests();
        StoreReviewHelper.ResetForTests();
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

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            Scene.Tick();
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Press and release at a screen point; the press is handled in the next frame.</summary>
    public void Tap(System.Numerics.Vector2 screen)
    {
        Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, Clock.Now, 1, screen.X, screen.Y));
        Step();
        Scene.Enqueue(new InputEvent(InputEventKind.PointerUp, Clock.Now, 1, screen.X, screen.Y));
        Step();
    }

    public void Tap(Node node) => Tap(Scene.ScreenCenterOf(node));

    /// <summary>A point of the game screen's background, away from every target and text.</summary>
    public void TapBackground() => Tap(new System.Numerics.Vector2(30, 930));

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
    }

    public Node Target => (GameState.Mode == GameMode.Random ? Game.smallButton : Game.bigButton)!;

    public void Dispose()
    {
        Scene.Dispose();
        HistoryStore.ClearCache();
        TestServices.UseDefaults();
    }
}
