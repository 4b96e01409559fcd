using Quiverlight.Platform;

namespace Quiverlight.History;

/// <summary>
/// Turns a mode's day aggregates into the points of the history chart: one point per day with a median and the
/// moving median of the seven days ending that day, merged into weeks or months when there are too many.
/// </summary>
public static class HistorySeries
{
    public const int MaxPoints = 120;
    public const int TrendWindowDays = 7;

    public enum Period
    {
        /// <summary>The last 30 days.</summary>
        Days30 = 0,
        /// <summary>The last 90 days.</summary>
        Days90 = 1,
        /// <summary>Everything recorded.</summary>
        All = 2,
    }

    public enum Granularity { Daily = 0, Weekly = 1, Monthly = 2 }

    public sealed class Point
    {
        /// <summary>The day the point stands for (yyyymmdd).</summary>
        public int dateKey;
        /// <summary>The day's median; for a bucket, the median of its days' medians.</summary>
        public int daily;
        /// <summary>Moving median of the seven days ending at dateKey; for a bucket, the median of its days' values.</summary>
        public int trend;
    }

    public sealed class Series
    {
        /// <summary>Ascending by date key; never null.</summary>
        public List<Point> Points = new();
        public Granularity Grain;
        /// <summary>First day of the period, inclusive.</summary>
        public int FromKey;
        /// <summary>Last day of the period (today), inclusive.</summary>
        public int ToKey;

        public bool IsEmpty => Points.Count == 0;
    }

    public static Series Build(IReadOnlyList<HistoryDay> days, Period period)
    {
        var today = Services.Clock.LocalNow().Date;
        int toKey = HistoryStore.DateKeyOf(today);
        int fromKey = period switch
        {
            Period.Days30 => HistoryStore.DateKeyOf(today.AddDays(-29)),
            Period.Days90 => HistoryStore.DateKeyOf(today.AddDays(-89)),
            // At least a week, so a new player's chart is not a single column.
            _ => Math.Min(FirstRecordedKey(days, toKey), HistoryStore.DateKeyOf(today.AddDays(-(TrendWindowDays - 1)))),
        };

        var points = new List<Point>();
        bool ordered = IsStrictlyAscending(days);
        Span<int> window = stackalloc int[TrendWindowDays];
        for (int i = 0; i < days.Count; i++)
        {
            var d = days[i];
            if (d.dateKey < fromKey || d.dateKey > toKey || d.median <= 0) continue;
            int trend = ordered
                ? TrendOfOrdered(days, i, window)
                : HistoryStore.MovingMedianAt(days, d.dateKey, TrendWindowDays);
            points.Add(new Point { dateKey = d.dateKey, daily = d.median, trend = trend });
        }

        var series = new Series { FromKey = fromKey, ToKey = toKey, Grain = Granularity.Daily, Points = points };
        if (points.Count <= MaxPoints) return series;

        var weekly = Bucket(points, Granularity.Weekly);
        if (weekly.Count <= MaxPoints)
        {
            series.Grain = Granularity.Weekly;
            series.Points = weekly;
            return series;
        }
        series.Grain = Granularity.Monthly;
        series.Points = Bucket(points, Granularity.Monthly);
        return series;
    }

    /// <summary>Key of the first day with a median, or fallback.</summary>
    public static int FirstRecordedKey(IReadOnlyList<HistoryDay> days, int fallback)
    {
        foreach (var d in days)
            if (d.median > 0) return d.dateKey;
        return fallback;
    }

    /// <summary>Merges daily points into weeks or months; each bucket's point stands at its middle recorded day.</summary>
    public static List<Point> Bucket(IReadOnlyList<Point> daily, Granularity grain)
    {
        var result = new List<Point>();
        var keys = new List<int>();
        var dailies = new List<int>();
        var trends = new List<int>();

        int bucket = 0;
        for (int i = 0; i < daily.Count; i++)
        {
            var p = daily[i];
            int key = BucketKeyOf(p.dateKey, grain);
            if (i > 0 && key != bucket) Flush(result, keys, dailies, trends);
            bucket = key;
            if (p.daily > 0) { dailies.Add(p.daily); keys.Add(p.dateKey); }
            if (p.trend > 0) trends.Add(p.trend);
        }
        Flush(result, keys, dailies, trends);
        return result;
    }

    /// <summary>Closes one run of a bucket: a point at its middle recorded day, or none without a daily value.</summary>
    private static void Flush(List<Point> result, List<int> keys, List<int> dailies, List<int> trends)
    {
        if (dailies.Count > 0)
        {
            keys.Sort();
            dailies.Sort();
            trends.Sort();
            result.Add(new Point
            {
                dateKey = keys[keys.Count / 2],
                daily = HistoryStore.Median(dailies),
                trend = HistoryStore.Median(trends),
            });
        }
        keys.Clear();
        dailies.Clear();
        trends.Clear();
    }

    /// <summary>The Monday of the week (Weekly), or the first of the month (any other grain), holding dateKey.</summary>
    public static int BucketKeyOf(int dateKey, Granularity grain)
    {
        if (grain != Granularity.Weekly) return dateKey / 100 * 100 + 1;
        var date = HistoryStore.DateOf(dateKey);
        int back = ((int)date.DayOfWeek + 6) % 7;
        return HistoryStore.DateKeyOf(date.AddDays(-back));
    }

    private static bool IsStrictlyAscending(IReadOnlyList<HistoryDay> days)
    {
        for (int i = 1; i < days.Count; i++)
            if (days[i].dateKey <= days[i - 1].dateKey) return false;
        return true;
    }

    /// <summary>
    /// <see cref="HistoryStore.MovingMedianAt"/> for a list that is strictly ascending: the window's days are the ones
    /// just before index <paramref name="end"/>, so only those are read instead of the whole list.
    /// </summary>
    private static int TrendOfOrdered(IReadOnlyList<HistoryDay> days, int end, Span<int> window)
    {
        int from = HistoryStore.WindowStartKey(days[end].dateKey, TrendWindowDays);
        int n = 0;
        for (int k = end; k >= 0 && days[k].dateKey >= from && n < window.Length; k--)
            if (days[k].median > 0) window[n++] = days[k].median;
        var span = window[..n];
        span.Sort();
        return HistoryStore.MedianOfSpan(span);
    }
}
