using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// A button: click on release over the same button (a drag cancels it), or on the press itself when
/// <see cref="ClickOnPress"/> is set. The target graphic is tinted while pressed or not interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool mInteractable = true;
    private bool mPressed;

    public event Action? Click;

    public Graphic? TargetGraphic { get; set; }
    public bool ClickOnPress { get; set; }
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.85f, 1f);
    public Color DisabledTint { get; set; } = new(1f, 1f, 1f, 0.45f);
    /// <summary>Scale of the node while pressed, for a tactile feel; 1 turns it off.</summary>
    public float PressedScale { get; set; } = 0.97f;

    public bool Interactable
    {
        get => mInteractable;
        set { mInteractable = value; if (!value) mPressed = false; Refresh(); }
    }

    public bool IsPressed => mPressed;

    /// <summary>Whether the keyboard can move onto it; off for backgrounds that only catch presses.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The control that has the keyboard focus when its layer opens (a screen's or dialog's main action).</summary>
    public bool PreferredFocus { get; set; }

    protected override void Awake() { TargetGraphic ??= Node.GetComponent<Graphic>(); }

    protected override void OnDisable() { SetPressed(false); }

    public void OnPointerDown(in PointerEvent e)
    {
        if (!mInteractable || !IsActiveAndEnabled) return;
        if (ClickOnPress) { Invoke(); return; }
        SetPressed(true);
    }

    public void OnPointerUp(in PointerEvent e) => SetPressed(false);

    public void OnPointerClick(in PointerEvent e)
    {
        if (!ClickOnPress && mInteractable && IsActiveAndEnabled) Invoke();
    }

    /// <summary>Clicks the button from code, as a tap would.</summary>
    public void Invoke()
    {
        if (!mInteractable) return;
        Click?.Invoke();
    }

    internal void CancelPress() => SetPressed(false);

    private void SetPressed(bool pressed)
    {
        if (mPressed == pressed) return;
        mPressed = pressed;
        Refresh();
    }

    private void Refresh()
    {
        if (TargetGraphic != null)
            TargetGraphic.StateTint = !mInteractable ? DisabledTint : mPressed ? PressedTint : Color.White;
        if (Node != null) Node.Rect.Scale = mPressed ? PressedScale : 1f;
    }
}
