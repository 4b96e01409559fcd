using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Rendering;
using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>
/// Keeps the pixels of its node and everything under it, as last drawn on the screen, and copies them
/// while nothing inside changes; moved by whole pixels (a list scrolled by a wheel notch) the same
/// pixels are copied at the new place. What the subtree draws outside the node's rectangle is cut
/// off. While the inside changes from frame to frame (an animation) it is drawn directly instead, and so is
/// the frame that shows it: its pixels are kept while the scene rests, not in the frame that opens a screen.
/// </summary>
public sealed class KeptLayer : Component
{
    internal const int MaxSide = 4096;

    // Sub-pixel places closer than this draw the same pixels.
    private const float PhaseTolerance = 1f / 512f;

    private PixelSurface? mSurface;
    private SKImage? mImage;
    private Key mKey;
    private bool mDirty = true;
    private bool mFresh;
    private Key mSeenKey;
    private long mStaleFrame = long.MinValue;
    private bool mUnused;

    /// <summary>What the kept pixels were drawn for: everything of the place but its whole pixels.</summary>
    private readonly record struct Key(float ScaleX, float SkewX, float SkewY, float ScaleY, float Width, float Height, float PhaseX, float PhaseY, int Epoch)
    {
        public bool Matches(in Key o) => ScaleX == o.ScaleX && SkewX == o.SkewX && SkewY == o.SkewY && ScaleY == o.ScaleY
            && Width == o.Width && Height == o.Height && Epoch == o.Epoch
            && MathF.Abs(PhaseX - o.PhaseX) < PhaseTolerance && MathF.Abs(PhaseY - o.PhaseY) < PhaseTolerance;
    }

    /// <summary>
    /// The opaque colour that is always under the layer (a page of one colour), or null. With it the
    /// layer keeps opaque pixels, the backing included, and a frame copies them without blending.
    /// </summary>
    public Color? Backing
    {
        get => mBacking;
        set { if (mBacking == value) return; mBacking = value is { A: >= 1f } c ? c : null; mDirty = true; Release(); }
    }
    private Color? mBacking;

    /// <summary>Whether the kept pixels are opaque and replace what is under them.</summary>
    internal bool IsOpaque => mBacking != null;

    /// <summary>Times the kept pixels were drawn again (for tests and benchmarks).</summary>
    public int Redraws { get; private set; }

    /// <summary>Something inside changed: the kept pixels are stale.</summary>
    internal void MarkDirty()
    {
        mDirty = true;
        mFresh = true;
    }

    /// <summary>How a frame shows the layer.</summary>
    internal enum Plan { Copy, Redraw, Direct }

    /// <summary>
    /// Copy the kept pixels when nothing inside changed and the layer sits at the same sub-pixel place;
    /// else draw them again, unless they changed in the frame before too: while they change every
    /// frame (an animation, a drag) drawing them directly costs less. Pixels kept and never copied
    /// (a host that draws only the frames that change) are not kept again until a frame is drawn with
    /// nothing changed. <paramref name="origin"/> is where the kept pixels go on the surface.
    /// </summary>
    internal Plan PlanFrame(in SKMatrix matrix, Rect rect, int epoch, long frame, out SKPointI origin)
    {
        var key = KeyOf(matrix, rect, epoch, out origin);
        bool changed = mFresh || !key.Matches(mSeenKey);
        mFresh = false;
        mSeenKey = key;
        if (!mDirty && mImage != null && key.Matches(mKey))
        {
            mUnused = false;
            return Plan.Copy;
        }
        bool changing = changed && mStaleFrame == frame - 1;
        mStaleFrame = frame;
        if (changing) return Plan.Direct;
        if (mImage == null && mOpening && Keepable(matrix, rect))
        {
            // The frame that shows the layer draws it straight onto the screen, where its mask cuts off all
            // but what is in sight; its whole pixels are kept while the scene rests (Scene.RunAhead), before
            // a scroll or a change elsewhere needs them.
            mOpening = false;
            PixelsWanted = true;
            (mWantedMatrix, mWantedRect, mWantedEpoch) = (matrix, rect, epoch);
            return Plan.Direct;
        }
        if (changed && mUnused)
        {
            Release();
            return Plan.Direct;
        }
        return Plan.Redraw;
    }

    /// <summary>
    /// A cleared canvas for the layer's new pixels, set up so that drawing with the screen's matrix lands
    /// in it; null when the layer is too large or empty. Finish with <see cref="EndRedraw"/>. Without
    /// <paramref name="clear"/> the caller paints every pixel itself.
    /// </summary>
    internal SKCanvas? BeginRedraw(in SKMatrix matrix, Rect rect, bool clear = true)
    {
        if (!Keepable(matrix, rect, out var origin, out int w, out int h)) return null;
        mImage?.Dispose();
        mImage = null;
        if (mSurface == null || !mSurface.Is(w, h))
        {
            mSurface?.Dispose();
            mSurface = PixelSurface.Create(w, h, mBacking != null ? SKAlphaType.Opaque : SKAlphaType.Premul);
            if (mSurface == null) return null;
        }
        var canvas = mSurface.Canvas;
        canvas.RestoreToCount(1);
        if (clear)
            canvas.Clear(mBacking is Color b
                ? new SKColor(Color.ToByte(b.R), Color.ToByte(b.G), Color.ToByte(b.B), 255)
                : SKColors.Transparent);
        canvas.SetMatrix(SKMatrix.CreateTranslation(-origin.X, -origin.Y).PreConcat(matrix));
        return canvas;
    }

    /// <summary>The screen pixels the layer's kept pixels cover at <paramref name="matrix"/>.</summary>
    internal static SKRectI PixelBounds(in SKMatrix matrix, Rect rect)
    {
        Keepable(matrix, rect, out var origin, out int w, out int h);
        return new SKRectI(origin.X, origin.Y, origin.X + w, origin.Y + h);
    }

    // Whether pixels can be kept for the place at all (not empty, not too large).
    private static bool Keepable(in SKMatrix matrix, Rect rect) => Keepable(matrix, rect, out _, out _, out _);

    private static bool Keepable(in SKMatrix matrix, Rect rect, out SKPointI origin, out int w, out int h)
    {
        var device = matrix.MapRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));
        origin = new SKPointI((int)MathF.Floor(device.Left), (int)MathF.Floor(device.Top));
        w = (int)MathF.Ceiling(device.Right) - origin.X;
        h = (int)MathF.Ceiling(device.Bottom) - origin.Y;
        return w > 0 && h > 0 && w <= MaxSide && h <= MaxSide;
    }

    internal SKImage EndRedraw(in SKMatrix matrix, Rect rect, int epoch)
    {
        PixelsWanted = false;
        var canvas = mSurface!.Canvas;
        canvas.RestoreToCount(1);
        canvas.ResetMatrix();
        mImage = mSurface.Snapshot();
        mKey = KeyOf(matrix, rect, epoch, out _);
        mDirty = false;
        mUnused = true;
        Redraws++;
        return mImage;
    }

    internal SKImage? Image => mImage;

    // Not drawn since it was last shown: the first frame that shows it draws it directly.
    private bool mOpening = true;
    private SKMatrix mWantedMatrix;
    private Rect mWantedRect;
    private int mWantedEpoch;

    /// <summary>Drawn directly when it was shown, its pixels are to be kept ahead of the next frame.</summary>
    internal bool PixelsWanted { get; private set; }

    /// <summary>
    /// Where the pixels <see cref="PixelsWanted"/> go: the place and screen state of the frame that showed the
    /// layer; false when they are no longer wanted (kept since, hidden, or the screen changed meanwhile).
    /// </summary>
    internal bool Wanted(int epoch, out SKMatrix matrix, out Rect rect)
    {
        (matrix, rect) = (mWantedMatrix, mWantedRect);
        if (PixelsWanted && (mImage != null || !IsActiveAndEnabled || epoch != mWantedEpoch)) PixelsWanted = false;
        return PixelsWanted;
    }

    private static Key KeyOf(in SKMatrix m, Rect rect, int epoch, out SKPointI origin)
    {
        var device = m.MapRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));
        float fx = MathF.Floor(device.Left), fy = MathF.Floor(device.Top);
        origin = new SKPointI((int)fx, (int)fy);
        return new Key(m.ScaleX, m.SkewX, m.SkewY, m.ScaleY, rect.Width, rect.Height, device.Left - fx, device.Top - fy, epoch);
    }

    /// <summary>Frees the kept pixels; the next frame draws them again.</summary>
    internal void Release()
    {
        mImage?.Dispose();
        mImage = null;
        mSurface?.Dispose();
        mSurface = null;
        mDirty = true;
    }

    protected override void OnEnable() => mOpening = true;

    // A layer that is not shown keeps no pixels.
    protected override void OnDisable()
    {
        PixelsWanted = false;
        Release();
    }

    protected override void OnDestroy() => Release();
}
