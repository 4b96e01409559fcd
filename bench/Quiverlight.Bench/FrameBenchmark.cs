using BenchmarkDotNet.Attributes;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// One steady-state frame, update plus a full render into a 720 × 1280 surface, of every screenshot step
/// in both languages. The virtual clock stands still between frames, so waits never end and every frame
/// does the same work.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBenchmark
{
    private Scene mScene = null!;
    private SKSurface mSurface = null!;

    // QUIVERLIGHT_BENCH_STEPS=History,Share runs only the steps starting with one of the names.
    public static IEnumerable<string> Steps => Environment.GetEnvironmentVariable("QUIVERLIGHT_BENCH_STEPS") is { Length: > 0 } only
        ? GameApp.ScreenshotSteps.Where(s => only.Split(',').Any(o => s.StartsWith(o, StringComparison.Ordinal)))
        : GameApp.ScreenshotSteps;

    [ParamsSource(nameof(Steps))]
    public string Screen { get; set; } = "Title";

    [Params("en", "ja")]
    public string Lang { get; set; } = "en";

    [GlobalSetup]
    public void Setup()
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = Lang == "ja" ? "ja-JP" : "en-US" };
        var clock = new ManualRealtimeClock();
        mScene = new Scene(clock, new SystemRandom(seed: 1));
        mScene.Resize(720, 1280);
        var app = GameApp.Create(mScene);
        app.ShowForScreenshot(Screen);
        mSurface = SKSurface.Create(new SKImageInfo(720, 1280, SKColorType.Bgra8888, SKAlphaType.Premul));
        // Warm the text caches and the first draw.
        for (int i = 0; i < 5; i++) Frame();
    }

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
