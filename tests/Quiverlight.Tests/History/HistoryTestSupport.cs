using Quiverlight.History;
using Quiverlight.Platform;

namespace Quiverlight.Tests.History;

/// <summary>Fresh in-memory services with a hand-driven clock in a fixed zone, and an empty history cache.</summary>
internal static class HistoryTestSupport
{
    public static readonly TimeZoneInfo Tokyo = TimeZoneInfo.CreateCustomTimeZone("Test+09", TimeSpan.FromHours(9), "Test+09", "Test+09");
    public static readonly TimeZoneInfo NewYorkish = TimeZoneInfo.CreateCustomTimeZone("Test-05", TimeSpan.FromHours(-5), "Test-05", "Test-05");

    public static ManualClock Reset(DateTime localNow, TimeZoneInfo? zone = null)
    {
        TestServices.UseDefaults();
        zone ??= Tokyo;
        var clock = new ManualClock(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified), zone), zone);
        Services.Clock = clock;
        HistoryStore.ClearCache();
        return clock;
    }

    /// <summary>Moves the clock to a local wall-clock time in its current zone.</summary>
    public static void SetLocal(this ManualClock clock, DateTime localNow)
        => clock.UtcNow = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified), clock.LocalZone);

    public static HistoryDay Day(int dateKey, int median, int playCount = 1)
        => new() { dateKey = dateKey, playCount = playCount, successCount = median > 0 ? 1 : 0, best = median, median = median };

    public static int Key(DateTime date) => HistoryStore.DateKeyOf(date);
}
