using BenchmarkDotNet.Attributes;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// The history screen with 120 days of play in two modes (so "All" is a 120-point daily series) and the
/// overall result: switching tab or period (a whole refresh from the store), redrawing the chart alone once
/// its pools are warm, a tab switch followed by the frame that shows it, and opening the overall result.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class HistoryScreenBenchmark
{
    private static readonly DateTime Now = new(2026, 6, 15, 20, 0, 0, DateTimeKind.Utc);
    private Scene mScene = null!;
    private GameApp mApp = null!;
    private HistoryController mHistory = null!;
    private HistorySeries.Series mNormal = null!, mRandom = null!;
    private SKSurface mSurface = null!;
    private int mFlip;

    [GlobalSetup]
    public void Setup()
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        var clock = new FixedClock(Now, TimeZoneInfo.Utc);
        Services.Clock = clock;
        var random = new Random(5);
        foreach (var mode in new[] { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes })
        {
            for (int d = 119; d >= 0; d--)
            {
                for (int p = 0; p < 3; p++)
                {
                    clock.UtcNow = Now.Date.AddDays(-d).AddHours(8 + p);
                    HistoryStore.Add(mode, HistoryResult.Success, 240 + (int)mode * 80 + random.Next(60), mode == GameMode.ThreeTimes ? new[] { 300, 310, 320 } : null, false);
                }
            }
        }
        clock.UtcNow = Now;
        SaveData.NormalMilliSeconds = 241;
        SaveData.RandomMilliSeconds = 321;
        SaveData.ThreeTimesMilliSeconds = 401;

        mScene = new Scene(new ManualRealtimeClock(), new QueuedRandom(1f));
        mScene.Resize(540, 960);
        mApp = GameApp.Create(mScene);
        GameState.Mode = GameMode.Normal;
        HistoryScreen.Open(Step.SelectGameMode);
        mHistory = mApp.History;
        mHistory.OnClickPeriod((int)HistoryController.Period.All);
        mNormal = HistorySeries.Build(HistoryStore.Days(GameMode.Normal), HistorySeries.Period.All);
        mRandom = HistorySeries.Build(HistoryStore.Days(GameMode.Random), HistorySeries.Period.All);
        if (mNormal.Points.Count != 120 || mNormal.Grain != HistorySeries.Granularity.Daily)
            throw new InvalidOperationException($"expected 120 daily points, got {mNormal.Points.Count} {mNormal.Grain}");
        mSurface = SKSurface.Create(new SKImageInfo(540, 960, SKColorType.Bgra8888, SKAlphaType.Premul));
        // Warm every path once: both tabs, both periods, both series, the frame and the overall result.
        for (int i = 0; i < 4; i++) { SwitchTab(); SwitchPeriod(); RedrawChart(); SwitchTabAndShowFrame(); }
        OpenOverallResult();
    }

    [Benchmark]
    public void SwitchTab() => mHistory.OnClickTab(mHistory.Mode == GameMode.Normal ? 1 : 0);

    [Benchmark]
    public void SwitchPeriod()
        => mHistory.OnClickPeriod(mHistory.CurrentPeriod == HistoryController.Period.All ? (int)HistoryController.Period.Days90 : (int)HistoryController.Period.All);

    /// <summary>The chart alone, alternating two 120-point series: only moves, recolours and relabels pooled elements.</summary>
    [Benchmark]
    public void RedrawChart() => mHistory.Chart.Draw((mFlip ^= 1) == 0 ? GameMode.Normal : GameMode.Random, mFlip == 0 ? mNormal : mRandom);

    [Benchmark]
    public void SwitchTabAndShowFrame()
    {
        SwitchTab();
        mScene.Tick();
        mScene.Render(mSurface.Canvas);
        mSurface.Flush();
    }

    [Benchmark]
    public void OpenOverallResult() => mApp.ExamResult.Show();

    [GlobalCleanup]
    public void Cleanup()
    {
        mSurface.Dispose();
        mScene.Dispose();
    }
}
