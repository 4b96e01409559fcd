using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;

namespace Quiverlight.Bench;

/// <summary>The largest state a mode can hold (a full log, a full day, a year of days) for the store benchmarks.</summary>
public static class HistoryStoreFixture
{
    public static readonly DateTime Now = new(2025, 3, 10, 3, 0, 0, DateTimeKind.Utc);

    public static HistoryState Full()
    {
        var random = new Random(1);
        var today = Now.Date;
        var full = new HistoryState { todayDateKey = HistoryStore.DateKeyOf(today), todayPlayCount = 2000, todaySuccessCount = 2000 };
        long nowMs = (long)(Now - HistoryStore.Epoch).TotalMilliseconds;
        for (int i = 0; i < HistoryStore.LogCapacity; i++)
            full.entries.Add(new HistoryEntry { timeMs = nowMs - i * 60000L, utcOffsetMinutes = 0, score = random.Next(150, 600), includedInDaily = true, attempts = Array.Empty<int>() });
        for (int i = 0; i < HistoryStore.TodayScoreCapacity; i++) HistoryStore.InsertSorted(full.todayScores, random.Next(150, 600));
        for (int d = 365; d >= 1; d--)
            full.days.Add(new HistoryDay { dateKey = HistoryStore.DateKeyOf(today.AddDays(-d)), playCount = 5, successCount = 4, best = 200, median = random.Next(200, 400) });
        HistoryStore.UpsertToday(full);
        return full;
    }

    /// <summary>A wall clock that moves one second per play (so every write changes the row) in the system's own zone.</summary>
    public sealed class SteppingClock : IClock
    {
        public DateTime UtcNow { get; private set; } = Now;
        public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
        // The desktop clock's refresh, so its cost is in the figures.
        public void RefreshZone() => TimeZoneInfo.ClearCachedData();
        public void Step() => UtcNow = UtcNow.AddSeconds(1);
    }
}
