using BenchmarkDotNet.Attributes;
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>One play recorded on the largest state a mode can hold: a full log, a full day and a year of days.</summary>
[MemoryDiagnoser, MedianColumn]
public class HistoryAddBenchmark
{
    private static readonly DateTime Now = new(2025, 3, 10, 3, 0, 0, DateTimeKind.Utc);
    private HistoryState mFull = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestServices.UseDefaults();
        Services.Clock = new ManualClock(Now, TimeZoneInfo.Utc);
        var random = new Random(1);
        var today = Now.Date;

        mFull = new HistoryState { todayDateKey = HistoryStore.DateKeyOf(today), todayPlayCount = 2000, todaySuccessCount = 2000 };
        for (int i = 0; i < HistoryStore.LogCapacity; i++)
            mFull.entries.Add(new HistoryEntry { timeMs = HistoryStore.NowMs() - i * 60000L, utcOffsetMinutes = 0, score = random.Next(150, 600), includedInDaily = true, attempts = Array.Empty<int>() });
        for (int i = 0; i < HistoryStore.TodayScoreCapacity; i++) HistoryStore.InsertSorted(mFull.todayScores, random.Next(150, 600));
        for (int d = 365; d >= 1; d--)
            mFull.days.Add(new HistoryDay { dateKey = HistoryStore.DateKeyOf(today.AddDays(-d)), playCount = 5, successCount = 4, best = 200, median = random.Next(200, 400) });
        HistoryStore.UpsertToday(mFull);
        // Adding to a full state keeps it full (the log is trimmed, the day's scores are capped, the day exists),
        // so every invocation measures the same work.
        HistoryStore.Overwrite(GameMode.Normal, mFull);
    }

    [Benchmark]
    public void AddSuccessOnFullState() => HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 287, null, false);
}
