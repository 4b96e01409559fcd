/*
 * Checks that SystemClock keeps the time zone it has read until RefreshZone is called, using the
 * TZ variable to switch zones.
 */
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

[Collection("Services")]
public class SystemClockTests
{
    [Fact]
    public void RefreshZoneReadsAChangedTimeZone()
    {
        if (!File.Exists("/usr/share/zoneinfo/Asia/Tokyo")) return; // no zone database to switch between
        string? before = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", "Asia/Tokyo");
            TimeZoneInfo.ClearCachedData();
            var clock = new SystemClock();
            Assert.Equal(TimeSpan.FromHours(9), clock.LocalZone.BaseUtcOffset);

            Environment.SetEnvironmentVariable("TZ", "America/New_York");
            // Changing the variable alone must not move the clock.
            Assert.Equal(TimeSpan.FromHours(9), clock.LocalZone.BaseUtcOffset);
            clock.RefreshZone();
            // BaseUtcOffset leaves out daylight saving, so -5 holds all year.
            Assert.Equal(TimeSpan.FromHours(-5), clock.LocalZone.BaseUtcOffset);
        }
        finally
        {
            // A null value removes the variable again.
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
