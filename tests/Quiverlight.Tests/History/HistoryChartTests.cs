/*
 * Draws small hand-made series on the history chart and reads back the images and texts it leaves
 * active. The constructor builds a chart for each test case under an engine root, Series turns
 * days-ago tuples into a dated series, Draw lays it out, and Shown and ShownTexts pick out the
 * visible nodes. Positions are in plot units with y upwards, so faster times stand higher. Clock
 * and localization come from the static Services, so they are set before anything is drawn and put
 * back by Dispose.
 */
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.UI;
using Quiverlight.History;
using Quiverlight.Norms;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests.Engine;
using static Quiverlight.Tests.History.HistoryTestSupport;

namespace Quiverlight.Tests.History;

/// <summary>
/// The tests swap static Services, and xUnit runs the classes of one collection one after another,
/// so they cannot change each other's clock in the middle of a test.
/// </summary>
[Collection("Services")]
public class HistoryChartTests : IDisposable
{
    private static readonly DateTime Today = new(2026, 3, 31);
    private readonly EngineFixture mEngine = new();
    private readonly HistoryChart mChart = new();

    public HistoryChartTests()
    {
        Reset(Today.AddHours(12));
        Services.Localization = new DesktopLocalization();
        mChart.Build(mEngine.Root, null);
    }

    public void Dispose() => TestServices.UseDefaults();

    /// <summary>
    /// Offsets count back from Today, which ends the period; a trend of 0 stands for a day without
    /// one. Points keep the order in which they are given.
    /// </summary>
    private static HistorySeries.Series Series(int fromDaysAgo, params (int DaysAgo, int Daily, int Trend)[] points)
    {
        var s = new HistorySeries.Series { FromKey = Key(Today.AddDays(-fromDaysAgo)), ToKey = Key(Today) };
        foreach (var p in points) s.Points.Add(new HistorySeries.Point { dateKey = Key(Today.AddDays(-p.DaysAgo)), daily = p.Daily, trend = p.Trend });
        return s;
    }

    /// <summary>
    /// Nodes from a larger drawing stay in the pool hidden, so only active ones count; the colour
    /// tells dashes, dots and trend segments apart.
    /// </summary>
    private IEnumerable<Image> Shown(Color colour) => mChart.Images.Where(i => i.Node.ActiveSelf && i.Color == colour);
    private IEnumerable<Text> ShownTexts => mChart.Texts.Where(t => t.Node.ActiveSelf);

    [Theory]
    [InlineData(new[] { 300, 300, 300 }, 291f, 315f)]   // 300 × 0.97 and 300 × 1.05
    [InlineData(new[] { 200 }, 192f, 212f)]             // 194..210 is under 20 ms, so it widens about its middle
    [InlineData(new[] { 200, 400 }, 194f, 420f)]        // the 95th percentile of two values is the slower one
    public void The_scale_runs_from_just_above_the_fastest_to_just_below_the_95th_percentile(int[] values, float fast, float slow)
    {
        // Each value serves as daily and trend alike. For { 200 }, 194 to 210 spans only 16 ms, so
        // the range becomes 20 ms about 202, which gives 192 to 212.
        var s = Series(29, values.Select((v, i) => (i, v, v)).ToArray());
        mChart.Draw(GameMode.Normal, s);
        Assert.Equal(fast, mChart.FastMs, 3);
        Assert.Equal(slow, mChart.SlowMs, 3);
        Assert.Equal(240f, mChart.YOf(mChart.FastMs));
        Assert.Equal(0f, mChart.YOf(mChart.SlowMs));
        Assert.Equal(0f, mChart.YOf(10000));   // slower than the scale sits on the bottom edge
    }

    [Fact]
    public void Values_beyond_the_95th_percentile_do_not_stretch_the_scale()
    {
        // One slow day in 40 is 2.5 % of the values, within the 5 % the scale may leave out; the
        // others run from 251 to 289. Were 900 to set the bottom, it would stand at 945.
        var points = Enumerable.Range(0, 40).Select(i => (i, i == 0 ? 900 : 250 + i, 0)).ToArray();
        mChart.Draw(GameMode.Normal, Series(89, points));
        Assert.True(mChart.SlowMs < 900 * 1.05f - 1, $"bottom {mChart.SlowMs}");
        Assert.Equal(0f, mChart.YOf(900));
    }

    [Fact]
    public void The_population_median_is_dashed_across_the_plot_with_its_caption_above()
    {
        int median = BaselineTable.MsAtQuantile(GameMode.Normal, 0.5);
        mChart.Draw(GameMode.Normal, Series(29, (3, median - 20, median - 10), (1, median + 20, median + 10)));
        var dashes = Shown(CardPalette.MedianLine).ToList();
        // The plot is 508 wide, from 56 to 564. With dashes starting 14 apart, 36 steps cover 504
        // and the 37th has only 4 left, so it is cut short.
        Assert.Equal(37, dashes.Count);
        float y = mChart.YOf(median);
        Assert.All(dashes, d => Assert.Equal(y, d.Node.Rect.AnchoredPosition.Y));
        // Positions are centres: a first dash 8 wide, centred at 60, begins on the plot's left
        // edge.
        Assert.Equal(56f, dashes[0].Node.Rect.AnchoredPosition.X - 4);
        var last = dashes[^1].Node.Rect;
        Assert.Equal(4f, last.SizeDelta.X);
        Assert.Equal(564f, last.AnchoredPosition.X + last.SizeDelta.X / 2);
        var caption = ShownTexts.Single(t => t.Content == "Median of everyone's best");
        Assert.Equal(y + 14, caption.Node.Rect.AnchoredPosition.Y);
    }

    /// <summary>Series around the median (offsets in ms, by days ago): the trend crosses the line at one end, or runs just above it.</summary>
    public static TheoryData<string, (int DaysAgo, int Offset)[]> CrossingSeries() => new()
    {
        { "crosses at the right end", new[] { (29, -30), (20, -25), (3, -10), (1, 10), (0, 12) } },
        { "crosses at the left end", new[] { (29, 15), (27, -15), (10, -30), (0, -28) } },
        { "runs just above the line", new[] { (29, 5), (25, 6), (20, 5), (16, 5), (15, -40), (14, 5), (10, 6), (5, 5), (0, 6) } },
    };

    [Theory]
    [MemberData(nameof(CrossingSeries))]
    public void The_median_caption_sits_where_no_mark_of_the_series_crosses_it(string shape, (int DaysAgo, int Offset)[] points)
    {
        _ = shape;
        int median = BaselineTable.MsAtQuantile(GameMode.Normal, 0.5);
        // Daily and trend are equal, so the dots lie on the line and the caption has to keep clear
        // of both.
        var series = Series(29, points.Select(p => (p.DaysAgo, median + p.Offset, median + p.Offset)).ToArray());
        mChart.Draw(GameMode.Normal, series);

        var caption = ShownTexts.Single(t => t.Content == "Median of everyone's best");
        var at = caption.Node.Rect.AnchoredPosition;
        float width = caption.PreferredWidth;
        // The caption's node is 500 wide; its text starts at the node's left edge.
        Assert.Equal(TextAnchor.MiddleLeft, caption.Alignment);
        // Uses the measured text width, since the full 500 of the node would count marks that the
        // words never touch.
        var box = new Rect(at.X - 250, at.Y - 10, width, 20);
        Assert.Equal(0, mChart.MarksCrossing(series, box));
        Assert.InRange(box.X, HistoryChart.LeftWidth, HistoryChart.LeftWidth + HistoryChart.PlotWidth - width);
        // The absolute value lets the caption sit on either side of the line, its centre 14 to 26
        // away.
        Assert.InRange(MathF.Abs(at.Y - mChart.YOf(median)), 14f, 26f);
    }

    [Theory]
    [InlineData(300, "Median of everyone's best is above", 228f)]   // everyone's 283 is faster than the top, 291
    [InlineData(200, "Median of everyone's best is below", 12f)]
    public void A_median_outside_the_scale_gives_no_line_and_a_caption_at_its_edge(int value, string caption, float y)
    {
        // Equal values of 300 give a scale of 291 to 315, and of 200 one of 192 to 212. A median
        // of 283 is off the top of the first and the bottom of the second, and the caption sits 12
        // inside that edge: 240 − 12 = 228, or 12.
        mChart.Draw(GameMode.Normal, Series(29, (2, value, value), (1, value, value)));
        Assert.Empty(Shown(CardPalette.MedianLine));
        Assert.Equal(y, ShownTexts.Single(t => t.Content == caption).Node.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void One_point_draws_a_dot_and_no_trend()
    {
        // FromKey equals ToKey, a span of zero days that cannot be divided by. A trend value is
        // given, but a single one has no second point to join.
        mChart.Draw(GameMode.Normal, Series(0, (0, 250, 250)));
        var dot = Shown(CardPalette.BarIn).Single();
        Assert.Equal(56f, dot.Node.Rect.AnchoredPosition.X);   // the span counts as one day
        Assert.Equal(new System.Numerics.Vector2(7, 7), dot.Node.Rect.SizeDelta);
        Assert.Empty(Shown(CardPalette.Ink));
        Assert.False(mChart.HasTrendLine);
    }

    [Fact]
    public void The_trend_is_a_chain_of_rotated_bars_broken_where_a_point_has_none()
    {
        // The 0 five days ago breaks the chain: 20 to 10 days ago is one segment, 3 to 1 the
        // other, and nothing bridges the gap.
        mChart.Draw(GameMode.Normal, Series(29, (20, 260, 250), (10, 270, 280), (5, 250, 0), (3, 240, 260), (1, 250, 250)));
        var segments = Shown(CardPalette.Ink).ToList();
        Assert.Equal(2, segments.Count);
        Assert.True(mChart.HasTrendLine);
        // The first segment starts at the first trend point and reaches the second, slower one (lower).
        var r = segments[0].Node.Rect;
        float x0 = mChart.XOf(Key(Today.AddDays(-20))), y0 = mChart.YOf(250);
        float x1 = mChart.XOf(Key(Today.AddDays(-10))), y1 = mChart.YOf(280);
        // With the pivot at the middle of its left end, a bar's position is the segment's start
        // and its rotation turns it about that point.
        Assert.Equal(new System.Numerics.Vector2(0f, 0.5f), r.Pivot);
        Assert.Equal((x0, y0), (r.AnchoredPosition.X, r.AnchoredPosition.Y));
        Assert.Equal(MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)), r.SizeDelta.X, 3);
        Assert.Equal(3f, r.SizeDelta.Y);
        Assert.Equal(MathF.Atan2(y1 - y0, x1 - x0) * 180f / MathF.PI, r.Rotation, 3);
        Assert.True(r.Rotation < 0);
    }

    [Fact]
    public void Days_outside_the_period_sit_on_its_edges_and_the_last_day_on_the_right_edge()
    {
        // The period spans 29 days, so ten days ago lies 19/29 of the way across, at about 388.8.
        // Dates outside the period are clamped to its edges.
        mChart.Draw(GameMode.Normal, Series(29, (10, 250, 250)));
        Assert.Equal(56f, mChart.XOf(Key(Today.AddDays(-40))));
        Assert.Equal(564f, mChart.XOf(Key(Today.AddDays(3))));
        Assert.Equal(564f, mChart.XOf(Key(Today)));
        Assert.Equal(56f + 508f * 19 / 29, mChart.XOf(Key(Today.AddDays(-10))), 3);
    }

    [Theory]
    [InlineData("English", 0, "3/2", "Today")]
    [InlineData("Japanese", 0, "3/2", "今日")]
    [InlineData("English", 1, "3/1", "3/30")]
    public void Axes_show_the_scale_and_the_first_and_last_day(string language, int endDaysAgo, string first, string last)
    {
        // The chart was built in the constructor, before this switch, so Draw itself has to look
        // up the words of the current language.
        Services.Localization.CurrentLanguage = language;
        var s = Series(29, (5, 300, 300), (4, 300, 300));
        // Moves the whole period without changing its length. With endDaysAgo 1 it ends on 3/30,
        // and a last day other than the clock's today is labelled with its date.
        s.FromKey = Key(Today.AddDays(-29 - endDaysAgo));
        s.ToKey = Key(Today.AddDays(-endDaysAgo));
        mChart.Draw(GameMode.Normal, s);
        var texts = ShownTexts.ToList();
        // Two scale ends, two days and the median caption, which appears because 283 lies above
        // the top of 291.
        Assert.Equal(5, texts.Count);
        Assert.Contains(texts, t => t.Content == "291" && t.Node.Rect.AnchoredPosition == new System.Numerics.Vector2(28, 230));
        Assert.Contains(texts, t => t.Content == "315" && t.Node.Rect.AnchoredPosition == new System.Numerics.Vector2(28, 10));
        var left = texts.Single(t => t.Content == first);
        Assert.Equal(TextAnchor.MiddleLeft, left.Alignment);
        Assert.Equal(56f, left.Node.Rect.AnchoredPosition.X - left.Node.Rect.SizeDelta.X / 2);
        var right = texts.Single(t => t.Content == last);
        Assert.Equal(TextAnchor.MiddleRight, right.Alignment);
        Assert.Equal(564f, right.Node.Rect.AnchoredPosition.X + right.Node.Rect.SizeDelta.X / 2);
        Assert.Equal((-13f, -13f), (left.Node.Rect.AnchoredPosition.Y, right.Node.Rect.AnchoredPosition.Y));
    }

    [Fact]
    public void An_empty_or_absent_series_hides_everything_drawn_before()
    {
        // Something has to be visible first, or finding nothing active afterwards would prove
        // nothing.
        mChart.Draw(GameMode.Normal, Series(29, (2, 280, 280), (1, 290, 285)));
        Assert.Contains(mChart.Images, i => i.Node.ActiveSelf);
        mChart.Draw(GameMode.Normal, Series(29));
        Assert.DoesNotContain(mChart.Images, i => i.Node.ActiveSelf);
        Assert.DoesNotContain(mChart.Texts, t => t.Node.ActiveSelf);
        mChart.Draw(GameMode.Normal, Series(29, (2, 280, 280)));
        mChart.Draw(GameMode.Normal, null);
        Assert.DoesNotContain(mChart.Images, i => i.Node.ActiveSelf);
        Assert.False(mChart.HasTrendLine);
    }

    [Fact]
    public void The_pools_stop_growing_once_they_hold_the_largest_drawing()
    {
        int median = BaselineTable.MsAtQuantile(GameMode.Normal, 0.5);
        var full = Series(119, Enumerable.Range(0, 120).Select(i => (i, median - 30 + i % 60, median - 20 + i % 40)).ToArray());
        mChart.Draw(GameMode.Normal, full);
        int images = mChart.ImagePoolCount, texts = mChart.TextPoolCount, children = mChart.Plot!.ChildCount;
        // 37 dashes, 120 dots and the 119 segments between them, plus two further images.
        Assert.Equal(2 + 37 + 120 + 119, images);
        Assert.Equal(5, texts);
        // The nodes themselves are kept, because equal counts would not show that some had been
        // destroyed and replaced.
        var nodes = mChart.Plot.Children.ToList();

        mChart.Draw(GameMode.Normal, Series(29, (3, 250, 0)));
        mChart.Draw(GameMode.Random, full);
        mChart.Draw(GameMode.Normal, full);
        Assert.Equal((images, texts, children), (mChart.ImagePoolCount, mChart.TextPoolCount, mChart.Plot.ChildCount));
        Assert.Equal(nodes, mChart.Plot.Children);
        Assert.DoesNotContain(nodes, n => n.IsDestroyed);
    }

    [Fact]
    public void The_plot_hangs_from_its_parents_top_centre()
    {
        var plot = mChart.Plot!.Rect;
        Assert.Equal(new System.Numerics.Vector2(580, 240), plot.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), plot.Pivot);
        mChart.SetTop(-96);
        Assert.Equal(new System.Numerics.Vector2(0, -96), plot.AnchoredPosition);
    }
}
