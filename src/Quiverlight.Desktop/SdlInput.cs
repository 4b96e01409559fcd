using Quiverlight.Engine.Input;
using SDL;

namespace Quiverlight.Desktop;

/// <summary>Turns SDL input events into the engine's raw input events.</summary>
public static class SdlInput
{
    /// <summary>The pointer id of the mouse; fingers use their own SDL finger ids.</summary>
    public const long MousePointerId = -1;

    // SDL_TOUCH_MOUSEID / SDL_MOUSE_TOUCHID: mouse events made up from touches and the reverse. The real
    // event arrives too, so these would count one press twice.
    private const uint TouchMouseId = uint.MaxValue;
    private const ulong MouseTouchId = ulong.MaxValue;

    private const byte LeftButton = 1;

    /// <param name="pointScaleX">Window points to pixels (high-DPI), horizontally.</param>
    /// <param name="pixelWidth">The render size in pixels; finger positions arrive as 0..1 of the window.</param>
    public static bool TryMap(in SDL_Event ev, float pointScaleX, float pointScaleY, int pixelWidth, int pixelHeight, out InputEvent result)
    {
        result = default;
        switch ((SDL_EventType)ev.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                // Only the primary button presses; right or middle clicks are not taps.
                if ((uint)ev.button.which == TouchMouseId || ev.button.button != LeftButton) return false;
                result = new InputEvent(
                    ev.button.down ? InputEventKind.PointerDown : InputEventKind.PointerUp,
                    SdlRealtimeClock.FromTicksNs(ev.button.timestamp), MousePointerId,
                    ev.button.x * pointScaleX, ev.button.y * pointScaleY);
                return true;

            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if ((uint)ev.motion.which == TouchMouseId) return false;
                result = new InputEvent(InputEventKind.PointerMove, SdlRealtimeClock.FromTicksNs(ev.motion.timestamp),
                    MousePointerId, ev.motion.x * pointScaleX, ev.motion.y * pointScaleY);
                return true;

            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if ((uint)ev.wheel.which == TouchMouseId) return false;
                float notches = ev.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -ev.wheel.y : ev.wheel.y;
                result = new InputEvent(InputEventKind.Wheel, SdlRealtimeClock.FromTicksNs(ev.wheel.timestamp),
                    MousePointerId, ev.wheel.mouse_x * pointScaleX, ev.wheel.mouse_y * pointScaleY, WheelDelta: notches);
                return true;

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if ((ulong)ev.tfinger.touchID == MouseTouchId) return false;
                var kind = (SDL_EventType)ev.type switch
                {
                    SDL_EventType.SDL_EVENT_FINGER_DOWN => InputEventKind.PointerDown,
                    SDL_EventType.SDL_EVENT_FINGER_MOTION => InputEventKind.PointerMove,
                    // A cancelled touch still has to release its pointer.
                    _ => InputEventKind.PointerUp,
                };
                result = new InputEvent(kind, SdlRealtimeClock.FromTicksNs(ev.tfinger.timestamp),
                    (long)(ulong)ev.tfinger.fingerID, ev.tfinger.x * pixelWidth, ev.tfinger.y * pixelHeight);
                return true;

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                result = new InputEvent(
                    ev.key.down ? InputEventKind.KeyDown : InputEventKind.KeyUp,
                    SdlRealtimeClock.FromTicksNs(ev.key.timestamp),
                    Key: MapKey(ev.key.key), KeyCode: (int)ev.key.key, DeviceId: (uint)ev.key.which, IsRepeat: ev.key.repeat,
                    Modifiers: MapModifiers(ev.key.mod));
                return true;

            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                result = new InputEvent(InputEventKind.TextInput, SdlRealtimeClock.FromTicksNs(ev.text.timestamp), Text: TextOf(ev.text));
                return true;

            default:
                return false;
        }
    }

    /// <summary>The UTF-8 text of a text-input event.</summary>
    private static unsafe string? TextOf(in SDL_TextInputEvent text)
        => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)text.text);

    public static Key MapKey(SDL_Keycode key) => key switch
    {
        // Escape is the back button; AC_BACK is what a phone's back button sends.
        SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => Key.Escape,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        _ => Key.Other,
    };

    public static KeyModifiers MapModifiers(SDL_Keymod mod)
    {
        var m = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) m |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) m |= KeyModifiers.Control;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) m |= KeyModifiers.Alt;
        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0) m |= KeyModifiers.Command;
        return m;
    }
}
