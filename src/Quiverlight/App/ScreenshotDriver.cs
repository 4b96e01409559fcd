using System.Numerics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Timing;

namespace Quiverlight.App;

/// <summary>Drives the built game through real taps and frames into a named state.</summary>
internal sealed class ScreenshotDriver
{
    private const double Frame = 1.0 / 60.0;
    private readonly GameApp mApp;

    public ScreenshotDriver(GameApp app) { mApp = app; }

    public void Run(string step)
    {
        Frames(3);
        switch (step)
        {
            case "Title": break;
            case "Menu": mApp.Title.OnClick_menuButton(); break;
            case "SelectGameMode": mApp.Title.OnClick_startButton(); break;
            case "Ranking": mApp.Title.OnClick_rankingButton(); break;
            case "Game.Countdown": Play(GameMode.Normal); Seconds(0.5); break;
            case "Game.Wait": Play(GameMode.Normal); Seconds(3.2); break;
            case "Game.Target": Play(GameMode.Normal); WaitForTarget(); break;
            case "Game.RandomTarget": Play(GameMode.Random); WaitForTarget(); break;
            case "Game.Hit": Play(GameMode.Normal); WaitForTarget(); Seconds(0.25); HitTarget(); Seconds(0.3); break;
            case "Result.Success":
                SaveData.NormalMilliSeconds = 150;
                Play(GameMode.Normal); WaitForTarget(); Seconds(0.25); HitTarget(); Seconds(1.2); break;
            case "Result.NewRecord": Play(GameMode.Normal); WaitForTarget(); Seconds(0.2); HitTarget(); Seconds(1.2); break;
            case "Result.Average":
                Play(GameMode.ThreeTimes);
                for (int i = 0; i < 3; i++) { WaitForTarget(); Seconds(0.23 + 0.02 * i); HitTarget(); }
                Seconds(2.2);
                break;
            case "Result.FalseStart": Play(GameMode.Normal); Seconds(3.5); TapBackground(); Seconds(1.2); break;
            case "Result.Miss": Play(GameMode.Normal); WaitForTarget(); Seconds(0.3); TapBackground(); Seconds(1.2); break;
            default:
                if (step.StartsWith("Vs", StringComparison.Ordinal)) new Quiverlight.Versus.VsScreenshotDriver(mApp).Run(step);
                break;
        }
        Frames(3);
    }

    private void Play(GameMode mode)
    {
        GameState.Mode = mode;
        mApp.Game.StartGame();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    private void Seconds(double s)
    {
        for (double t = 0; t < s; t += Frame) Step();
    }

    private void Step()
    {
        if (mApp.Scene.RealtimeClock is ManualRealtimeClock manual) manual.Advance(Frame);
        mApp.Scene.Tick();
    }

    private void WaitForTarget()
    {
        for (int i = 0; i < 60 * 12 && !(mApp.Game.IsPlaying && mApp.Game.IsStimulusShown); i++) Step();
    }

    private void HitTarget()
    {
        var target = GameState.Mode == GameMode.Random ? mApp.Game.smallButton : mApp.Game.bigButton;
        if (target != null) Press(mApp.Scene.ScreenCenterOf(target));
    }

    private void TapBackground() => Press(new Vector2(40, mApp.Scene.ScreenHeight - 40));

    private void Press(Vector2 screen)
    {
        double now = mApp.Scene.RealtimeClock.Now;
        mApp.Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, now, -1, screen.X, screen.Y));
        Step();
        mApp.Scene.Enqueue(new InputEvent(InputEventKind.PointerUp, mApp.Scene.RealtimeClock.Now, -1, screen.X, screen.Y));
        Step();
    }
}
