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
    /// <summary>Text typed or composed by an input method: <see cref="InputEvent.Text"/>.</summary>
    TextInput,
}
