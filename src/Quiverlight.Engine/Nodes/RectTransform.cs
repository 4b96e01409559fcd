using System.Numerics;
using Quiverlight.Engine.Graphics;

namespace Quiverlight.Engine.Nodes;

/// <summary>
/// The rectangle of a node in its parent's space (canvas units, y up). Anchors are fractions of the
/// parent's rectangle; the size is the anchored span plus <see cref="SizeDelta"/>; the pivot is where
/// <see cref="AnchoredPosition"/>, rotation and scale apply.
/// </summary>
public sealed class RectTransform
{
    private readonly Node mNode;
    private Vector2 mAnchorMin = new(0.5f, 0.5f);
    private Vector2 mAnchorMax = new(0.5f, 0.5f);
    private Vector2 mPivot = new(0.5f, 0.5f);
    private Vector2 mAnchoredPosition;
    private Vector2 mSizeDelta = new(100, 100);
    private float mRotation;
    private float mScale = 1f;

    internal RectTransform(Node node) { mNode = node; }

    public Vector2 AnchorMin { get => mAnchorMin; set { if (mAnchorMin != value) { mAnchorMin = value; MarkDirty(); } } }
    public Vector2 AnchorMax { get => mAnchorMax; set { if (mAnchorMax != value) { mAnchorMax = value; MarkDirty(); } } }
    public Vector2 Pivot { get => mPivot; set { if (mPivot != value) { mPivot = value; MarkDirty(); } } }
    public Vector2 AnchoredPosition { get => mAnchoredPosition; set { if (mAnchoredPosition != value) { mAnchoredPosition = value; MarkDirty(); } } }
    public Vector2 SizeDelta { get => mSizeDelta; set { if (mSizeDelta != value) { mSizeDelta = value; MarkDirty(); } } }
    /// <summary>Rotation about the screen axis, degrees, counter-clockwise.</summary>
    public float Rotation { get => mRotation; set { if (mRotation != value) { mRotation = value; mNode.Scene.InvalidatePlacement(mNode); } } }
    /// <summary>Uniform scale about the pivot.</summary>
    public float Scale { get => mScale; set { if (mScale != value) { mScale = value; mNode.Scene.InvalidatePlacement(mNode); } } }

    /// <summary>The layout changed: the picture must be drawn again.</summary>
    internal void MarkDirty() => mNode.Scene.Invalidate(mNode, layoutOnly: true);

    /// <summary>Both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { mAnchorMin = min; mAnchorMax = max; MarkDirty(); }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        mAnchorMin = Vector2.Zero;
        mAnchorMax = Vector2.One;
        mPivot = new Vector2(0.5f, 0.5f);
        mSizeDelta = new Vector2(-(left + right), -(bottom + top));
        mAnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        MarkDirty();
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a fixed size and offset.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 size, Vector2 position)
    {
        mAnchorMin = mAnchorMax = mPivot = anchorAndPivot;
        mSizeDelta = size;
        mAnchoredPosition = position;
        MarkDirty();
    }

    /// <summary>The parent's rectangle in the parent's own space; a canvas root gives its canvas size.</summary>
    private Rect ParentRect()
    {
        var parent = mNode.Parent;
        if (parent != null) return parent.Rect.LocalRect;
        return mNode.mCanvas?.RootRect ?? new Rect(0, 0, 0, 0);
    }

    /// <summary>This node's rectangle in its own space (before its own rotation and scale).</summary>
    public Rect LocalRect
    {
        get
        {
            if (mNode.Parent == null && mNode.mCanvas != null) return mNode.mCanvas.RootRect;
            var pr = ParentRect();
            ComputeIn(pr, out var rect, out _);
            return rect;
        }
    }

    public Vector2 Size => new(LocalRect.Width, LocalRect.Height);

    private void ComputeIn(Rect parent, out Rect rect, out Vector2 pivotPos)
    {
        float a0x = parent.X + mAnchorMin.X * parent.Width, a0y = parent.Y + mAnchorMin.Y * parent.Height;
        float a1x = parent.X + mAnchorMax.X * parent.Width, a1y = parent.Y + mAnchorMax.Y * parent.Height;
        float w = a1x - a0x + mSizeDelta.X, h = a1y - a0y + mSizeDelta.Y;
        float px = a0x + (a1x - a0x) * mPivot.X + mAnchoredPosition.X;
        float py = a0y + (a1y - a0y) * mPivot.Y + mAnchoredPosition.Y;
        pivotPos = new Vector2(px, py);
        rect = new Rect(px - mPivot.X * w, py - mPivot.Y * h, w, h);
    }

    /// <summary>Maps this node's space into its parent's space (rotation and scale about the pivot).</summary>
    public Matrix3x2 LocalToParent
    {
        get
        {
            if (mRotation == 0f && mScale == 1f) return Matrix3x2.Identity;
            var pr = mNode.Parent == null ? new Rect(0, 0, 0, 0) : ParentRect();
            ComputeIn(pr, out _, out var p);
            return Matrix3x2.CreateTranslation(-p)
                   * Matrix3x2.CreateScale(mScale)
                   * Matrix3x2.CreateRotation(mRotation * MathF.PI / 180f)
                   * Matrix3x2.CreateTranslation(p);
        }
    }

    /// <summary>Maps this node's space into its canvas's space.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var m = LocalToParent;
            for (var n = mNode.Parent; n != null; n = n.Parent) m *= n.Rect.LocalToParent;
            return m;
        }
    }

    /// <summary>This node's rectangle in its canvas's space: its corners mapped, so scaled parents count.</summary>
    public Rect CanvasBounds
    {
        get
        {
            var r = LocalRect;
            var m = LocalToCanvas;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>True when a canvas-space point lies inside this node's rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        return LocalRect.Contains(p.X, p.Y);
    }
}
