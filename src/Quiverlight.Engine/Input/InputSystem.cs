using System.Numerics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Engine.Input;

/// <summary>
/// Turns the host's raw events into pointer presses, releases, clicks, drags and wheel steps on the
/// topmost touch target, and keeps the keys pressed this frame and the touches that are down.
/// Events queue up between frames and are handled at the start of the next one.
/// </summary>
public sealed class InputSystem
{
    public const int MaxPointers = 16;
    /// <summary>Canvas units a press must travel before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly Scene mScene;
    private readonly List<InputEvent> mQueue = new(64);
    private readonly List<InputEvent> mFrameEvents = new(64);
    private readonly object mQueueLock = new();
    private readonly PointerState[] mPointers = new PointerState[MaxPointers];
    private readonly Touch[] mTouches = new Touch[MaxPointers];
    private readonly bool[] mKeyDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] mKeyHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly HashSet<int> mKeyCodesHeld = new();
    private int mTouchCount;
    private Vector2 mLastMouse;

    private struct PointerState
    {
        public bool Active;
        public long Id;
        public Vector2 Screen;
        public Vector2 StartCanvas;
        public Vector2 LastCanvas;
        public double PressTimestamp;
        public bool BeganThisFrame;
        public Node? PressNode;
        public IPointerUpHandler? Up;
        public IPointerClickHandler? Click;
        public IDragHandler? Drag;
        public Canvas? Canvas;
        public bool Dragging;
        public bool ClickEligible;
    }

    internal InputSystem(Scene scene) { mScene = scene; }

    /// <summary>Whether a keyboard is attached; without one the back key is never reported.</summary>
    public bool HasKeyboard { get; set; } = true;

    /// <summary>Queues an event; safe to call from the host between frames.</summary>
    public void Enqueue(in InputEvent e)
    {
        lock (mQueueLock) mQueue.Add(e);
    }

    /// <summary>
    /// Where typed text goes while a text field has the keyboard; the host turns the platform's text input
    /// (and its input methods) on exactly while this is set.
    /// </summary>
    public ITextInputReceiver? TextReceiver { get; set; }

    public bool WantsTextInput => TextReceiver != null;

    /// <summary>The key went down during the last frame (repeats excluded).</summary>
    public bool GetKeyDown(Key key) => HasKeyboard && mKeyDown[(int)key];
    public bool GetKey(Key key) => HasKeyboard && mKeyHeld[(int)key];

    /// <summary>Whether the key with this host key code is down now (any key, named or not).</summary>
    public bool IsKeyCodeHeld(int keyCode) => mKeyCodesHeld.Contains(keyCode);

    /// <summary>Whether any key is down now.</summary>
    public bool AnyKeyHeld => mKeyCodesHeld.Count > 0;

    /// <summary>
    /// The raw events handled at the start of this frame, in arrival order, each with its own timestamp:
    /// for code that must see every press, including a press and release within one frame.
    /// </summary>
    public ReadOnlySpan<InputEvent> FrameEvents => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mFrameEvents);

    /// <summary>Every pointer that is down now, with its own start timestamp.</summary>
    public ReadOnlySpan<Touch> Touches => mTouches.AsSpan(0, mTouchCount);
    public int TouchCount => mTouchCount;

    /// <summary>Handles every event that arrived since the previous frame.</summary>
    /// <summary>Whether this frame handled input or more waits for the next.</summary>
    internal bool HasFrameOrQueuedEvents
    {
        get
        {
            if (mFrameEvents.Count > 0) return true;
            lock (mQueueLock) return mQueue.Count > 0;
        }
    }

    internal void BeginFrame()
    {
        Array.Clear(mKeyDown);
        for (int i = 0; i < MaxPointers; i++) mPointers[i].BeganThisFrame = false;
        lock (mQueueLock)
        {
            mFrameEvents.Clear();
            mFrameEvents.AddRange(mQueue);
            mQueue.Clear();
        }
        for (int i = 0; i < mFrameEvents.Count; i++)
        {
            // A handler that throws loses its event, not the frame.
            try { Handle(mFrameEvents[i]); }
            catch (Exception e) { EngineLog.Failure("input", e); }
        }
        RebuildTouches();
    }

    private void Handle(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: PointerDown(e); break;
            case InputEventKind.PointerMove: PointerMove(e); break;
            case InputEventKind.PointerUp: PointerUp(e); break;
            case InputEventKind.Wheel: Wheel(e); break;
            case InputEventKind.KeyDown:
                if (!e.IsRepeat) mKeyDown[(int)e.Key] = true;
                mKeyHeld[(int)e.Key] = true;
                mKeyCodesHeld.Add(e.KeyCode);
                // Held keys repeat while typing, so a held backspace keeps deleting.
                TextReceiver?.OnTextKey(e.Key);
                break;
            case InputEventKind.TextInput:
                if (!string.IsNullOrEmpty(e.Text)) TextReceiver?.OnTextInput(e.Text);
                break;
            case InputEventKind.KeyUp:
                mKeyHeld[(int)e.Key] = false;
                mKeyCodesHeld.Remove(e.KeyCode);
                break;
        }
    }

    private int FindPointer(long id)
    {
        for (int i = 0; i < MaxPointers; i++) if (mPointers[i].Active && mPointers[i].Id == id) return i;
        return -1;
    }

    private void PointerDown(in InputEvent e)
    {
        var screen = new Vector2(e.X, e.Y);
        mLastMouse = screen;
        int slot = FindPointer(e.PointerId);
        if (slot >= 0) PointerUp(e with { Kind = InputEventKind.PointerUp });
        slot = -1;
        for (int i = 0; i < MaxPointers; i++) if (!mPointers[i].Active) { slot = i; break; }
        if (slot < 0) return;

        var hit = mScene.Raycast(screen, out var canvas);
        ref var p = ref mPointers[slot];
        p = default;
        p.Active = true;
        p.Id = e.PointerId;
        p.Screen = screen;
        p.PressTimestamp = e.Timestamp;
        p.BeganThisFrame = true;
        p.Canvas = canvas;
        var cp = canvas != null ? mScene.ScreenToCanvas(canvas, screen) : Vector2.Zero;
        p.StartCanvas = p.LastCanvas = cp;
        if (hit == null) return;
        p.PressNode = hit;
        p.Up = hit.GetComponentInParent<IPointerUpHandler>();
        p.Click = hit.GetComponentInParent<IPointerClickHandler>();
        p.Drag = hit.GetComponentInParent<IDragHandler>();
        p.ClickEligible = true;
        var ev = new PointerEvent(e.PointerId, cp, screen, e.Timestamp, e.Timestamp);
        var down = hit.GetComponentInParent<IPointerDownHandler>();
        down?.OnPointerDown(ev);
        // A drag container under a control also learns of the press (to stop its inertia).
        if (p.Drag is IPointerDownHandler dragDown && dragDown != down) dragDown.OnPointerDown(ev);
    }

    private void PointerMove(in InputEvent e)
    {
        var screen = new Vector2(e.X, e.Y);
        mLastMouse = screen;
        int slot = FindPointer(e.PointerId);
        if (slot < 0) return;
        ref var p = ref mPointers[slot];
        p.Screen = screen;
        if (p.Canvas == null) return;
        var cp = mScene.ScreenToCanvas(p.Canvas, screen);
        var ev = new PointerEvent(e.PointerId, cp, screen, e.Timestamp, p.PressTimestamp);
        if (!p.Dragging && p.Drag != null && Vector2.Distance(cp, p.StartCanvas) >= DragThreshold)
        {
            p.Dragging = true;
            p.ClickEligible = false;
            p.Up?.OnPointerUp(ev);
            p.Up = null;
            p.Drag.OnBeginDrag(ev);
        }
        if (p.Dragging) p.Drag!.OnDrag(ev, cp - p.LastCanvas);
        p.LastCanvas = cp;
    }

    private void PointerUp(in InputEvent e)
    {
        var screen = new Vector2(e.X, e.Y);
        int slot = FindPointer(e.PointerId);
        if (slot < 0) return;
        ref var p = ref mPointers[slot];
        var cp = p.Canvas != null ? mScene.ScreenToCanvas(p.Canvas, screen) : Vector2.Zero;
        var ev = new PointerEvent(e.PointerId, cp, screen, e.Timestamp, p.PressTimestamp);
        p.Up?.OnPointerUp(ev);
        if (p.Dragging) p.Drag?.OnEndDrag(ev);
        else if (p.ClickEligible && p.Click != null)
        {
            var hit = mScene.Raycast(screen, out _);
            if (hit != null && hit.GetComponentInParent<IPointerClickHandler>() == p.Click) p.Click.OnPointerClick(ev);
        }
        p = default;
    }

    private void Wheel(in InputEvent e)
    {
        var at = e.X != 0 || e.Y != 0 ? new Vector2(e.X, e.Y) : mLastMouse;
        mScene.Raycast(at, out _)?.GetComponentInParent<IScrollHandler>()?.OnScroll(e.WheelDelta);
    }

    private void RebuildTouches()
    {
        mTouchCount = 0;
        float h = mScene.ScreenHeight;
        for (int i = 0; i < MaxPointers; i++)
        {
            if (!mPointers[i].Active) continue;
            mTouches[mTouchCount++] = new Touch
            {
                PointerId = mPointers[i].Id,
                Position = new Vector2(mPointers[i].Screen.X, h - mPointers[i].Screen.Y),
                StartTimestamp = mPointers[i].PressTimestamp,
                BeganThisFrame = mPointers[i].BeganThisFrame,
            };
        }
    }

    /// <summary>Forgets every pointer (focus lost): nothing stays pressed.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            if (mPointers[i].Active) mPointers[i].Up?.OnPointerUp(default);
            mPointers[i] = default;
        }
        Array.Clear(mKeyHeld);
        mKeyCodesHeld.Clear();
        mTouchCount = 0;
    }
}
