/*
 * Builds and fills the score distribution card on the ranking screen. The constructor creates the
 * nodes once under the scroll content, and Show later resizes, recolours and relabels them from a
 * distribution and its board overview. RankingController hides the card when an overview arrives,
 * passes progress on while the distribution loads, then calls Show with the result. Showing or
 * hiding changes the card's place in the stacked content, so the controller runs LayoutContent
 * afterwards.
 */
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Ranking;

/// <summary>
/// The distribution card of the ranking screen: 19 bars, the median line, the axis ends, the legend and the
/// three statistics. The bars are built once with the card; a distribution only sizes and colours them.
/// </summary>
internal sealed class RankingChart
{
    private readonly Node mCard, mBars, mLegend, mStats;
    private readonly Text mTitle, mAxisMin, mAxisMax, mAxisHint, mRangeText, mMedianText, mYouText, mLoading;
    private readonly Text[] mStatLabels = new Text[3], mStatValues = new Text[3];
    private readonly Image[] mBarImages = new Image[RankingService.BinCount];
    private readonly Node mMedianLine;

    /// <summary>
    /// The order is shared with Show, which writes median, range and top-ten score to mStatValues
    /// 0, 1 and 2; reordering one side alone would put values under the wrong labels.
    /// </summary>
    private static readonly string[] sStatKeys = { "StatMedian", "StatRange", "StatTop10" };

    public RankingChart(Node content)
    {
        var navy = RankingController.Navy;
        mCard = Ui.Card(RankingWidgets.TopPinned(Ui.At(content, "DistCard", Anchor.Top, RankingController.ContentWidth, 440)));
        mTitle = Ui.Label(Ui.At(mCard, "Title", Anchor.Top, 560, 44, y: -34), "", Theme.Body.Sized(26, 16).Colored(navy));
        mBars = Ui.At(mCard, "Bars", Anchor.Top, 540, 180, y: -160);
        for (int q = 0; q < mBarImages.Length; q++)
        {
            var bar = mBars.CreateChild("Bar" + q);
            // Anchor and pivot both sit at the bottom left, so Show can use SizeDelta as the plain
            // bar size and grow bars upward from a common baseline.
            bar.Rect.SetAnchors(Anchor.BottomLeft, Anchor.BottomLeft);
            bar.Rect.Pivot = new(0, 0);
            mBarImages[q] = Ui.Fill(bar, navy.WithAlpha(0.13f), 3);
        }
        mMedianLine = mBars.CreateChild("MedianLine");
        mMedianLine.Rect.SetAnchors(Anchor.BottomLeft, Anchor.BottomLeft);
        // Centred horizontally, so the line straddles the median's x position instead of starting
        // there.
        mMedianLine.Rect.Pivot = new(0.5f, 0);
        Ui.Fill(mMedianLine, navy.WithAlpha(0.75f));

        mAxisMin = Ui.Label(Ui.At(mCard, "AxisMin", Anchor.TopLeft, 200, 30, x: 130, y: -268), "", Theme.Caption.Sized(20).Colored(navy).Aligned(TextAnchor.MiddleLeft));
        mAxisMax = Ui.Label(Ui.At(mCard, "AxisMax", Anchor.TopRight, 240, 30, x: -150, y: -268), "", Theme.Caption.Sized(20).Colored(navy).Aligned(TextAnchor.MiddleRight));
        mAxisHint = Ui.Label(Ui.At(mCard, "AxisHint", Anchor.Top, 300, 30, y: -268), RankingLocale.Get("DistFaster"), Theme.Caption.Sized(18, 12).Colored(navy.WithAlpha(0.75f)));
        mLegend = Ui.At(mCard, "Legend", Anchor.Top, 560, 30, y: -304);
        var legendRow = Ui.Row(mLegend, Anchor.Centre, spacing: 10);
        mRangeText = LegendItem(legendRow, "Range", navy.WithAlpha(0.45f), 270);
        mMedianText = LegendItem(legendRow, "Median", navy.WithAlpha(0.75f), 120);
        mYouText = LegendItem(legendRow, "You", RankingController.Orange, 100);
        mStats = Ui.At(mCard, "Stats", Anchor.Bottom, 560, 80, y: 52);
        var statsRow = Ui.Row(mStats, Anchor.Centre, spacing: 10);
        for (int i = 0; i < 3; i++)
        {
            var stat = statsRow.Item("Stat" + i, 180, 80);
            Ui.Fill(stat, Theme.Bg, 14);
            mStatLabels[i] = Ui.Label(Ui.At(stat, "Label", Anchor.Top, 170, 30, y: -20), "", Theme.Caption.Sized(18, 12).Colored(navy.WithAlpha(0.75f)));
            mStatValues[i] = Ui.Label(Ui.At(stat, "Value", Anchor.Bottom, 170, 40, y: 22), "", new TextStyle(24, navy, Bold: true, MinSize: 12));
        }
        mLoading = Ui.Label(Ui.At(mCard, "Loading", Anchor.Centre, 540, 60), "", Theme.Body.Sized(24, 14).Colored(navy));
        ApplyTexts();
    }

    public Node Card => mCard;

    private static Text LegendItem(StackLayout row, string name, Color color, float width)
    {
        var item = row.Item(name, width, 30);
        Ui.Fill(Ui.At(item, "Swatch", Anchor.Left, 18, 18, x: 9), color, 4);
        // The x offset is the label's centre: for a width of 270 the text is 244 wide, centred at
        // 148, and so spans 26 to 270, leaving 8 units after the swatch.
        return Ui.Label(Ui.At(item, name + "Text", Anchor.Left, width - 26, 30, x: 26 + (width - 26) / 2), "", Theme.Caption.Sized(18, 11).Colored(RankingController.Navy).Aligned(TextAnchor.MiddleLeft));
    }

    /// <summary>The fixed texts, in the current language.</summary>
    public void ApplyTexts()
    {
        // Title, axis ends and statistic values depend on the data, so they take a new language
        // only at the next Show.
        mAxisHint.Content = RankingLocale.Get("DistFaster");
        mRangeText.Content = RankingLocale.Get("DistLegendRange");
        mMedianText.Content = RankingLocale.Get("DistLegendMedian");
        mYouText.Content = RankingLocale.Get("DistLegendYou");
        for (int i = 0; i < 3; i++) mStatLabels[i].Content = RankingLocale.Get(sStatKeys[i]);
    }

    public void Hide() => mCard.SetActive(false);

    /// <summary>The card while the distribution is gathered; it shows only once the card itself is shown.</summary>
    public void Progress(int percent)
    {
        // Show switches the loading label off once a distribution is drawn; from then on progress
        // leaves it alone.
        if (mLoading.Node.ActiveSelf) mLoading.Content = string.Format(RankingLocale.Get("DistLoading"), percent);
    }

    /// <summary>The distribution of a board, or the card hidden when there is none to show.</summary>
    public void Show(RankingDistribution? d, RankingOverview? o)
    {
        // Without bins, an overview or a positive total, the card is hidden before any widget is
        // touched.
        if (d?.bins is not { Length: > 0 } bins || o == null || o.total <= 0)
        {
            mCard.SetActive(false);
            return;
        }
        mCard.SetActive(true);
        mLoading.Node.SetActive(false);
        mBars.SetActive(true);
        mAxisMin.Node.SetActive(true);
        mAxisMax.Node.SetActive(true);
        mAxisHint.Node.SetActive(true);
        mLegend.SetActive(true);
        mStats.SetActive(true);
        mTitle.Content = string.Format(RankingLocale.Get("DistTitle"), RankingController.N0(o.total));

        var navy = RankingController.Navy;
        int n = Math.Min(bins.Length, mBarImages.Length);
        float W = mBars.Rect.SizeDelta.X, H = mBars.Rect.SizeDelta.Y;
        // Null for an unranked player; no index equals null, so no bar turns orange.
        int? playerBin = o.myRank > 0 ? d.BinIndexOf(o.myScore) : null;
        int low = d.BinIndexOf(d.rangeLow), high = d.BinIndexOf(d.rangeHigh);
        // Bars share the width left after the 3-unit gaps: 19 bars in 540 units give (540 - 54) /
        // 19, about 25.6 each.
        float e = (W - 3 * (n - 1)) / n;
        // Runs over all the built bars, not just n, so bars left over from a longer distribution
        // are hidden.
        for (int q = 0; q < mBarImages.Length; q++)
        {
            var bar = mBarImages[q];
            bar.Node.SetActive(q < n);
            if (q >= n) continue;
            // Bin values are fractions of the full height, so 0.5 gives 90 of 180 units; the
            // minimum of 4 keeps an empty bin visible.
            bar.Node.Rect.SizeDelta = new(e, Math.Max(4, H * bins[q]));
            bar.Node.Rect.AnchoredPosition = new((e + 3) * q, 0);
            // The player's colour is tested first, so it wins inside the range too; both range
            // ends are included.
            bar.Color = q == playerBin ? RankingController.Orange : q >= low && q <= high ? navy.WithAlpha(0.45f) : navy.WithAlpha(0.13f);
        }
        mMedianLine.Rect.SizeDelta = new(3, H);
        // An empty or reversed axis puts the line in the middle and avoids dividing by zero.
        // Otherwise, with an axis of 100 to 300, a median of 150 gives 0.25, or x = 135 of 540.
        // The float cast prevents integer division, and the clamp keeps the line within the bars.
        float m = d.axisMin >= d.axisMax ? 0.5f : Math.Clamp((d.median - d.axisMin) / (float)(d.axisMax - d.axisMin), 0f, 1f);
        mMedianLine.Rect.AnchoredPosition = new(W * m, 0);

        mAxisMin.Content = string.Format(RankingLocale.Get("ScoreFmt"), RankingController.N0(d.axisMin));
        mAxisMax.Content = string.Format(RankingLocale.Get(d.highClipped ? "AxisMaxClipped" : "ScoreFmt"), RankingController.N0(d.axisMax));
        mStatValues[0].Content = RankingController.N0(d.median);
        mStatValues[1].Content = string.Format(RankingLocale.Get("StatRangeValue"), RankingController.N0(d.rangeLow), RankingController.N0(d.rangeHigh));
        mStatValues[2].Content = RankingController.N0(d.top10Score);
    }
}
