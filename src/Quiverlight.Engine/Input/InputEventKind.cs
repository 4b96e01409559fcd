namespace Quiverlight.Engine.Input;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    /// <summary>Mouse wheel: <see cref="InputEvent.WheelDelta"/> in notches, positive away from the user.</summary>
    Wheel,
    KeyDown,
    KeyUp,
}
