using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Norms;
using Quiverlight.Share;

namespace Quiverlight.History;

/// <summary>
/// The history chart, built from plain rectangles and texts: a dot per median, the seven-day trend as a
/// line of rotated rectangles, the population median dashed, the scale at the left and the dates below.
/// Faster is higher. Elements are pooled: a redraw only moves, recolours, shows and hides them.
/// </summary>
public sealed class HistoryChart
{
    public const float LeftWidth = 56;
    public const float RightWidth = 16;
    public const float PlotWidth = 508;
    public const float PlotHeight = 240;
    public const float TotalWidth = 580;
    public const float TotalHeight = 266;
    public const float FastMargin = 0.97f;
    public const float SlowMargin = 1.05f;
    public const float DotSize = 7;
    public const float TrendThickness = 3;
    public const float DashLength = 8;
    public const float DashGap = 6;

    private const float MinSpanMs = 20;
    private const float PlotRight = LeftWidth + PlotWidth;
    private const float PlotMidX = LeftWidth + PlotWidth / 2;

    private Node? mPlot;
    private string? mFont;
    private readonly List<Image> mImagePool = new();
    private readonly List<Text> mTextPool = new();
    private int mImageUsed;
    private int mTextUsed;
    private float mFastMs;
    private float mSlowMs;
    private int mFromKey;
    private DateTime mFromDate;
    private int mSpanDays;
    private bool mHasTrendLine;
    // Scale values of the current drawing, kept so a redraw sorts without allocating.
    private int[] mValues = new int[2 * HistorySeries.MaxPoints];

    // Label texts are made once per value, so redrawing a known series allocates nothing.
    private readonly Dictionary<int, string> mNumberTexts = new();
    private readonly Dictionary<int, string> mDateTexts = new();

    public bool IsBuilt => mPlot != null;
    public bool HasTrendLine => mHasTrendLine;
    public Node? Plot => mPlot;
    public float FastMs => mFastMs;
    public float SlowMs => mSlowMs;
    public int ImagePoolCount => mImagePool.Count;
    public int TextPoolCount => mTextPool.Count;
    public int ImageUsed => mImageUsed;
    public int TextUsed => mTextUsed;
    public IReadOnlyList<Image> Images => mImagePool;
    public IReadOnlyList<Text> Texts => mTextPool;

    /// <summary>Creates the plot under <paramref name="parent"/>, hanging from its top centre; <paramref name="font"/> is the family of every label.</summary>
    public void Build(Node parent, string? font)
    {
        mFont = font;
        mPlot = Ui.Pin(parent, "Plot", Anchor.Top, TotalWidth, PlotHeight);
    }

    public void SetTop(float y)
    {
        if (mPlot != null) mPlot.Rect.AnchoredPosition = new Vector2(0, y);
    }

    /// <summary>Redraws everything for a mode and a series; an absent or empty series hides the whole chart.</summary>
    public void Draw(GameMode mode, HistorySeries.Series? series)
    {
        mImageUsed = 0;
        mTextUsed = 0;
        mHasTrendLine = false;
        if (mPlot == null) return;
        if (series == null || series.IsEmpty)
        {
            ReleaseUnused();
            return;
        }
        ComputeScale(series);
        mFromKey = series.FromKey;
        mFromDate = HistoryStore.DateOf(series.FromKey);
        mSpanDays = Math.Max(1, DaysFromStart(series.ToKey));

        DrawFrame();
        DrawBaseline(mode, series);
        DrawDailyDots(series);
        DrawTrendLine(series);
        DrawLeftAxis();
        DrawDateAxis(series);
        ReleaseUnused();
    }

    /// <summary>Top of the scale a little above the fastest value, bottom a little below the 95th percentile; at least 20 ms tall.</summary>
    public void ComputeScale(HistorySeries.Series series)
    {
        var points = series.Points;
        if (mValues.Length < 2 * points.Count) mValues = new int[2 * points.Count];
        int n = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.daily > 0) mValues[n++] = p.daily;
            if (p.trend > 0) mValues[n++] = p.trend;
        }
        if (n == 0)
        {
            mFastMs = mSlowMs = 0;
            return;
        }
        var values = mValues.AsSpan(0, n);
        values.Sort();
        int p95Index = Math.Clamp((int)MathF.Ceiling((n - 1) * 0.95f), 0, n - 1);
        mFastMs = values[0] * FastMargin;
        mSlowMs = values[p95Index] * SlowMargin;
        if (mSlowMs - mFastMs < MinSpanMs)
        {
            float c = (mFastMs + mSlowMs) / 2;
            mFastMs = c - MinSpanMs / 2;
            mSlowMs = c + MinSpanMs / 2;
        }
    }

    /// <summary>x of a day: the left edge at the period's first day, the right edge at its last; outside days sit on the edges.</summary>
    public float XOf(int dateKey)
    {
        if (mSpanDays <= 0) return PlotMidX;
        float t = (float)DaysFromStart(dateKey) / mSpanDays;
        if (t < 0) return LeftWidth;
        if (t > 1) return PlotRight;
        return LeftWidth + PlotWidth * t;
    }

    /// <summary>y of a time: the fastest of the scale at the top (240), the slowest at the bottom (0).</summary>
    public float YOf(float ms)
    {
        if (mFastMs >= mSlowMs) return PlotHeight / 2;
        float t = Math.Clamp((mSlowMs - ms) / (mSlowMs - mFastMs), 0f, 1f);
        return PlotHeight * t;
    }

    public bool InRange(float ms) => mFastMs <= ms && ms <= mSlowMs;

    private int DaysFromStart(int dateKey) => (int)(HistoryStore.DateOf(dateKey) - mFromDate).TotalDays;

    private void DrawFrame()
    {
        Rect(PlotMidX, 0, PlotWidth, 2, CardPalette.Line);
        Rect(PlotMidX, PlotHeight, PlotWidth, 1, CardPalette.Line);
    }

    // The median's caption sits just above or below the line (a little further when a dense series
    // leaves no room there), tried from the right end of the plot leftwards in steps, above first.
    private static readonly float[] sCaptionOffsets = { 14, -14, 26, -26 };
    private const float CaptionStep = 10;
    private const float CaptionInset = 8;
    private const float CaptionHalfHeight = 10;

    private void DrawBaseline(GameMode mode, HistorySeries.Series series)
    {
        if (!BaselineTable.IsAvailable) return;
        int median = BaselineTable.MsAtQuantile(mode, 0.5);
        if (median <= 0) return;
        var caption = TakeText(18, CardPalette.InkFaint, TextAnchor.MiddleRight);
        caption.Node.Rect.SizeDelta = new Vector2(500, 22);
        if (InRange(median))
        {
            float y = YOf(median);
            for (float x0 = LeftWidth; x0 < PlotRight; x0 += DashLength + DashGap)
            {
                float w = MathF.Min(DashLength, PlotRight - x0);
                Rect(x0 + w / 2, y, w, 2, CardPalette.MedianLine);
            }
            SetText(caption, "HistBaseline", 306, y + 14);
            PlaceCaption(caption, series, y);
        }
        else if (median < mFastMs) SetText(caption, "HistBaselineAbove", 306, 228);
        else SetText(caption, "HistBaselineBelow", 306, 12);
    }

    /// <summary>
    /// Puts the median's caption at the first place along the line that no dot or trend segment crosses
    /// (or the one the fewest cross), inside the plot.
    /// </summary>
    private void PlaceCaption(Text caption, HistorySeries.Series series, float lineY)
    {
        if (!string.Equals(mCaptionText, caption.Content, StringComparison.Ordinal))
        {
            mCaptionText = caption.Content;
            mCaptionWidth = caption.PreferredWidth;
        }
        float width = MathF.Min(mCaptionWidth, PlotWidth - 2 * CaptionInset);
        float rightmost = PlotRight - CaptionInset - width, leftmost = LeftWidth + CaptionInset;
        float bestX = rightmost, bestDy = sCaptionOffsets[0];
        int fewest = int.MaxValue;
        PlaceMarks(series);
        foreach (float dy in sCaptionOffsets)
        {
            float y0 = lineY + dy - CaptionHalfHeight;
            if (y0 < -CaptionHalfHeight || y0 + 2 * CaptionHalfHeight > PlotHeight + CaptionHalfHeight) continue;
            for (float x0 = rightmost; x0 >= leftmost - 0.01f && fewest > 0; x0 -= CaptionStep)
            {
                int crossings = MarksCrossing(new Rect(x0, y0, width, 2 * CaptionHalfHeight));
                if (crossings < fewest) { fewest = crossings; bestX = x0; bestDy = dy; }
            }
        }
        caption.Alignment = TextAnchor.MiddleLeft;
        // The caption's node is 500 wide; its text starts at the node's left edge.
        caption.Node.Rect.AnchoredPosition = new Vector2(bestX + 250, lineY + bestDy);
    }

    // The caption's text and width: measuring lays the text out, and it changes only with the language.
    private string? mCaptionText;
    private float mCaptionWidth;

    // Where the series' marks are, in plot units, found once for the caption's whole search: a dot's or a
    // trend point's y is NaN where the day has none.
    private float[] mMarkX = new float[HistorySeries.MaxPoints], mDotY = new float[HistorySeries.MaxPoints], mTrendY = new float[HistorySeries.MaxPoints];
    private int mMarkCount;

    private void PlaceMarks(HistorySeries.Series series)
    {
        var points = series.Points;
        if (mMarkX.Length < points.Count)
        {
            mMarkX = new float[points.Count];
            mDotY = new float[points.Count];
            mTrendY = new float[points.Count];
        }
        mMarkCount = points.Count;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            mMarkX[i] = XOf(p.dateKey);
            mDotY[i] = p.daily > 0 ? YOf(p.daily) : float.NaN;
            mTrendY[i] = p.trend > 0 ? YOf(p.trend) : float.NaN;
        }
    }

    /// <summary>How many dots and trend segments of the series lie in <paramref name="box"/> (plot units).</summary>
    public int MarksCrossing(HistorySeries.Series series, Rect box)
    {
        PlaceMarks(series);
        return MarksCrossing(box);
    }

    private int MarksCrossing(Rect box)
    {
        int count = 0;
        bool previous = false;
        float px = 0, py = 0;
        const float dot = DotSize / 2, line = TrendThickness / 2;
        for (int i = 0; i < mMarkCount; i++)
        {
            float x = mMarkX[i], y = mDotY[i], ty = mTrendY[i];
            if (!float.IsNaN(y) && x + dot > box.X && x - dot < box.XMax && y + dot > box.Y && y - dot < box.YMax) count++;
            if (float.IsNaN(ty)) { previous = false; continue; }
            if (previous && SegmentCrosses(px, py, x, ty, box.X - line, box.Y - line, box.XMax + line, box.YMax + line)) count++;
            px = x;
            py = ty;
            previous = true;
        }
        return count;
    }

    /// <summary>Whether the segment from (x0, y0) to (x1, y1) enters the rectangle (Liang–Barsky clipping).</summary>
    private static bool SegmentCrosses(float x0, float y0, float x1, float y1, float left, float bottom, float right, float top)
    {
        float t0 = 0, t1 = 1, dx = x1 - x0, dy = y1 - y0;
        bool Clip(float p, float q)
        {
            if (p == 0) return q >= 0;
            float r = q / p;
            if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
            else { if (r < t0) return false; if (r < t1) t1 = r; }
            return true;
        }
        return Clip(-dx, x0 - left) && Clip(dx, right - x0) && Clip(-dy, y0 - bottom) && Clip(dy, top - y0);
    }

    private static void SetText(Text text, string key, float x, float y)
    {
        text.Content = RankingLocale.Get(key);
        text.Node.Rect.AnchoredPosition = new Vector2(x, y);
    }

    private void DrawDailyDots(HistorySeries.Series series)
    {
        var points = series.Points;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.daily > 0) Rect(XOf(p.dateKey), YOf(p.daily), DotSize, DotSize, CardPalette.BarIn);
        }
    }

    private void DrawTrendLine(HistorySeries.Series series)
    {
        var points = series.Points;
        bool previous = false;
        float px = 0, py = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.trend <= 0)
            {
                // A point without trend breaks the line.
                previous = false;
                continue;
            }
            float x = XOf(p.dateKey), y = YOf(p.trend);
            if (previous)
            {
                Segment(px, py, x, y, TrendThickness, CardPalette.Ink);
                mHasTrendLine = true;
            }
            px = x;
            py = y;
            previous = true;
        }
    }

    private void DrawLeftAxis()
    {
        AxisLabel(28, 230, NumberText((int)MathF.Round(mFastMs, MidpointRounding.ToEven)));
        AxisLabel(28, 10, NumberText((int)MathF.Round(mSlowMs, MidpointRounding.ToEven)));
    }

    private void DrawDateAxis(HistorySeries.Series series)
    {
        DateLabel(TextAnchor.MiddleLeft, LeftWidth + 55, DateText(series.FromKey));
        string right = series.ToKey == HistoryStore.TodayKey() ? RankingLocale.Get("HistToday") : DateText(series.ToKey);
        DateLabel(TextAnchor.MiddleRight, PlotRight - 55, right);
    }

    /// <summary>A rectangle of length L from (x0, y0) to (x1, y1), rotated about the middle of its left edge.</summary>
    public void Segment(float x0, float y0, float x1, float y1, float thickness, Color colour)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        if (length < 0.01f) return;
        var image = TakeImage();
        var rt = image.Node.Rect;
        rt.Pivot = Anchor.Left;
        rt.SizeDelta = new Vector2(length, thickness);
        rt.AnchoredPosition = new Vector2(x0, y0);
        // Rotation is counter-clockwise in the plot's y-up space, as atan2 measures it.
        rt.Rotation = MathF.Atan2(dy, dx) * 180f / MathF.PI;
        image.Color = colour;
    }

    private void AxisLabel(float x, float y, string text)
    {
        var t = TakeText(18, CardPalette.InkFaint, TextAnchor.MiddleRight);
        t.Node.Rect.SizeDelta = new Vector2(50, 22);
        t.Node.Rect.AnchoredPosition = new Vector2(x, y);
        t.Content = text;
    }

    private void DateLabel(TextAnchor alignment, float x, string text)
    {
        var t = TakeText(18, CardPalette.InkFaint, alignment);
        t.Node.Rect.SizeDelta = new Vector2(110, 22);
        t.Node.Rect.AnchoredPosition = new Vector2(x, -13);
        t.Content = text;
    }

    public void Rect(float x, float y, float w, float h, Color colour)
    {
        var image = TakeImage();
        image.Node.Rect.SizeDelta = new Vector2(w, h);
        image.Node.Rect.AnchoredPosition = new Vector2(x, y);
        image.Color = colour;
    }

    public Image TakeImage()
    {
        Image image;
        if (mImageUsed < mImagePool.Count)
        {
            image = mImagePool[mImageUsed];
            image.Node.SetActive(true);
            image.Node.Rect.Rotation = 0;
            image.Node.Rect.Pivot = Anchor.Centre;
        }
        else
        {
            var node = mPlot!.CreateChild("Mark");
            // Marks stay below every label, however late a drawing needed them.
            node.SetSiblingIndex(mImagePool.Count);
            node.Rect.SetAnchors(Anchor.BottomLeft, Anchor.BottomLeft);
            node.Rect.Pivot = Anchor.Centre;
            image = node.AddComponent<Image>();
            image.RaycastTarget = false;
            mImagePool.Add(image);
        }
        mImageUsed++;
        return image;
    }

    public Text TakeText(int size, Color colour, TextAnchor alignment)
    {
        Text text;
        if (mTextUsed < mTextPool.Count)
        {
            text = mTextPool[mTextUsed];
            text.Node.SetActive(true);
        }
        else
        {
            var node = Ui.At(mPlot!, "Label", Anchor.BottomLeft, 56, 24);
            text = node.AddComponent<Text>();
            text.FontFamily = mFont;
            text.RaycastTarget = false;
            text.HorizontalOverflow = HorizontalOverflow.Overflow;
            text.VerticalOverflow = VerticalOverflow.Overflow;
            mTextPool.Add(text);
        }
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = alignment;
        mTextUsed++;
        return text;
    }

    /// <summary>Hides every pooled element the current drawing did not take.</summary>
    public void ReleaseUnused()
    {
        for (int i = mImageUsed; i < mImagePool.Count; i++) mImagePool[i].Node.SetActive(false);
        for (int i = mTextUsed; i < mTextPool.Count; i++) mTextPool[i].Node.SetActive(false);
    }

    private string NumberText(int value)
    {
        if (!mNumberTexts.TryGetValue(value, out var text))
            mNumberTexts[value] = text = value.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>"M/d" without leading zeros.</summary>
    public string DateText(int dateKey)
    {
        if (!mDateTexts.TryGetValue(dateKey, out var text))
            mDateTexts[dateKey] = text = (dateKey / 100 % 100).ToString(CultureInfo.InvariantCulture) + "/" + (dateKey % 100).ToString(CultureInfo.InvariantCulture);
        return text;
    }
}
