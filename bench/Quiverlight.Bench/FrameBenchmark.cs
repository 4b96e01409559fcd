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
/// does the same work. The step <see cref="FloorStep"/> measures the least any full frame costs: the
/// surface cleared and one full-screen picture copied into it. A frame in which nothing changed copies
/// the one before; <see cref="Anew"/> draws every frame anew instead, to see what drawing the screen costs.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBenchmark
{
    public const string FloorStep = "Floor";

    private Scene mScene = null!;
    private SKSurface mSurface = null!;
    private SKImage? mFloorImage;
    private SKPaint? mFloorPaint;

    // QUIVERLIGHT_BENCH_STEPS=History,Share runs only the steps starting with one of the names.
    public static IEnumerable<string> Steps => Environment.GetEnvironmentVariable("QUIVERLIGHT_BENCH_STEPS") is { Length: > 0 } only
        ? AllSteps.Where(s => only.Split(',').Any(o => s.StartsWith(o, StringComparison.Ordinal)))
        : AllSteps;

    private static IEnumerable<string> AllSteps => GameApp.ScreenshotSteps.Prepend(FloorStep);

    internal Scene Scene => mScene;

    /// <summary>Every frame drawn as if something had changed; QUIVERLIGHT_BENCH_ANEW=1 sets it for a whole run.</summary>
    public bool Anew { get; set; } = Environment.GetEnvironmentVariable("QUIVERLIGHT_BENCH_ANEW") == "1";

    [ParamsSource(nameof(Steps))]
    public string Screen { get; set; } = "Title";

    [Params("en", "ja")]
    public string Lang { get; set; } = "en";

    /// <summary>The picture's size in pixels; the window's default is 540 × 960.</summary>
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;

    [GlobalSetup]
    public void Setup()
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = Lang == "ja" ? "ja-JP" : "en-US" };
        var clock = new ManualRealtimeClock();
        mScene = new Scene(clock, new SystemRandom(seed: 1));
        mScene.Resize(Width, Height);
        var app = GameApp.Create(mScene);
        mSurface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        if (Screen == FloorStep)
        {
            mScene.Render(mSurface.Canvas);
            mFloorImage = mSurface.Snapshot();
            mFloorPaint = new SKPaint { BlendMode = SKBlendMode.Src };
        }
        else app.ShowForScreenshot(Screen);
        // Warm the text caches and the first draw.
        long first = System.Diagnostics.Stopwatch.GetTimestamp();
        Frame();
        FirstFrameMicros = System.Diagnostics.Stopwatch.GetElapsedTime(first).TotalMicroseconds;
        for (int i = 1; i < 5; i++) Frame();
    }

    /// <summary>The first frame after the step was shown: what opening the screen costs the frame.</summary>
    public double FirstFrameMicros { get; private set; }

    [Benchmark]
    public void Frame()
    {
        if (mFloorImage != null)
        {
            mSurface.Canvas.Clear(SKColors.Black);
            mSurface.Canvas.DrawImage(mFloorImage, 0, 0, SKSamplingOptions.Default, mFloorPaint);
            mSurface.Flush();
            return;
        }
        mScene.Tick();
        if (Anew) mScene.Redraw();
        mScene.Render(mSurface.Canvas);
        mSurface.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mFloorImage?.Dispose();
        mFloorPaint?.Dispose();
        mSurface.Dispose();
        mScene.Dispose();
    }
}
