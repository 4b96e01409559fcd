using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Tests.Solo;
using Quiverlight.Versus;

namespace Quiverlight.Tests.Versus;

/// <summary>
/// The whole game on the virtual clock for versus: key presses and clicks with chosen timestamps, and,
/// when <see cref="PresentLatency"/> is set, every frame reported as presented that long after its tick.
/// </summary>
public sealed class VsFixture : IDisposable
{
    public const double Frame = 1.0 / 64.0;

    private readonly GameFixture mGame;

    public VsFixture(string language = "English", IDeviceInfo? device = null, IAdService? ads = null)
    {
        VsDeviceSupport.ResetForTests();
        VsGameState.Match = null;
        mGame = new GameFixture(language, ads: ads);
        if (device != null) Services.Device = device;
    }

    public GameFixture Game => mGame;
    public ManualRealtimeClock Clock => mGame.Clock;
    public QueuedRandom Random => mGame.Random;
    public Quiverlight.Engine.Scene Scene => mGame.Scene;
    public GameApp App => mGame.App;
    public MemoryLog Log => mGame.Log;
    public VsGameController Vs => App.VsGame;
    public VsSetupController Setup => App.VsSetup;
    public VsResultController Result => App.VsResult;
    public VsMatch? Match => Vs.Match;

    /// <summary>Seconds from a tick to the present of its picture; null: no presentation reports (headless).</summary>
    public double? PresentLatency { get; set; }

    public static readonly int[] Keys2 = { 'f', 'j' };
    public static readonly int[] Keys4 = { 'z', 'm', 'q', 'p' };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            Scene.Tick();
            if (PresentLatency is double latency) Scene.FramePresented(Clock.Now + latency);
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-9));

    /// <summary>Opens the setup, chooses players and target, and starts; the random wait is the given fraction of 1.5..5 s.</summary>
    public void StartMatch(int players, int winTarget, float waitFraction = 0f)
    {
        VsSettings.PlayerCount = players;
        VsSettings.WinTarget = winTarget;
        App.UI.ShowUI(Quiverlight.App.Step.VsSetup, true);
        Step();
        for (int i = 0; i < 50; i++) Random.Push(waitFraction);
        Setup.OnClick_start();
        Step();
    }

    public void KeyDown(int key, double at, bool repeat = false)
        => Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, at, Key: Key.Other, KeyCode: key, IsRepeat: repeat));

    public void KeyUp(int key, double at)
        => Scene.Enqueue(new InputEvent(InputEventKind.KeyUp, at, Key: Key.Other, KeyCode: key));

    /// <summary>A press and release of a player's key, both stamped <paramref name="at"/>, delivered with the next frame.</summary>
    public void KeyTap(int key, double at)
    {
        KeyDown(key, at);
        KeyUp(key, at + 0.00001);
    }

    public void Click(Vector2 screenTopLeft, double at, long pointer = -1)
    {
        Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, at, pointer, screenTopLeft.X, screenTopLeft.Y));
        Scene.Enqueue(new InputEvent(InputEventKind.PointerUp, at + 0.00001, pointer, screenTopLeft.X, screenTopLeft.Y));
    }

    /// <summary>A zone's centre in top-left screen pixels, for clicks.</summary>
    public Vector2 ZoneCenterTopLeft(int zone)
    {
        var c = Vs.Layout.CenterOf(zone);
        return new Vector2(c.X, Scene.ScreenHeight - c.Y);
    }

    public void StepUntil(VsGameController.Phase phase, int maxFrames = 64 * 15)
    {
        for (int i = 0; i < maxFrames && Vs.CurrentPhase != phase; i++) Step();
        Assert.Equal(phase, Vs.CurrentPhase);
    }

    /// <summary>Steps to the first frame after the signal, so its presentation (if reported) is known.</summary>
    public double StepUntilSignal()
    {
        StepUntil(VsGameController.Phase.Signaled);
        Step();
        return Vs.SignalTime;
    }

    /// <summary>Plays a round to its result: each player's press at the given seconds after the signal (null: no press), all delivered in one frame.</summary>
    public VsRoundResult PlayRound(int[] keys, params double?[] afterSignal)
    {
        double signal = StepUntilSignal();
        double latest = 0;
        for (int p = 0; p < afterSignal.Length; p++) if (afterSignal[p] is double t) latest = Math.Max(latest, t);
        // The clock passes every press before the frame that delivers them.
        while (Clock.Now < signal + latest) Step();
        for (int p = afterSignal.Length - 1; p >= 0; p--)
            if (afterSignal[p] is double t) KeyTap(keys[p], signal + t);
        for (int i = 0; i < 64 * 3 && Vs.CurrentPhase == VsGameController.Phase.Signaled; i++) Step();
        Assert.Equal(VsGameController.Phase.RoundResult, Vs.CurrentPhase);
        return Vs.LastResult!;
    }

    /// <summary>Past the 1.5 s round result.</summary>
    public void FinishRoundDisplay() => StepSeconds(VsGameController.RoundResultSec + Frame);

    public void Dispose()
    {
        mGame.Dispose();
        VsGameState.Match = null;
        VsDeviceSupport.ResetForTests();
        VsTouchInput.ResetForTests();
    }
}
