using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// The keyboard focus among the buttons under one node (the top layer): Tab and Shift+Tab in reading
/// order, the arrows to the nearest control that way, Enter and Space to activate, Page Up/Down and
/// Home/End on the list around the focus. The ring shows once the keyboard is used and hides at the next
/// pointer press; the focus itself is always there, so Enter works on a screen that was never tabbed.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Controls whose tops lie within this many canvas units read as one row.</summary>
    private const float RowTolerance = 12f;

    private readonly List<Entry> mControls = new(32);
    private Node? mScope;
    private Button? mFocused;
    private FocusRing? mRing;
    private bool mRingVisible;
    private bool mResolved;
    private bool mKeyUsed;

    private readonly struct Entry
    {
        public Entry(Button button, Rect rect) { Button = button; Rect = rect; }
        public Button Button { get; }
        public Rect Rect { get; }
        public Vector2 Centre => new(Rect.X + Rect.Width / 2, Rect.Y + Rect.Height / 2);
    }

    // Made once: a sort given a comparer object wraps it in a new delegate each time, at every key press.
    private static readonly Comparison<Entry> sReadingOrder = ReadingOrder;

    // Canvas units are y-up: the higher top comes first, then the one further left.
    private static int ReadingOrder(Entry a, Entry b)
    {
        float ta = a.Rect.YMax, tb = b.Rect.YMax;
        if (MathF.Abs(ta - tb) > RowTolerance) return tb.CompareTo(ta);
        return a.Rect.X.CompareTo(b.Rect.X);
    }

    public Color RingColor { get; set; } = new(0.1f, 0.4f, 0.9f);
    public float RingWidth { get; set; } = 4;
    public float RingGap { get; set; } = 5;
    public float RingRadius { get; set; } = 20;

    /// <summary>The control that Enter and Space activate; null when the layer has none.</summary>
    public Button? Focused => Valid(mFocused) ? mFocused : null;

    /// <summary>Whether the ring is drawn (the keyboard was used since the last pointer press).</summary>
    public bool RingVisible
    {
        get => mRingVisible;
        set { mRingVisible = value; UpdateRing(); }
    }

    /// <summary>A layer opened: its preferred control (or its first) gets the focus.</summary>
    public void Reset(Node? scope)
    {
        mScope = scope;
        mResolved = false;
        mKeyUsed = false;
        SetFocus(null);
    }

    /// <summary>
    /// Once a frame, with the layer on top. <paramref name="navigate"/> off (a game screen, a key being
    /// bound) leaves every key to the layer; <paramref name="typing"/> (a text field has the keys) leaves all but Tab.
    /// </summary>
    /// <param name="spaceActivates">Off where Space belongs to someone else (a player's own key): only Enter presses.</param>
    public void Update(Node? scope, ReadOnlySpan<InputEvent> events, bool navigate, bool typing, bool spaceActivates = true)
    {
        if (scope != mScope) Reset(scope);
        if (scope == null) return;
        if (navigate)
        {
            // The focused control went away (hidden, disabled): the layer's first one takes over.
            if (mFocused != null && !Valid(mFocused)) { mResolved = false; SetFocus(null); }
            if (!mResolved)
            {
                mResolved = true;
                SetFocus(First());
            }
        }
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind == InputEventKind.PointerDown) { if (mRingVisible) RingVisible = false; continue; }
            if (e.Kind != InputEventKind.KeyDown || !navigate) continue;
            if (typing && e.Key != Key.Tab) continue;
            if ((e.Modifiers & (KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Command)) != 0) continue;
            if (e.Key == Key.Space && !spaceActivates) continue;
            // Until the keyboard is used the layer may still be showing its controls (a panel sliding in):
            // the first key starts from the control the settled layer opens with.
            if (!mRingVisible && !mKeyUsed) SetFocus(First());
            mKeyUsed = true;
            HandleKey(e);
        }
    }

    private void HandleKey(in InputEvent e)
    {
        switch (e.Key)
        {
            case Key.Tab:
                Show(Step((e.Modifiers & KeyModifiers.Shift) != 0 ? -1 : 1));
                break;
            case Key.Up: Arrow(new Vector2(0, 1)); break;
            case Key.Down: Arrow(new Vector2(0, -1)); break;
            case Key.Left: Arrow(new Vector2(-1, 0)); break;
            case Key.Right: Arrow(new Vector2(1, 0)); break;
            case Key.Enter:
            case Key.Space:
                if (e.IsRepeat) break;
                var target = Focused ?? First();
                if (target == null) break;
                SetFocus(target);
                target.Invoke();
                break;
            case Key.PageUp: ListAround()?.PageUp(); break;
            case Key.PageDown: ListAround()?.PageDown(); break;
            case Key.Home: ListAround()?.ScrollToTop(); break;
            case Key.End: ListAround()?.ScrollToBottom(); break;
        }
    }

    private void Show(Button? b)
    {
        if (b == null) return;
        mRingVisible = true;
        SetFocus(b);
        b.Node.GetComponentInParent<ScrollView>()?.EnsureVisible(b.Node);
    }

    /// <summary>The next control in reading order, wrapping around.</summary>
    private Button? Step(int direction)
    {
        Collect();
        if (mControls.Count == 0) return null;
        int at = IndexOf(Focused);
        // The first key only shows where the focus is.
        if (at < 0 || !mRingVisible) return at >= 0 ? mControls[at].Button : PreferredOrFirst();
        int n = mControls.Count;
        return mControls[((at + direction) % n + n) % n].Button;
    }

    private void Arrow(Vector2 dir)
    {
        Collect();
        int at = IndexOf(Focused);
        if (at < 0 || !mRingVisible)
        {
            Show(at >= 0 ? mControls[at].Button : PreferredOrFirst());
            return;
        }
        var from = mControls[at].Centre;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < mControls.Count; i++)
        {
            if (i == at) continue;
            var d = mControls[i].Centre - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) Show(mControls[best].Button);
        else if (dir.Y != 0)
        {
            // Nothing further that way: a list scrolls on by a row.
            var list = ListAround();
            list?.ScrollBy(dir.Y > 0 ? -list.WheelSensitivity : list.WheelSensitivity);
        }
    }

    private ScrollView? ListAround()
    {
        var fromFocus = Focused?.Node.GetComponentInParent<ScrollView>();
        if (fromFocus != null) return fromFocus;
        return mScope == null ? null : FindList(mScope);
    }

    private static ScrollView? FindList(Node node)
    {
        if (!node.ActiveSelf) return null;
        var view = node.GetComponent<ScrollView>();
        if (view != null && view.IsActiveAndEnabled) return view;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindList(children[i]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The control a layer opens with: its preferred one, else the first in reading order.</summary>
    public Button? First()
    {
        Collect();
        return PreferredOrFirst();
    }

    private Button? PreferredOrFirst()
    {
        for (int i = 0; i < mControls.Count; i++)
            if (mControls[i].Button.PreferredFocus) return mControls[i].Button;
        return mControls.Count > 0 ? mControls[0].Button : null;
    }

    /// <summary>The layer's focusable controls, in reading order.</summary>
    public IReadOnlyList<Button> Controls(List<Button> into)
    {
        Collect();
        into.Clear();
        for (int i = 0; i < mControls.Count; i++) into.Add(mControls[i].Button);
        return into;
    }

    private int IndexOf(Button? b)
    {
        if (b == null) return -1;
        for (int i = 0; i < mControls.Count; i++) if (mControls[i].Button == b) return i;
        return -1;
    }

    private void Collect()
    {
        mControls.Clear();
        if (mScope != null) Collect(mScope);
        mControls.Sort(sReadingOrder);
    }

    private void Collect(Node node)
    {
        if (!node.ActiveSelf) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && Valid(b))
            {
                var rect = node.Rect.CanvasBounds;
                if (rect.Width > 0 && rect.Height > 0) mControls.Add(new Entry(b, rect));
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private static bool Valid(Button? b)
        => b != null && !b.Node.IsDestroyed && b.IsActiveAndEnabled && b.Interactable && b.Focusable;


    private void SetFocus(Button? b)
    {
        mFocused = b;
        UpdateRing();
    }

    private void UpdateRing()
    {
        var target = mRingVisible && Valid(mFocused) ? mFocused : null;
        if (mRing != null && (target == null || mRing.Node != target.Node)) mRing.Enabled = false;
        if (target == null) return;
        var ring = target.Node.GetComponent<FocusRing>() ?? target.Node.AddComponent<FocusRing>();
        ring.Color = RingColor;
        ring.Width = RingWidth;
        ring.Gap = RingGap;
        ring.Radius = RingRadius;
        ring.Enabled = true;
        mRing = ring;
    }
}
