using Quiverlight.Engine.Timing;
using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// A vertical scroll view. Its node is the viewport (clipped); <see cref="Content"/> is a child anchored
/// at the viewport's top whose height is the scrollable extent. Scrolls by drag (with a little inertia),
/// by the mouse wheel (a notch is about one row; a precise touchpad's fractions move at once) and by
/// the keys the focus passes on (page, top, bottom). The content keeps its pixels (<see cref="KeptLayer"/>).
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler, IPointerDownHandler
{
    private float mVelocity;
    private bool mDragging;

    public Node Content { get; private set; } = null!;
    /// <summary>The content's kept pixels; give it a <see cref="KeptLayer.Backing"/> when the page under the list is one colour.</summary>
    public KeptLayer Layer { get; private set; } = null!;
    /// <summary>Canvas units per wheel notch: about one row of the list.</summary>
    public float WheelSensitivity { get; set; } = 60f;
    public float DecelerationRate { get; set; } = 0.135f;

    protected override void Awake()
    {
        if (Node.GetComponent<RectMask>() == null) Node.AddComponent<RectMask>();
        Content = Node.CreateChild("Content");
        Content.Rect.AnchorMin = new Vector2(0, 1);
        Content.Rect.AnchorMax = new Vector2(1, 1);
        Content.Rect.Pivot = new Vector2(0.5f, 1);
        Content.Rect.SizeDelta = new Vector2(0, 0);
        Content.Rect.AnchoredPosition = Vector2.Zero;
        // A list is drawn once and then copied, also while a wheel moves it by whole pixels.
        Layer = Content.AddComponent<KeptLayer>();
    }

    /// <summary>How far the content is scrolled down from its top, canvas units.</summary>
    public float Offset
    {
        get => Content.Rect.AnchoredPosition.Y;
        set => Content.Rect.AnchoredPosition = new Vector2(0, Math.Clamp(value, 0, MaxOffset));
    }

    public float ContentHeight
    {
        get => Content.Rect.SizeDelta.Y;
        set { Content.Rect.SizeDelta = new Vector2(0, Math.Max(0, value)); Offset = Offset; }
    }

    public float MaxOffset => Math.Max(0, ContentHeight - Node.Rect.LocalRect.Height);

    /// <summary>0 at the bottom, 1 at the top, as scroll bars count.</summary>
    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - Offset / MaxOffset;
        set => Offset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    public void ScrollToTop() { Stop(); Offset = 0; }

    public void ScrollToBottom() { Stop(); Offset = MaxOffset; }

    /// <summary>One viewport down, keeping a row of the last one in sight.</summary>
    public void PageDown() => ScrollBy(PageStep);

    public void PageUp() => ScrollBy(-PageStep);

    private float PageStep => Math.Max(WheelSensitivity, Node.Rect.LocalRect.Height - WheelSensitivity);

    /// <summary>Moves the content by <paramref name="units"/> (positive: further down the list).</summary>
    public void ScrollBy(float units) { Stop(); Offset += units; }

    /// <summary>Scrolls the least that brings <paramref name="descendant"/> wholly into the viewport (its top when it is taller).</summary>
    public void EnsureVisible(Node descendant)
    {
        var view = Node.Rect.CanvasBounds;
        var item = descendant.Rect.CanvasBounds;
        const float margin = 8f;
        // Canvas units are y-up, and a larger offset moves the content up.
        float below = view.Y + margin - item.Y;
        float above = item.YMax - (view.YMax - margin);
        if (above > 0 || item.Height > view.Height - 2 * margin) ScrollBy(-above);
        else if (below > 0) ScrollBy(below);
    }


    private void Stop() => mVelocity = 0;

    public void OnPointerDown(in PointerEvent e) { Stop(); }

    public void OnBeginDrag(in PointerEvent e) { mDragging = true; Stop(); }

    public void OnDrag(in PointerEvent e, Vector2 canvasDelta)
    {
        Offset += canvasDelta.Y;
        float dt = Math.Max(Time.UnscaledDeltaTime, 1f / 240f);
        mVelocity = canvasDelta.Y / dt;
    }

    public void OnEndDrag(in PointerEvent e) { mDragging = false; }

    /// <summary>
    /// A notch moves one <see cref="WheelSensitivity"/>; a precise touchpad sends many small fractions,
    /// which move the list as they come, so it follows the fingers smoothly.
    /// </summary>
    public void OnScroll(float notches) { Stop(); Offset -= notches * WheelSensitivity; }

    public override double NextUpdateDue => mDragging || mVelocity == 0 ? Wake.OnInput : Wake.EveryFrame;

    public override void Update()
    {
        if (mDragging || mVelocity == 0) return;
        float dt = Time.UnscaledDeltaTime;
        Offset += mVelocity * dt;
        mVelocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(mVelocity) < 1f || Offset <= 0 || Offset >= MaxOffset) mVelocity = 0;
    }
}
