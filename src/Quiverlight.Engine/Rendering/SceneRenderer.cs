using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using SkiaSharp;

namespace Quiverlight.Engine.Rendering;

/// <summary>
/// Draws canvas trees in sibling order and finds the topmost touch target under a point. Under a
/// <see cref="Backdrop"/> the screen up to and including the backdrop's own graphics is kept as one
/// picture, copied as it is while it stays valid, and only what lies above it is drawn again. A frame
/// in which nothing changed copies the frame before.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // UnderBackdrop: as UntilBackdrop without the backdrop's own graphics; BackdropOnly: those graphics alone.
    private enum Pass { All, UntilBackdrop, AboveBackdrop, UnderBackdrop, BackdropOnly }

    private readonly RenderContext mContext = new();
    private readonly SKPaint mCopyPaint = new() { BlendMode = SKBlendMode.Src };
    private readonly List<Node> mBackdropPath = new();
    private readonly List<Node> mPathA = new();
    private readonly List<Node> mPathB = new();
    private readonly KeptLayer mScreen = new();

    private Pass mPass;
    private Node? mBackdrop;
    private bool mStopped;
    private bool mAbove;
    private SKColor? mPendingClear;
    private SKRectI mSurfaceBounds;

    private PixelSurface? mCacheSurface;
    private SKImage? mCacheImage;
    private Node? mCacheNode;
    private bool mCacheValid;

    public RenderContext Context => mContext;

    /// <summary>The scene's count of changes that make every kept layer stale.</summary>
    public int LayerEpoch { get; set; }

    /// <summary>The scene's frame number, to tell a layer that changes every frame.</summary>
    public long Frame { get; set; }

    /// <summary>See <see cref="Scene.TargetKeepsFrame"/>.</summary>
    public bool KeptByTarget { get; set; }

    /// <summary>Frames drawn rather than copied from the frame before.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The kept picture under the backdrop no longer shows the screen.</summary>
    public void DropBackdrop() => mCacheValid = false;

    /// <summary>Whether a change of <paramref name="node"/> leaves the kept picture as it is: the node is drawn after it.</summary>
    public bool IsAboveBackdrop(Node node)
        => mCacheValid && mCacheNode != null && node != mCacheNode && DrawsAfter(node, mCacheNode);

    /// <summary>
    /// One frame of screen canvases. <paramref name="clear"/> fills what no graphic covers;
    /// <paramref name="changed"/>: whether anything shown changed since the frame before. A frame in
    /// which nothing changed is a copy of the one before (the screen's own kept layer). When
    /// <paramref name="lookOnly"/>, the changes are the looks of <paramref name="damaged"/> alone, and
    /// only the pixels they covered and cover now are drawn again, over the frame before.
    /// </summary>
    public void Render(SKCanvas canvas, List<Node> roots, Node? backdrop, SKColor clear, int width, int height, bool changed,
        ReadOnlySpan<Graphic> damaged = default, bool lookOnly = false, ReadOnlySpan<Node> moved = default,
        ReadOnlySpan<Node> rebuilt = default, bool rebuiltKnown = false)
    {
        // Over a kept backdrop, a change above it redraws its places from the kept picture and what lies above.
        bool part = changed && lookOnly && PartRedraw && (backdrop == null || AboveKeptBackdrop(backdrop, damaged, moved, width, height));
        mTargetPartCount = -1;
        if (KeptByTarget)
        {
            // The target holds the frame before: a copy of it would only be copied back.
            mScreen.Release();
            FramesDrawn++;
            var target = canvas.Handle;
            if (part && mCurrentIn == target && HoldsFrame(width, height) && DamageOf(damaged, moved, width, height, backdrop))
            {
                DrawPart(canvas, roots, backdrop, clear, width, height);
                mTargetPartCount = mBoxCount;
            }
            else
            {
                // An overlay opening over what the target shows: the screen under it is kept from there.
                if (backdrop != null && (!mCacheValid || mCacheNode != backdrop) && rebuiltKnown && mCurrentIn == target
                    && HoldsFrame(width, height) && canvas.Surface is SKSurface shown && UnderBackdropKnown(backdrop, rebuilt, damaged, moved, width, height))
                    mKeepFrom = shown;
                try { DrawWhole(canvas, roots, backdrop, clear, width, height); }
                finally { mKeepFrom = null; }
            }
            Hold(target, width, height);
            return;
        }
        var rect = new Rect(0, 0, width, height);
        if (part && mCurrentIn == KeptPixels && mScreen.Image != null && HoldsFrame(width, height)
            && DamageOf(damaged, moved, width, height, backdrop))
        {
            FramesDrawn++;
            if (mBoxCount == 0)
            {
                PartFramesDrawn++;
                PartPixelsDrawn = 0;
            }
            else
            {
                var into = mScreen.BeginRedraw(SKMatrix.Identity, rect, clear: false)!;
                DrawPart(into, roots, backdrop, clear, width, height);
                mScreen.EndRedraw(SKMatrix.Identity, rect, LayerEpoch);
            }
            canvas.DrawImage(mScreen.Image!, 0, 0, SKSamplingOptions.Default, mCopyPaint);
            return;
        }
        if (changed) mScreen.MarkDirty();
        var plan = mScreen.PlanFrame(SKMatrix.Identity, rect, LayerEpoch, Frame, out _);
        var kept = plan == KeptLayer.Plan.Redraw ? mScreen.BeginRedraw(SKMatrix.Identity, rect, clear: false) : null;
        if (plan != KeptLayer.Plan.Copy)
        {
            FramesDrawn++;
            DrawWhole(kept ?? canvas, roots, backdrop, clear, width, height);
            if (kept == null)
            {
                // Drawn straight onto the target, which need not keep it: the kept pixels are behind.
                mCurrentIn = 0;
                return;
            }
            mScreen.EndRedraw(SKMatrix.Identity, rect, LayerEpoch);
            Hold(KeptPixels, width, height);
        }
        canvas.DrawImage(mScreen.Image!, 0, 0, SKSamplingOptions.Default, mCopyPaint);
    }

    // Stands for the screen's own kept pixels where a target's handle would be.
    private const nint KeptPixels = -1;

    /// <summary>Frames of which only the changed part was drawn, and the pixels the last of them drew.</summary>
    public int PartFramesDrawn { get; private set; }
    public long PartPixelsDrawn { get; private set; }

    /// <summary>
    /// The regions of the target drawn in the last frame when only they were drawn into a target that keeps
    /// its frame (the rest of it is the frame before), so a window need show only them; empty otherwise.
    /// </summary>
    public ReadOnlySpan<SKRectI> TargetPart => mTargetPartCount < 0 ? default : mRegions.AsSpan(0, mTargetPartCount);

    /// <summary>Whether the last frame drew only <see cref="TargetPart"/> into a target that keeps its frame.</summary>
    public bool DrewTargetPart => mTargetPartCount >= 0;

    private int mTargetPartCount = -1;

    /// <summary>Whether a frame whose changes are known to lie in a few places redraws only those.</summary>
    public bool PartRedraw { get; set; } = true;

    // Up to this share of the screen a part redraw costs clearly less than the whole: the focus ring
    // moving between the mode cards redraws 36 % of the screen in 0.6 of the whole frame's time.
    private const float MaxPartShare = 0.5f;

    // Which pixels hold the last frame drawn (with where each node and graphic was), and for what.
    private nint mCurrentIn;
    private int mCurrentEpoch, mCurrentWidth, mCurrentHeight;
    private long mDrawSeq;
    private bool mRecording;

    private bool HoldsFrame(int width, int height)
        => mCurrentEpoch == LayerEpoch && mCurrentWidth == width && mCurrentHeight == height;

    private void Hold(nint pixels, int width, int height)
    {
        mCurrentIn = pixels;
        mCurrentEpoch = LayerEpoch;
        mCurrentWidth = width;
        mCurrentHeight = height;
    }

    private void DrawWhole(SKCanvas canvas, List<Node> roots, Node? backdrop, SKColor clear, int width, int height)
    {
        mShown.Clear();
        mShownEpoch++;
        mDrawSeq++;
        mRecording = true;
        try { DrawScreen(canvas, roots, backdrop, clear, width, height); }
        finally { mRecording = false; }
    }

    /// <summary>
    /// The frame drawn again inside the damaged regions only, over the frame before. A region's edges
    /// cross no curved corner: an anti-aliased curve that a clip cuts comes out a level or two apart
    /// along it, while a straight edge cut by a whole-pixel clip keeps its pixels.
    /// </summary>
    private void DrawPart(SKCanvas canvas, List<Node> roots, Node? backdrop, SKColor clear, int width, int height)
    {
        PartFramesDrawn++;
        long pixels = 0;
        for (int i = 0; i < mBoxCount; i++) pixels += (long)mRegions[i].Width * mRegions[i].Height;
        PartPixelsDrawn = pixels;
        for (int i = 0; i < mBoxCount; i++)
        {
            int saved = canvas.Save();
            canvas.ClipRect(mRegions[i], SKClipOperation.Intersect, false);
            mDrawSeq++;
            mRecording = true;
            try { DrawScreen(canvas, roots, backdrop, clear, width, height); }
            finally
            {
                mRecording = false;
                canvas.RestoreToCount(saved);
            }
        }
    }

    // The boxes to show again and the wider regions drawn for them (see DamageOf).
    private readonly SKRectI[] mBoxes = new SKRectI[MaxBoxes];
    private readonly SKRectI[] mRegions = new SKRectI[MaxBoxes];
    private int mBoxCount;
    private const int MaxBoxes = 32;

    private const int PartMargin = 4;
    // The graphics drawn on the screen since the last whole frame.
    private readonly List<Graphic> mShown = new(256);
    private long mShownEpoch;

    /// <summary>
    /// The whole pixels that the changed graphics covered in the frame before and may cover now, as a
    /// few boxes (apart, two places cost less than the box around both); false when that is not known
    /// for sure (a graphic not drawn in that frame as it stands, one inside a kept layer) or is too much
    /// of the screen to be worth it. <paramref name="above"/>: the kept backdrop every change lies above.
    /// </summary>
    private bool DamageOf(ReadOnlySpan<Graphic> damaged, ReadOnlySpan<Node> moved, int width, int height, Node? above = null)
    {
        mBoxCount = 0;
        var screen = new SKRectI(0, 0, width, height);
        for (int i = 0; i < moved.Length; i++)
            if (!MovedDamage(moved[i], screen)) return false;
        for (int i = 0; i < damaged.Length; i++)
        {
            var g = damaged[i];
            var node = g.Node;
            if (node == null || node.IsDestroyed) return false;
            // Hidden before and now (showing or hiding is a change of its own).
            if (!node.ActiveInHierarchy) continue;
            if (node.mDrawnSeq != mDrawSeq) return false;
            for (var n = node; n != null; n = n.Parent)
                if (n.mLayer != null) return false;
            var area = SKRect.Empty;
            Union(ref area, node.mDrawnMatrix.MapRect(ToSk(g.DrawnExtent(node.Rect.LocalRect))));
            Union(ref area, g.mDrawnBounds);
            AddArea(area, screen);
        }
        long pixels = 0;
        for (int i = 0; i < mBoxCount; i++)
        {
            if (!RegionFor(mBoxes[i], screen, above, out mRegions[i])) return false;
            pixels += (long)mRegions[i].Width * mRegions[i].Height;
        }
        return pixels <= MaxPartShare * width * height;
    }

    /// <summary>
    /// A node whose scale or rotation alone changed: every graphic of its subtree where it was drawn and
    /// where it draws now, the new place being the old one carried by the node's change of matrix. False
    /// when a part of it was not drawn in the frame before as it stands (or lies in a kept layer).
    /// </summary>
    private bool MovedDamage(Node node, SKRectI screen)
    {
        if (node.IsDestroyed) return false;
        if (!node.ActiveInHierarchy) return true;
        var parent = node.Parent;
        if (parent == null || parent.mDrawnSeq != mDrawSeq || node.mDrawnSeq != mDrawSeq) return false;
        for (var n = node; n != null; n = n.Parent)
            if (n.mLayer != null) return false;
        var now = parent.mDrawnMatrix;
        var rt = node.Rect;
        if (rt.Rotation != 0f || rt.Scale != 1f)
        {
            var m = rt.LocalToParent;
            now = now.PreConcat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
        }
        if (!node.mDrawnMatrix.TryInvert(out var before)) return false;
        var change = now.PreConcat(before);
        mMovedVisited = 0;
        return AddSubtree(node, change, screen);
    }

    private int mMovedVisited;

    private bool AddSubtree(Node node, SKMatrix change, SKRectI screen)
    {
        if (!node.ActiveSelf) return true;
        if (node.mDrawnSeq != mDrawSeq || node.mLayer != null || ++mMovedVisited > 256) return false;
        var local = node.Rect.LocalRect;
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled) continue;
            var extent = ToSk(g.DrawnExtent(local));
            var was = node.mDrawnMatrix.MapRect(extent);
            var area = was;
            Union(ref area, change.PreConcat(node.mDrawnMatrix).MapRect(extent));
            Union(ref area, g.mDrawnBounds);
            AddArea(area, screen);
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!AddSubtree(children[i], change, screen)) return false;
        return true;
    }

    private void AddArea(SKRect area, SKRectI screen)
    {
        if (area.IsEmpty) return;
        // Anti-aliased edges touch the pixels their shapes cross: whole pixels, and one more for safety.
        var box = SKRectI.Intersect(
            new SKRectI((int)MathF.Floor(area.Left) - 1, (int)MathF.Floor(area.Top) - 1, (int)MathF.Ceiling(area.Right) + 1, (int)MathF.Ceiling(area.Bottom) + 1),
            screen);
        if (!box.IsEmpty) AddBox(box);
    }

    /// <summary>Adds a box, merged with those it touches.</summary>
    private void AddBox(SKRectI box)
    {
        for (int i = 0; i < mBoxCount; i++)
        {
            if (!SKRectI.Inflate(mBoxes[i], PartMargin, PartMargin).IntersectsWith(box)) continue;
            box = SKRectI.Union(box, mBoxes[i]);
            mBoxes[i] = mBoxes[--mBoxCount];
            i = -1;
        }
        // Out of room: the last box takes it in, a larger region but never a missed pixel.
        if (mBoxCount == MaxBoxes) mBoxes[mBoxCount - 1] = SKRectI.Union(mBoxes[mBoxCount - 1], box);
        else mBoxes[mBoxCount++] = box;
    }

    /// <summary>What is drawn for a box: it takes in every curved corner its edges would cut.</summary>
    private bool RegionFor(SKRectI box, SKRectI screen, Node? above, out SKRectI region)
    {
        region = SKRectI.Intersect(SKRectI.Inflate(box, PartMargin, PartMargin), screen);
        bool grew = true;
        for (int pass = 0; grew; pass++)
        {
            if (pass == 8) return false;
            grew = false;
            var reach = (SKRect)region;
            for (int i = 0; i < mShown.Count; i++)
            {
                var g = mShown[i];
                if (g.mDrawnCorner <= 0f) continue;
                var b = g.mDrawnBounds;
                if (b.IsEmpty || !b.IntersectsWith(reach) || reach.Contains(b) || !CutsCorner(reach, b, g.mDrawnCorner)) continue;
                // One no longer shown (a ring moved on) is not drawn, so no clip can cut it; under a kept
                // backdrop the region is a copy of its picture, exact up to any edge.
                if (!g.Enabled || g.Node is not { ActiveInHierarchy: true } node || above != null && !DrawsAfter(node, above)) continue;
                reach.Union(b);
                grew = true;
            }
            if (grew) region = SKRectI.Intersect(SKRectI.Ceiling(reach, true), screen);
        }
        return true;
    }

    /// <summary>Whether the edge of <paramref name="clip"/> crosses a corner of <paramref name="b"/> (a straight side it may cut).</summary>
    private static bool CutsCorner(SKRect clip, SKRect b, float corner)
    {
        if (float.IsInfinity(corner) || 2 * corner >= b.Width || 2 * corner >= b.Height) return true;
        // A pixel more for the anti-aliased fringe.
        float c = corner + 1;
        return Cuts(clip, new SKRect(b.Left, b.Top, b.Left + c, b.Top + c)) || Cuts(clip, new SKRect(b.Right - c, b.Top, b.Right, b.Top + c))
            || Cuts(clip, new SKRect(b.Left, b.Bottom - c, b.Left + c, b.Bottom)) || Cuts(clip, new SKRect(b.Right - c, b.Bottom - c, b.Right, b.Bottom));
    }

    private static bool Cuts(SKRect clip, SKRect part) => part.IntersectsWith(clip) && !clip.Contains(part);

    private static void Union(ref SKRect area, SKRect r)
    {
        if (r.IsEmpty) return;
        if (area.IsEmpty) area = r;
        else area.Union(r);
    }

    private static SKRect ToSk(Rect r) => new(r.X, r.Y, r.XMax, r.YMax);

    /// <summary>The screen drawn as it stands.</summary>
    public void DrawScreen(SKCanvas canvas, List<Node> roots, Node? backdrop, SKColor clear, int width, int height)
    {
        mContext.KeepsSprites = true;
        if (backdrop == null)
        {
            Begin(Pass.All, null, clear);
            DrawRoots(canvas, roots, height);
            FinishClear(canvas);
            return;
        }

        if (!HoldsBackdrop(backdrop, width, height)) DrawBackdrop(roots, backdrop, clear, width, height, mKeepFrom);

        canvas.DrawImage(mCacheImage!, 0, 0, SKSamplingOptions.Default, mCopyPaint);
        Begin(Pass.AboveBackdrop, backdrop, null);
        for (var n = backdrop; n != null; n = n.Parent) mBackdropPath.Add(n);
        DrawRoots(canvas, roots, height);
    }

    /// <summary>
    /// Takes <paramref name="surface"/> (the screen's size, Bgra8888) as the picture kept under a backdrop
    /// while there is none yet: its pixels are already in memory, so the first overlay does not wait for
    /// new ones. False when it is not taken (the caller frees it).
    /// </summary>
    public bool AdoptBackdropSurface(PixelSurface surface, int width, int height)
    {
        if (mCacheSurface != null || !surface.Is(width, height)) return false;
        mCacheSurface = surface;
        mCacheValid = false;
        return true;
    }

    // The target whose pixels show the frame before, to keep the screen under a new backdrop from.
    private SKSurface? mKeepFrom;
    private readonly Graphic[] mUnderDamaged = new Graphic[MaxBoxes];
    private readonly Node[] mUnderMoved = new Node[MaxBoxes];

    /// <summary>
    /// The kept picture under <paramref name="backdrop"/> is the one to draw from, and every change of the
    /// frame lies above it.
    /// </summary>
    private bool AboveKeptBackdrop(Node backdrop, ReadOnlySpan<Graphic> damaged, ReadOnlySpan<Node> moved, int width, int height)
    {
        if (mCacheImage == null || !HoldsBackdrop(backdrop, width, height)) return false;
        for (int i = 0; i < damaged.Length; i++)
            if (damaged[i].Node is not { IsDestroyed: false } node || !IsAboveBackdrop(node)) return false;
        for (int i = 0; i < moved.Length; i++)
            if (moved[i].IsDestroyed || !IsAboveBackdrop(moved[i])) return false;
        return true;
    }

    // The kept picture shows the screen under this backdrop, at this size.
    private bool HoldsBackdrop(Node backdrop, int width, int height)
        => mCacheValid && mCacheNode == backdrop && mCacheSurface != null && mCacheSurface.Is(width, height);

    /// <summary>
    /// Whether the frame before, as the target shows it, is the screen under <paramref name="backdrop"/> but for a few
    /// known places: everything drawn anew as a whole lies above the backdrop (or is the layer it opens with, empty
    /// up to it), and the looks and turns that changed under it were drawn in that frame (their places are then in
    /// <see cref="mRegions"/>).
    /// </summary>
    private bool UnderBackdropKnown(Node backdrop, ReadOnlySpan<Node> rebuilt, ReadOnlySpan<Graphic> damaged, ReadOnlySpan<Node> moved, int width, int height)
    {
        for (int i = 0; i < rebuilt.Length; i++)
        {
            var n = rebuilt[i];
            if (n.IsDestroyed) return false;
            if (n == backdrop || DrawsAfter(n, backdrop)) continue;
            if (!IsAncestorOf(n, backdrop) || !NothingBefore(n, backdrop)) return false;
        }
        int d = 0, m = 0;
        for (int i = 0; i < damaged.Length; i++)
        {
            var node = damaged[i].Node;
            if (node == null || node.IsDestroyed) return false;
            if (DrawsAfter(node, backdrop)) continue;
            if (node == backdrop || d == mUnderDamaged.Length) return false;
            mUnderDamaged[d++] = damaged[i];
        }
        for (int i = 0; i < moved.Length; i++)
        {
            var node = moved[i];
            if (node.IsDestroyed) return false;
            if (DrawsAfter(node, backdrop)) continue;
            if (m == mUnderMoved.Length) return false;
            mUnderMoved[m++] = node;
        }
        bool known = DamageOf(mUnderDamaged.AsSpan(0, d), mUnderMoved.AsSpan(0, m), width, height);
        Array.Clear(mUnderDamaged, 0, d);
        Array.Clear(mUnderMoved, 0, m);
        return known;
    }

    /// <summary>Whether <paramref name="node"/>, an ancestor of <paramref name="backdrop"/>, draws nothing before it.</summary>
    private static bool NothingBefore(Node node, Node backdrop)
    {
        if (node == backdrop) return true;
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, DrawsOverChildren: false }) return false;
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (IsAncestorOf(child, backdrop)) return NothingBefore(child, backdrop);
            if (child.ActiveSelf) return false;
        }
        return false;
    }

    /// <summary>Pictures under a backdrop kept from the frame before instead of drawn (for tests and benchmarks).</summary>
    public int KeptBackdrops { get; private set; }

    /// <summary>
    /// The picture kept under <paramref name="backdrop"/>: drawn, or, given <paramref name="shown"/> (a target
    /// that shows the frame before, see <see cref="UnderBackdropKnown"/>), its pixels read from there with the
    /// changed places under the backdrop drawn again and the backdrop's own graphics over it all.
    /// </summary>
    private void DrawBackdrop(List<Node> roots, Node backdrop, SKColor clear, int width, int height, SKSurface? shown = null)
    {
        mCacheImage?.Dispose();
        mCacheImage = null;
        if (mCacheSurface == null || !mCacheSurface.Is(width, height))
        {
            mCacheSurface?.Dispose();
            mCacheSurface = PixelSurface.Create(width, height) ?? throw new InvalidOperationException("backdrop surface could not be created");
        }
        var canvas = mCacheSurface.Canvas;
        if (shown != null && mCacheSurface.ReadFrom(shown))
        {
            KeptBackdrops++;
            for (int i = 0; i < mBoxCount; i++)
            {
                int saved = canvas.Save();
                canvas.ClipRect(mRegions[i], SKClipOperation.Intersect, false);
                Begin(Pass.UnderBackdrop, backdrop, clear);
                DrawRoots(canvas, roots, height);
                FinishClear(canvas);
                canvas.RestoreToCount(saved);
            }
            Begin(Pass.BackdropOnly, backdrop, null);
            for (var n = backdrop; n != null; n = n.Parent) mBackdropPath.Add(n);
            DrawRoots(canvas, roots, height);
        }
        else
        {
            Begin(Pass.UntilBackdrop, backdrop, clear);
            DrawRoots(canvas, roots, height);
            FinishClear(canvas);
        }
        mCacheImage = mCacheSurface.Snapshot();
        mCacheNode = backdrop;
        mCacheValid = true;
    }

    private void Begin(Pass pass, Node? backdrop, SKColor? clear)
    {
        mPass = pass;
        mBackdrop = backdrop;
        mStopped = false;
        mAbove = false;
        mPendingClear = clear;
        mFresh = null;
        mBackdropPath.Clear();
    }

    private void FinishClear(SKCanvas canvas)
    {
        if (mPendingClear is SKColor c)
        {
            canvas.Clear(c);
            Cleared(c);
        }
        mPendingClear = null;
    }

    /// <summary>Screen canvases, lowest sorting order first; roots of one order in their own order.</summary>
    private void DrawRoots(SKCanvas canvas, List<Node> roots, int pixelHeight)
    {
        mSurfaceBounds = canvas.DeviceClipBounds;
        int drawn = int.MinValue;
        // Few roots: pick the next order each pass instead of sorting into a new list.
        while (!mStopped)
        {
            int next = int.MaxValue;
            for (int i = 0; i < roots.Count; i++)
            {
                var c = roots[i].mCanvas;
                if (c == null || c.Mode != CanvasMode.ScreenSpace || !roots[i].ActiveInHierarchy) continue;
                if (c.SortingOrder > drawn && c.SortingOrder < next) next = c.SortingOrder;
            }
            if (next == int.MaxValue) break;
            for (int i = 0; i < roots.Count && !mStopped; i++)
            {
                var c = roots[i].mCanvas;
                if (c == null || c.Mode != CanvasMode.ScreenSpace || c.SortingOrder != next || !roots[i].ActiveInHierarchy) continue;
                DrawTree(canvas, roots[i], c.ScaleFactor, pixelHeight);
            }
            drawn = next;
        }
    }

    /// <summary>An off-screen canvas, whole, onto a surface the caller has cleared.</summary>
    public void DrawCanvas(SKCanvas canvas, Node root, float scale, float pixelHeight)
    {
        Begin(Pass.All, null, null);
        mContext.KeepsSprites = false;
        DrawTree(canvas, root, scale, pixelHeight);
    }

    /// <summary>
    /// <paramref name="node"/> and what is shown under it, drawn where a frame would draw them, though the
    /// node itself may be hidden, onto a canvas nobody sees; no kept layer, picture or drawn place of a
    /// frame is touched.
    /// </summary>
    public void Rehearse(SKCanvas canvas, Node node, float scale, float pixelHeight)
    {
        bool keeps = mContext.KeepsSprites;
        Begin(Pass.All, null, null);
        mContext.KeepsSprites = false;
        mSurfaceBounds = canvas.DeviceClipBounds;
        canvas.Save();
        canvas.Translate(0, pixelHeight);
        canvas.Scale(scale, -scale);
        // The turns and scales of the nodes above, as the way down to it in a frame applies them.
        mPathA.Clear();
        for (var n = node; n.Parent != null; n = n.Parent) mPathA.Add(n);
        for (int i = mPathA.Count - 1; i >= 0; i--)
        {
            var rt = mPathA[i].Rect;
            if (rt.Rotation == 0f && rt.Scale == 1f) continue;
            var m = rt.LocalToParent;
            var sk = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
            canvas.Concat(in sk);
        }
        mPathA.Clear();
        DrawContent(canvas, node, node.Rect.LocalRect, false, true);
        canvas.Restore();
        mContext.KeepsSprites = keeps;
    }

    private void DrawTree(SKCanvas canvas, Node root, float scale, float pixelHeight)
    {
        canvas.Save();
        // Canvas units are y-up from the bottom left; pixels are y-down from the top left.
        canvas.Translate(0, pixelHeight);
        canvas.Scale(scale, -scale);
        DrawNode(canvas, root);
        canvas.Restore();
    }

    private void DrawNode(SKCanvas canvas, Node node)
    {
        if (!node.ActiveSelf || mStopped) return;
        // Above the backdrop, what lies wholly before it is in the kept picture already.
        if (mPass == Pass.AboveBackdrop && !mAbove && !mBackdropPath.Contains(node)) return;
        if (mPass == Pass.BackdropOnly && !mBackdropPath.Contains(node)) return;
        bool isBackdrop = node == mBackdrop;
        if (isBackdrop && mPass == Pass.UnderBackdrop)
        {
            mStopped = true;
            return;
        }
        bool drawOwn = mPass == Pass.BackdropOnly ? isBackdrop : mPass != Pass.AboveBackdrop || mAbove;
        if (isBackdrop && mPass == Pass.AboveBackdrop) mAbove = true;

        var rt = node.Rect;
        canvas.Save();
        if (node.Parent != null && (rt.Rotation != 0f || rt.Scale != 1f))
        {
            var m = rt.LocalToParent;
            var sk = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
            canvas.Concat(in sk);
        }
        var rect = rt.LocalRect;
        if (mRecording && mContext.KeepsSprites)
        {
            node.mDrawnSeq = mDrawSeq;
            node.mDrawnMatrix = canvas.TotalMatrix;
        }
        if (node.mLayer is { IsActiveAndEnabled: true } layer && drawOwn && !isBackdrop && mContext.KeepsSprites
            && DrawLayer(canvas, node, layer, rect))
        {
            canvas.Restore();
            return;
        }
        DrawContent(canvas, node, rect, isBackdrop, drawOwn);
        canvas.Restore();
    }

    /// <summary>
    /// A kept layer from its pixels, drawn again into them first when something inside changed; false
    /// when the node is to be drawn directly.
    /// </summary>
    private bool DrawLayer(SKCanvas canvas, Node node, KeptLayer layer, Rect rect)
    {
        var m = canvas.TotalMatrix;
        if (m.Persp0 != 0 || m.Persp1 != 0 || m.Persp2 != 1) return false;
        // The layer's pixels would hold what comes after the backdrop.
        if (mPass is Pass.UntilBackdrop or Pass.UnderBackdrop or Pass.BackdropOnly && IsAncestorOf(node, mBackdrop)) return false;
        var plan = layer.PlanFrame(m, rect, LayerEpoch, Frame, out var origin);
        if (plan == KeptLayer.Plan.Direct)
        {
            if (!layer.PixelsWanted) return false;
            // Just shown: drawn directly as its pixels will be drawn (cut off where they end, no kept
            // copies of its pictures), so that the frames that copy them later show the same.
            if (!mLayersWanted.Contains(node)) mLayersWanted.Add(node);
            FinishClear(canvas);
            mFresh = null;
            canvas.Save();
            canvas.ResetMatrix();
            canvas.ClipRect(KeptLayer.PixelBounds(m, rect), SKClipOperation.Intersect, false);
            canvas.SetMatrix(in m);
            mContext.KeepsSprites = false;
            DrawContent(canvas, node, rect, false, true);
            mContext.KeepsSprites = true;
            canvas.Restore();
            return true;
        }
        if (plan == KeptLayer.Plan.Redraw && !RedrawLayer(node, layer, m, rect)) return false;
        // The screen is cleared before the layer's picture lands on it, not the layer's own pixels.
        FinishClear(canvas);
        // What the layer's pixels cover is no longer known to hold the clear.
        mFresh = null;
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(layer.Image!, origin.X, origin.Y, SKSamplingOptions.Default, layer.IsOpaque ? mCopyPaint : null);
        canvas.Restore();
        return true;
    }

    private bool RedrawLayer(Node node, KeptLayer layer, in SKMatrix m, Rect rect)
    {
        var target = layer.BeginRedraw(m, rect);
        if (target == null) return false;
        var bounds = mSurfaceBounds;
        bool keeps = mContext.KeepsSprites;
        mSurfaceBounds = target.DeviceClipBounds;
        mContext.KeepsSprites = false;
        target.Save();
        DrawContent(target, node, rect, false, true);
        target.Restore();
        mContext.KeepsSprites = keeps;
        mSurfaceBounds = bounds;
        layer.EndRedraw(m, rect, LayerEpoch);
        return true;
    }

    // Layers the frame that showed them drew directly, whose pixels are kept while the scene rests.
    private readonly List<Node> mLayersWanted = new();

    /// <summary>Whether a layer shown lately still waits for its pixels (see <see cref="KeepLayerAhead"/>).</summary>
    public bool HasLayersWanted => mLayersWanted.Count > 0;

    /// <summary>
    /// Between frames: draws the pixels of one layer that the frame showing it drew directly, as that frame
    /// would have drawn them, so that the next frame that needs them (a scroll, a change around it) copies
    /// them instead. One whose screen changed or that hides meanwhile is let go.
    /// </summary>
    public void KeepLayerAhead()
    {
        while (mLayersWanted.Count > 0)
        {
            var node = mLayersWanted[^1];
            mLayersWanted.RemoveAt(mLayersWanted.Count - 1);
            var layer = node.mLayer;
            if (node.IsDestroyed || layer == null || !layer.Wanted(LayerEpoch, out var m, out var rect)) continue;
            Begin(Pass.All, null, null);
            RedrawLayer(node, layer, m, rect);
            return;
        }
    }

    private static bool IsAncestorOf(Node node, Node? other)
    {
        for (var n = other; n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    /// <summary>A node's own graphics, then its children, on a canvas already set to the node's space.</summary>
    private void DrawContent(SKCanvas canvas, Node node, Rect rect, bool isBackdrop, bool drawOwn)
    {
        var comps = node.ComponentList;
        bool clip = false;
        Graphic? over = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.Enabled)
            {
                if (g.DrawsOverChildren) over = g;
                else if (drawOwn && !OutOfSight(canvas, rect)) DrawGraphic(canvas, g, rect);
            }
            else if (c is RectMask mask && mask.Enabled) clip = true;
        }
        if (isBackdrop && mPass is Pass.UntilBackdrop or Pass.BackdropOnly)
        {
            mStopped = true;
            return;
        }
        if (clip)
        {
            // A clear obeys the clip, so the screen is cleared before the first one.
            FinishClear(canvas);
            ClipTo(canvas, rect);
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count && !mStopped; i++) DrawNode(canvas, children[i]);
        if (over != null && !mStopped && (mPass != Pass.AboveBackdrop || mAbove) && !OutOfSight(canvas, rect)) DrawGraphic(canvas, over, rect);
    }

    /// <summary>
    /// A graphic far outside the clip (a row scrolled out of its list) is not drawn, so a long list costs only
    /// what shows, and its texts are laid out when they come into view. The margin of the graphic's own size
    /// on every side keeps what draws a little beyond its rectangle: a text's overhang, a ring, a shadow.
    /// </summary>
    private bool OutOfSight(SKCanvas canvas, Rect rect)
        => mPendingClear == null && canvas.QuickReject(new SKRect(rect.X - rect.Width, rect.Y - rect.Height, rect.XMax + rect.Width, rect.YMax + rect.Height));

    /// <summary>
    /// Clips to a mask's rectangle. Unrotated, its edges are rounded to whole pixels: an anti-aliased
    /// clip with a partly covered row makes every draw under it go through a coverage mask, which costs
    /// more than all the rest of a scrolled list.
    /// </summary>
    private static void ClipTo(SKCanvas canvas, Rect rect)
    {
        var local = new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax);
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0)
        {
            canvas.ClipRect(local, SKClipOperation.Intersect, true);
            return;
        }
        var device = m.MapRect(local);
        var snapped = new SKRect(MathF.Round(device.Left), MathF.Round(device.Top), MathF.Round(device.Right), MathF.Round(device.Bottom));
        // The caller's Save/Restore around the node undoes both the clip and this matrix change.
        canvas.ResetMatrix();
        canvas.ClipRect(snapped, SKClipOperation.Intersect, false);
        canvas.SetMatrix(m);
    }

    private void DrawGraphic(SKCanvas canvas, Graphic g, Rect rect)
    {
        bool onScreen = mContext.KeepsSprites;
        var m = onScreen ? canvas.TotalMatrix : default;
        var device = onScreen ? m.MapRect(ToSk(g.DrawnExtent(rect))) : default;
        if (mRecording && onScreen)
        {
            g.mDrawnBounds = device;
            float scale = MathF.Abs(m.ScaleY);
            g.mDrawnCorner = m.SkewX != 0 || m.SkewY != 0 || MathF.Abs(m.ScaleX) != scale ? float.PositiveInfinity : g.CornerReach(rect, scale) * scale;
            if (g.mShownIn != mShownEpoch)
            {
                g.mShownIn = mShownEpoch;
                mShown.Add(g);
            }
        }
        if (mPendingClear is SKColor clear)
        {
            mPendingClear = null;
            // A first graphic that fills the whole screen opaquely is the clear itself.
            if (g.IsOpaqueFill(out var fill) && CoversUnclipped(canvas, rect))
            {
                var color = new SKColor(Color.ToByte(fill.R), Color.ToByte(fill.G), Color.ToByte(fill.B), 255);
                canvas.Clear(color);
                Cleared(color);
                return;
            }
            canvas.Clear(clear);
            Cleared(clear);
        }
        if (onScreen && mFresh is SKColor fresh)
        {
            bool drawn = SkipsClearedFills && g.IsOpaqueFill(out var fill) && SameColor(fill, fresh) && DrawEdgesOnly(canvas, fresh, device, m);
            if (mTouched.IsEmpty) mTouched = device;
            else if (!device.IsEmpty) mTouched.Union(device);
            if (drawn) return;
        }
        g.Draw(canvas, rect, mContext);
    }

    /// <summary>
    /// A fill of the colour the screen was just cleared to, over pixels nothing has been drawn on since
    /// (the title's page beside the banner), would write them again unchanged: only the pixels its edges
    /// cover in part are drawn. Each edge is a thinner rectangle that keeps the fill's own edge and ends
    /// two whole pixels inside it, so those pixels get the very coverage the whole fill gives them (Skia
    /// works out a rectangle one pixel high or wide, or one cut by a clip, along other lines). Only
    /// without a clip of the scene's own.
    /// </summary>
    private bool DrawEdgesOnly(SKCanvas canvas, SKColor color, SKRect device, SKMatrix m)
    {
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || device.IsEmpty) return false;
        var inner = new SKRect(MathF.Ceiling(device.Left), MathF.Ceiling(device.Top), MathF.Floor(device.Right), MathF.Floor(device.Bottom));
        if (inner.Width < 5 || inner.Height < 5 || inner.IntersectsWith(mTouched) || canvas.DeviceClipBounds != mSurfaceBounds) return false;
        var paint = mContext.FillPaint;
        paint.Color = color;
        canvas.Save();
        canvas.ResetMatrix();
        // Top and bottom take the full width with the corners; the sides lie between them, apart.
        if (device.Top < inner.Top) canvas.DrawRect(new SKRect(device.Left, device.Top, device.Right, inner.Top + 2), paint);
        if (device.Bottom > inner.Bottom) canvas.DrawRect(new SKRect(device.Left, inner.Bottom - 2, device.Right, device.Bottom), paint);
        float top = device.Top < inner.Top ? inner.Top + 2 : inner.Top, bottom = device.Bottom > inner.Bottom ? inner.Bottom - 2 : inner.Bottom;
        if (device.Left < inner.Left) canvas.DrawRect(new SKRect(device.Left, top, inner.Left + 2, bottom), paint);
        if (device.Right > inner.Right) canvas.DrawRect(new SKRect(inner.Right - 2, top, device.Right, bottom), paint);
        canvas.Restore();
        FillsKeptClear++;
        return true;
    }

    /// <summary>Whether a fill of the clear colour over still clear pixels is drawn at its edges only (off to compare).</summary>
    public bool SkipsClearedFills { get; set; } = true;

    /// <summary>Fills drawn at their edges only, over pixels already of their colour.</summary>
    public int FillsKeptClear { get; private set; }

    // The colour the screen was cleared to while nothing has been drawn over it outside mTouched (pixels).
    private SKColor? mFresh;
    private SKRect mTouched;

    private void Cleared(SKColor color)
    {
        mFresh = color;
        mTouched = SKRect.Empty;
    }

    private static bool SameColor(Color c, SKColor sk)
        => Color.ToByte(c.R) == sk.Red && Color.ToByte(c.G) == sk.Green && Color.ToByte(c.B) == sk.Blue && sk.Alpha == 255;

    /// <summary>Whether the rectangle covers the whole surface, with no clip set (a clear obeys the clip).</summary>
    private bool CoversUnclipped(SKCanvas canvas, Rect rect)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0) return false;
        if (canvas.DeviceClipBounds != mSurfaceBounds) return false;
        var device = m.MapRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));
        return device.Left <= mSurfaceBounds.Left && device.Top <= mSurfaceBounds.Top
            && device.Right >= mSurfaceBounds.Right && device.Bottom >= mSurfaceBounds.Bottom;
    }

    /// <summary>Whether <paramref name="a"/> draws after <paramref name="b"/> in a frame (a descendant draws after its ancestor).</summary>
    public bool DrawsAfter(Node a, Node b) => Order(a, b, mPathA, mPathB) > 0;

    private static int Order(Node a, Node b, List<Node> pathA, List<Node> pathB)
    {
        if (a == b) return 0;
        pathA.Clear();
        pathB.Clear();
        for (var n = a; n != null; n = n.Parent) pathA.Add(n);
        for (var n = b; n != null; n = n.Parent) pathB.Add(n);
        Node rootA = pathA[^1], rootB = pathB[^1];
        if (rootA != rootB)
        {
            int oa = rootA.mCanvas?.SortingOrder ?? 0, ob = rootB.mCanvas?.SortingOrder ?? 0;
            if (oa != ob) return oa.CompareTo(ob);
            return rootA.Scene.RootIndexOf(rootA).CompareTo(rootB.Scene.RootIndexOf(rootB));
        }
        // Walk down from the shared root to where the paths part.
        int ia = pathA.Count - 1, ib = pathB.Count - 1;
        while (ia > 0 && ib > 0 && pathA[ia - 1] == pathB[ib - 1]) { ia--; ib--; }
        if (ia == 0) return -1; // a is an ancestor of b (or b itself)
        if (ib == 0) return 1;  // a lies inside b
        var siblings = pathA[ia].ChildList;
        return siblings.IndexOf(pathA[ia - 1]).CompareTo(siblings.IndexOf(pathB[ib - 1]));
    }

    /// <summary>Topmost active raycast graphic under a point given in the parent space of <paramref name="node"/>.</summary>
    public static Node? HitTest(Node node, Vector2 pointInParent)
    {
        if (!node.ActiveSelf) return null;
        var rt = node.Rect;
        var p = pointInParent;
        if (node.Parent != null && (rt.Rotation != 0f || rt.Scale != 1f))
        {
            if (!Matrix3x2.Invert(rt.LocalToParent, out var inv)) return null;
            p = Vector2.Transform(pointInParent, inv);
        }
        var rect = rt.LocalRect;
        bool inside = rect.Contains(p.X, p.Y);
        var comps = node.ComponentList;
        bool clips = false, target = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask m && m.Enabled) clips = true;
            else if (comps[i] is Graphic g && g.Enabled && g.RaycastTarget) target = true;
        }
        if (!clips || inside)
        {
            var children = node.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = HitTest(children[i], p);
                if (hit != null) return hit;
            }
        }
        return target && inside ? node : null;
    }

    public void Dispose()
    {
        mContext.Dispose();
        mCopyPaint.Dispose();
        mScreen.Release();
        mCacheImage?.Dispose();
        mCacheSurface?.Dispose();
    }
}
