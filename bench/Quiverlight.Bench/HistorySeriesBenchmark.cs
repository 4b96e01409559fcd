/*
 * Measures how long HistorySeries.Build takes and what it allocates over one shared list of days,
 * which Setup fills before either benchmark runs so that making the data stays out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>The chart series of the whole history over three years of daily play (monthly buckets).</summary>
[MemoryDiagnoser, MedianColumn]
public class HistorySeriesBenchmark
{
    private static readonly DateTime Now = new(2025, 3, 10, 3, 0, 0, DateTimeKind.Utc);
    private List<HistoryDay> mDays = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestServices.UseDefaults();
        Services.Clock = new ManualClock(Now, TimeZoneInfo.Utc);
        var random = new Random(2);
        mDays = new List<HistoryDay>();
        // Counting down from 1,095 to 0 adds 1,096 days, oldest first, the last being the date of
        // Now.
        for (int d = 3 * 365; d >= 0; d--)
            mDays.Add(new HistoryDay { dateKey = HistoryStore.DateKeyOf(Now.Date.AddDays(-d)), playCount = 3, successCount = 3, best = 200, median = random.Next(200, 400) });
    }

    [Benchmark]
    public HistorySeries.Series BuildAllThreeYears() => HistorySeries.Build(mDays, HistorySeries.Period.All);

    [Benchmark]
    public HistorySeries.Series BuildDays90() => HistorySeries.Build(mDays, HistorySeries.Period.Days90);
}
