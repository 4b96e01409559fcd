using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Text;
using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>
/// A text widget. The laid-out form is cached and rebuilt only when the text, the size, the weight or
/// the available width changes, so drawing a steady text costs no allocation.
/// </summary>
public sealed class Text : Graphic
{
    private string mContent = "";
    private int mFontSize = 32;
    private bool mBold;
    private bool mBestFit;
    private int mMinSize = 10;
    private int mMaxSize = 40;
    private float mLineSpacing = 1f;
    private HorizontalOverflow mHorizontal = HorizontalOverflow.Wrap;
    private VerticalOverflow mVertical = VerticalOverflow.Overflow;
    private TextAnchor mAlignment = TextAnchor.MiddleCenter;

    private TextLayout? mLayout;
    private string? mLayoutText;
    private float mLayoutSize, mLayoutWidth = float.NaN, mLayoutHeight = float.NaN;
    private bool mLayoutBold, mLayoutBestFit;
    private string? mFontFamily, mLayoutFamily;
    private float mLayoutSpacing;

    public Text() { RaycastTarget = false; }

    public string Content { get => mContent; set => Set(ref mContent, value ?? ""); }
    public int FontSize { get => mFontSize; set => Set(ref mFontSize, Math.Max(1, value)); }
    public bool Bold { get => mBold; set => Set(ref mBold, value); }
    /// <summary>Font family for Latin text; null for the default. Japanese keeps its own face.</summary>
    public string? FontFamily { get => mFontFamily; set => Set(ref mFontFamily, value); }
    public TextAnchor Alignment { get => mAlignment; set => Set(ref mAlignment, value); }
    public HorizontalOverflow HorizontalOverflow { get => mHorizontal; set => Set(ref mHorizontal, value); }
    public VerticalOverflow VerticalOverflow { get => mVertical; set => Set(ref mVertical, value); }
    /// <summary>Picks the largest whole size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool BestFit { get => mBestFit; set => Set(ref mBestFit, value); }
    public int MinSize { get => mMinSize; set => Set(ref mMinSize, Math.Max(1, value)); }
    public int MaxSize { get => mMaxSize; set => Set(ref mMaxSize, Math.Max(1, value)); }
    public float LineSpacing { get => mLineSpacing; set => Set(ref mLineSpacing, value); }

    /// <summary>Width of the text on one line at <see cref="FontSize"/>, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (mContent.Length == 0) return 0;
            using var l = TextLayout.Build(mContent, mFontSize, mBold, float.PositiveInfinity, mLineSpacing, mFontFamily);
            return l.Width;
        }
    }

    /// <summary>Height of the text at <see cref="FontSize"/>, wrapped at the rectangle's width when wrapping.</summary>
    public float PreferredHeight
    {
        get
        {
            if (mContent.Length == 0) return 0;
            float wrap = mHorizontal == HorizontalOverflow.Wrap ? Node.Rect.LocalRect.Width : float.PositiveInfinity;
            using var l = TextLayout.Build(mContent, mFontSize, mBold, wrap, mLineSpacing, mFontFamily);
            return l.Height;
        }
    }

    /// <summary>The size the text is drawn at now (the best-fit result when best fit is on).</summary>
    public float ResolvedFontSize => CurrentLayout(Node.Rect.LocalRect).FontSize;

    /// <summary>The layout for a rectangle; rebuilt only when something it depends on changed.</summary>
    internal TextLayout CurrentLayout(Rect rect)
    {
        float wrap = mHorizontal == HorizontalOverflow.Wrap ? rect.Width : float.PositiveInfinity;
        if (mLayout != null && string.Equals(mLayoutText, mContent, StringComparison.Ordinal) && mLayoutBold == mBold && mLayoutBestFit == mBestFit && string.Equals(mLayoutFamily, mFontFamily, StringComparison.Ordinal) && mLayoutSpacing == mLineSpacing
            && (mBestFit ? mLayoutWidth == rect.Width && mLayoutHeight == rect.Height && mLayoutSize == mMaxSize * 1000 + mMinSize
                         : mLayoutSize == mFontSize && (mLayoutWidth == wrap || float.IsInfinity(wrap) && float.IsInfinity(mLayoutWidth))))
            return mLayout;

        mLayout?.Dispose();
        if (mBestFit)
        {
            mLayout = FitLayout(rect);
            mLayoutSize = mMaxSize * 1000 + mMinSize;
            mLayoutWidth = rect.Width;
            mLayoutHeight = rect.Height;
        }
        else
        {
            mLayout = TextLayout.Build(mContent, mFontSize, mBold, wrap, mLineSpacing, mFontFamily);
            mLayoutSize = mFontSize;
            mLayoutWidth = wrap;
        }
        mLayoutText = mContent;
        mLayoutFamily = mFontFamily;
        mLayoutSpacing = mLineSpacing;
        mLayoutBold = mBold;
        mLayoutBestFit = mBestFit;
        return mLayout;
    }

    private TextLayout FitLayout(Rect rect)
    {
        float wrap = mHorizontal == HorizontalOverflow.Wrap ? rect.Width : float.PositiveInfinity;
        int lo = Math.Min(mMinSize, mMaxSize), hi = Math.Max(mMinSize, mMaxSize);
        TextLayout? best = null;
        // Most texts fit at their largest size: one layout instead of a search.
        var largest = TextLayout.Build(mContent, hi, mBold, wrap, mLineSpacing, mFontFamily);
        if (Fits(largest, rect)) return largest;
        largest.Dispose();
        hi--;
        // Largest size whose lines fit both sides; sizes that fit form a prefix, so halve the range.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = TextLayout.Build(mContent, mid, mBold, wrap, mLineSpacing, mFontFamily);
            if (Fits(l, rect))
            {
                best?.Dispose();
                best = l;
                lo = mid + 1;
            }
            else
            {
                l.Dispose();
                hi = mid - 1;
            }
        }
        return best ?? TextLayout.Build(mContent, Math.Min(mMinSize, mMaxSize), mBold, wrap, mLineSpacing, mFontFamily);
    }

    private bool Fits(TextLayout l, Rect rect) => l.Width <= rect.Width + 0.01f && l.Height <= rect.Height + 0.01f;

    // Large glyphs are drawn as outlines rather than from masks.
    internal override float CornerReach(Rect rect, float pixelScale)
        => mContent.Length > 0 && (mFontSize * pixelScale > 96f || mBestFit && mMaxSize * pixelScale > 96f) ? float.PositiveInfinity : 0f;

    internal override Rect DrawnExtent(Rect rect)
    {
        if (mContent.Length == 0) return rect;
        var layout = CurrentLayout(rect);
        int lineCount = ShownLines(layout, rect, out float top);
        // The same places as Draw, in its flipped space; the glyphs' bounds reach past the advances.
        float left = rect.X, right = rect.XMax, upper = rect.Y, lower = rect.YMax;
        for (int i = 0; i < lineCount; i++)
        {
            var line = layout.Lines[i];
            if (line.Blob == null) continue;
            float x = LineX(line, rect);
            var b = line.Blob.Bounds;
            float y = top + i * layout.LineHeight + layout.BaselineOffset;
            left = MathF.Min(left, x + b.Left);
            right = MathF.Max(right, x + b.Right);
            upper = MathF.Min(upper, rect.Y + rect.YMax - (y + b.Bottom));
            lower = MathF.Max(lower, rect.Y + rect.YMax - (y + b.Top));
        }
        return new Rect(left, upper, right - left, lower - upper);
    }

    /// <summary>The lines shown in <paramref name="rect"/>, and where the first one's top lies in the flipped space.</summary>
    private int ShownLines(TextLayout layout, Rect rect, out float top)
    {
        int lineCount = layout.Lines.Count;
        if (VerticalOverflow == VerticalOverflow.Truncate && layout.LineHeight > 0)
            lineCount = Math.Min(lineCount, Math.Max(1, (int)((rect.Height + 0.01f) / layout.LineHeight)));
        float blockHeight = lineCount * layout.LineHeight;
        // Flipped space: y grows downwards from the rectangle's top (rect.Y after the flip).
        top = ((int)Alignment / 3) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.YMax - blockHeight,
        };
        return lineCount;
    }

    private float LineX(TextLine line, Rect rect) => ((int)Alignment % 3) switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - line.Width) / 2f,
        _ => rect.XMax - line.Width,
    };

    public override void Draw(SKCanvas canvas, Rect rect, RenderContext context)
    {
        if (mContent.Length == 0) return;
        var color = EffectiveColor;
        if (color.A <= 0f) return;
        var layout = CurrentLayout(rect);
        var paint = context.TextPaint;
        paint.Color = ToSk(color);

        int lineCount = ShownLines(layout, rect, out float top);
        canvas.Save();
        canvas.Translate(0, rect.Y + rect.YMax);
        canvas.Scale(1, -1);
        for (int i = 0; i < lineCount; i++)
        {
            var line = layout.Lines[i];
            if (line.Blob == null) continue;
            canvas.DrawText(line.Blob, LineX(line, rect), top + i * layout.LineHeight + layout.BaselineOffset, paint);
        }
        canvas.Restore();
    }

    protected override void OnDestroy()
    {
        mLayout?.Dispose();
        mLayout = null;
    }
}
