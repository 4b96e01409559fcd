using System.Numerics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// A vertical scroll view. Its node is the viewport (clipped); <see cref="Content"/> is a child anchored
/// at the viewport's top whose height is the scrollable extent. Scrolls by drag (with a little inertia)
/// and by the mouse wheel. The content keeps its pixels (<see cref="KeptLayer"/>).
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler, IPointerDownHandler
{
    private float mVelocity;
    private bool mDragging;

    public Node Content { get; private set; } = null!;
    /// <summary>The content's kept pixels; give it a <see cref="KeptLayer.Backing"/> when the page under the list is one colour.</summary>
    public KeptLayer Layer { get; private set; } = null!;
    /// <summary>Canvas units per wheel notch.</summary>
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

    public void ScrollToTop() { mVelocity = 0; Offset = 0; }

    public void OnPointerDown(in PointerEvent e) { mVelocity = 0; }

    public void OnBeginDrag(in PointerEvent e) { mDragging = true; mVelocity = 0; }

    public void OnDrag(in PointerEvent e, Vector2 canvasDelta)
    {
        Offset += canvasDelta.Y;
        float dt = Math.Max(Time.UnscaledDeltaTime, 1f / 240f);
        mVelocity = canvasDelta.Y / dt;
    }

    public void OnEndDrag(in PointerEvent e) { mDragging = false; }

    public void OnScroll(float notches) { mVelocity = 0; Offset -= notches * WheelSensitivity; }

    public override void Update()
    {
        if (mDragging || mVelocity == 0) return;
        float dt = Time.UnscaledDeltaTime;
        Offset += mVelocity * dt;
        mVelocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(mVelocity) < 1f || Offset <= 0 || Offset >= MaxOffset) mVelocity = 0;
    }
}
