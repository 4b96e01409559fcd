/*
 * Checks how recorded days become the points of the history chart. Build picks the days of a
 * period, adds a moving-median trend and, where All would give too many points, merges them by
 * week or month; Bucket, BucketKeyOf and FirstRecordedKey are also tried on their own. Day and
 * DaysBack make the input, in which a median of 0 means a day without a usable time. Date keys are
 * yyyymmdd integers, and a period ends on the clock's today, which the constructor fixes for each
 * test case.
 */
using Quiverlight.History;
using static Quiverlight.History.HistorySeries;
using static Quiverlight.Tests.History.HistoryTestSupport;

namespace Quiverlight.Tests.History;

[Collection("Services")]
public class HistorySeriesTests
{
    // A Monday.
    private static readonly DateTime Today = new(2025, 3, 10);

    public HistorySeriesTests() { Reset(Today.AddHours(20)); }

    /// <summary>
    /// Descending offsets put the days oldest first. Without a median function, a day o back gets
    /// 300 + o, so each value tells which day it came from.
    /// </summary>
    private static List<HistoryDay> DaysBack(IEnumerable<int> offsets, Func<int, int>? median = null)
        => offsets.OrderByDescending(o => o).Select(o => Day(Key(Today.AddDays(-o)), median?.Invoke(o) ?? 300 + o)).ToList();

    [Theory]
    [InlineData(Period.Days30, 29)]
    [InlineData(Period.Days90, 89)]
    [InlineData(Period.All, 6)]
    public void EmptyHistoryGivesAnEmptySeriesOverThePeriod(Period period, int daysBack)
    {
        // The only day has a median of 0 and so counts as no record; All then falls back to a
        // week, starting six days before today.
        var series = Build(new List<HistoryDay> { Day(20250309, 0) }, period);
        Assert.True(series.IsEmpty);
        Assert.Equal(Granularity.Daily, series.Grain);
        Assert.Equal(Key(Today.AddDays(-daysBack)), series.FromKey);
        Assert.Equal(20250310, series.ToKey);
    }

    [Theory]
    [InlineData(3, 6)]
    [InlineData(6, 6)]
    [InlineData(365, 365)]
    public void AllStartsAtTheFirstRecordedDayButSpansAWeek(int firstDaysBack, int expectedBack)
    {
        // The earlier day has no median and must not move the start. When the first timed day is
        // only three back, the start is still widened to six, a week counting today.
        var days = new List<HistoryDay> { Day(Key(Today.AddDays(-firstDaysBack - 1)), 0), Day(Key(Today.AddDays(-firstDaysBack)), 250) };
        Assert.Equal(Key(Today.AddDays(-expectedBack)), Build(days, Period.All).FromKey);
    }

    [Fact]
    public void PeriodBoundsAreInclusiveAndDaysWithoutMedianGiveNoPoint()
    {
        // Thirty days counting today reach back to 29, so 30 is one too many; the day 4 back has
        // no median and drops out.
        var days = DaysBack(new[] { 30, 29, 5, 4, 0 }, o => o == 4 ? 0 : 300 + o);
        days.Add(Day(Key(Today.AddDays(1)), 500));   // clock set back: a day after today stays out

        var series = Build(days, Period.Days30);

        Assert.Equal(new[] { Key(Today.AddDays(-29)), Key(Today.AddDays(-5)), 20250310 }, series.Points.Select(p => p.dateKey));
        Assert.Equal(new[] { 329, 305, 300 }, series.Points.Select(p => p.daily));
    }

    [Fact]
    public void TrendUsesDaysBeforeThePeriod()
    {
        // Days 35..29 back: the first point (29 back) takes its trend from six days before the period start.
        var days = DaysBack(Enumerable.Range(29, 7), o => o * 10);
        var first = Build(days, Period.Days30).Points[0];
        Assert.Equal((Key(Today.AddDays(-29)), 290, 320), (first.dateKey, first.daily, first.trend));
    }

    /// <summary>
    /// Up to 120 points are kept. With today a week of its own, 7 × 119 + 1 = 834 days make 120
    /// weeks and still fit; 841 days make 121, so months are used.
    /// </summary>
    [Theory]
    [InlineData(120, Granularity.Daily)]
    [InlineData(121, Granularity.Weekly)]
    [InlineData(7 * 119 + 1, Granularity.Weekly)]    // 120 weeks
    [InlineData(7 * 120 + 1, Granularity.Monthly)]   // 121 weeks
    [InlineData(1400, Granularity.Monthly)]
    public void AllIsBucketedWhenThereAreTooManyPoints(int dayCount, Granularity grain)
    {
        // Today is a Monday: today is a week of its own, then full weeks back.
        var series = Build(DaysBack(Enumerable.Range(0, dayCount)), Period.All);
        Assert.Equal(grain, series.Grain);
        Assert.InRange(series.Points.Count, 1, MaxPoints);
        Assert.Equal(series.Points.OrderBy(p => p.dateKey).Select(p => p.dateKey), series.Points.Select(p => p.dateKey));
    }

    [Fact]
    public void NinetyDaysStayDaily()
    {
        // The 310 older days must neither appear as points nor coarsen the grain.
        var series = Build(DaysBack(Enumerable.Range(0, 400)), Period.Days90);
        Assert.Equal(Granularity.Daily, series.Grain);
        Assert.Equal(90, series.Points.Count);
    }

    [Fact]
    public void MonthlyBucketsAreMadeFromTheDailyPoints()
    {
        // Month buckets taken from week points would mix days of neighbouring months.
        var days = DaysBack(Enumerable.Range(0, 1400), o => 100 + o % 50);
        var series = Build(days, Period.All);
        // Dividing a yyyymmdd key by 100 leaves year and month.
        var march = series.Points.Single(p => p.dateKey / 100 == 202503);
        var expected = HistoryStore.Median(days.Where(d => d.dateKey / 100 == 202503).Select(d => d.median).Order().ToList());
        Assert.Equal(expected, march.daily);
        Assert.Equal(20250306, march.dateKey);   // 01..10 recorded: the later middle day
    }

    /// <summary>
    /// Two days average (240 + 251) / 2 = 245.5, rounded to 246, and the point stands on the later
    /// one; three days give the middle day and its own value.
    /// </summary>
    public static TheoryData<int[], int, int> WeekBuckets => new()
    {
        // recorded days of one week, medians 240, 251, 262...; expected point key and daily value
        { new[] { 20250303, 20250305 }, 20250305, 246 },
        { new[] { 20250303, 20250304, 20250307 }, 20250304, 251 },
        { new[] { 20250309 }, 20250309, 240 },
    };

    [Theory]
    [MemberData(nameof(WeekBuckets))]
    public void WeekPointStandsAtItsMiddleRecordedDay(int[] keys, int expectedKey, int expectedDaily)
    {
        // With a trend of 0 on each day there is nothing to take a median of, so the bucket's
        // trend stays 0.
        var points = keys.Select((k, i) => new Point { dateKey = k, daily = 240 + 11 * i, trend = 0 }).ToList();
        var bucket = Assert.Single(Bucket(points, Granularity.Weekly));
        Assert.Equal((expectedKey, expectedDaily, 0), (bucket.dateKey, bucket.daily, bucket.trend));
    }

    [Fact]
    public void BucketsSplitAtWeekStartsAndSkipEmptyValues()
    {
        var points = new List<Point>
        {
            new() { dateKey = 20250309, daily = 300, trend = 310 },   // Sunday: week of 03-03
            new() { dateKey = 20250310, daily = 0, trend = 500 },     // Monday, no daily value
            new() { dateKey = 20250311, daily = 200, trend = 0 },
            new() { dateKey = 20250312, daily = 220, trend = 260 },
            new() { dateKey = 20250317, daily = 0, trend = 0 },       // a week with nothing recorded
        };

        // Daily and trend skip zeros separately: the second week gives (200 + 220) / 2 = 210 and
        // (500 + 260) / 2 = 380. Its key comes from the days with a daily value, the 11th and
        // 12th, so it is the 12th; counting the 10th as well would give the 11th.
        var weeks = Bucket(points, Granularity.Weekly);

        Assert.Equal(new[] { (20250309, 300, 310), (20250312, 210, 380) }, weeks.Select(p => (p.dateKey, p.daily, p.trend)));
    }

    /// <summary>
    /// A bucket is keyed by the Monday of its week or the first of its month. Daily has no rule of
    /// its own here and gives the month's start.
    /// </summary>
    [Theory]
    [InlineData(20250310, Granularity.Weekly, 20250310)]   // Monday
    [InlineData(20250316, Granularity.Weekly, 20250310)]   // Sunday
    [InlineData(20250315, Granularity.Weekly, 20250310)]   // Saturday
    [InlineData(20250101, Granularity.Weekly, 20241230)]   // across a year
    [InlineData(20240302, Granularity.Weekly, 20240226)]   // across a leap February
    [InlineData(20250316, Granularity.Monthly, 20250301)]
    [InlineData(20251231, Granularity.Monthly, 20251201)]
    [InlineData(20250316, Granularity.Daily, 20250301)]
    public void BucketKeys(int dateKey, Granularity grain, int expected)
        => Assert.Equal(expected, BucketKeyOf(dateKey, grain));

    [Fact]
    public void TrendEqualsTheMovingMedianOfTheStore()
    {
        // The fixed seed repeats the same history on each run. Up to two days are missing between
        // entries and about a quarter have no median, so the trend windows hold varying numbers of
        // values.
        var random = new Random(5);
        var days = new List<HistoryDay>();
        var d = Today.AddDays(-400);
        while (d <= Today)
        {
            days.Add(Day(Key(d), random.Next(4) == 0 ? 0 : random.Next(150, 600)));
            d = d.AddDays(random.Next(1, 4));
        }

        foreach (var p in Build(days, Period.Days90).Points)
            Assert.Equal(HistoryStore.MovingMedianAt(days, p.dateKey, TrendWindowDays), p.trend);

        // Out of order (a damaged store): still the store's moving median.
        var shuffled = days.OrderBy(_ => random.Next()).ToList();
        // The expected trend still comes from the ordered list, so Build has to cope with the
        // disorder and reach the same values.
        foreach (var p in Build(shuffled, Period.Days90).Points)
            Assert.Equal(HistoryStore.MovingMedianAt(days, p.dateKey, TrendWindowDays), p.trend);
    }

    [Fact]
    public void FirstRecordedKeySkipsDaysWithoutMedian()
    {
        // The 7 is a fallback unlike any date key; it comes back when no day has a median.
        Assert.Equal(20250302, FirstRecordedKey(new List<HistoryDay> { Day(20250301, 0), Day(20250302, 1) }, 7));
        Assert.Equal(7, FirstRecordedKey(new List<HistoryDay>(), 7));
    }
}
