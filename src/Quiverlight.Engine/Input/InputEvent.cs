namespace Quiverlight.Engine.Input;

/// <summary>
/// One raw input event from the host. Positions are in screen pixels, origin at the top left, in the
/// same pixel space as the render size handed to the scene. <see cref="Timestamp"/> is on the scene's
/// real-time clock (seconds) and is the moment the event happened as near as the host can tell.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    double Timestamp,
    long PointerId = 0,
    float X = 0,
    float Y = 0,
    Key Key = Key.Other,
    int KeyCode = 0,
    uint DeviceId = 0,
    bool IsRepeat = false,
    float WheelDelta = 0,
    string? Text = null,
    KeyModifiers Modifiers = KeyModifiers.None);
