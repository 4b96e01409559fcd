using BenchmarkDotNet.Attributes;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Tests;
using Quiverlight.Versus;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// A versus frame while four players wait for the signal: the update alone (presses looked for, the
/// clock read), and the update plus the render into a 720 × 1280 surface. The virtual clock stands
/// still, so the wait never ends and every frame does the same work.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class VsFrameBenchmark
{
    private Scene mScene = null!;
    private SKSurface mSurface = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        var clock = new ManualRealtimeClock();
        // The longest random wait, so the signal stays far off.
        mScene = new Scene(clock, new QueuedRandom(1f, 1f, 1f));
        mScene.Resize(720, 1280);
        var app = GameApp.Create(mScene);
        VsSettings.PlayerCount = 4;
        app.UI.ShowUI(Step.VsSetup, true);
        mScene.Tick();
        app.VsSetup.OnClick_start();
        for (int i = 0; i < 60 * 4 && app.VsGame.CurrentPhase != VsGameController.Phase.Waiting; i++)
        {
            clock.Advance(1.0 / 60);
            mScene.Tick();
        }
        if (app.VsGame.CurrentPhase != VsGameController.Phase.Waiting)
            throw new InvalidOperationException("the versus round did not reach the wait");
        mSurface = SKSurface.Create(new SKImageInfo(720, 1280, SKColorType.Bgra8888, SKAlphaType.Premul));
        // Warm the text caches and the first draw.
        for (int i = 0; i < 5; i++) Frame();
    }

    [Benchmark]
    public void Update() => mScene.Tick();

    [Benchmark]
    public void Frame()
    {
        mScene.Tick();
        mScene.Render(mSurface.Canvas);
        mSurface.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mSurface.Dispose();
        mScene.Dispose();
    }
}
