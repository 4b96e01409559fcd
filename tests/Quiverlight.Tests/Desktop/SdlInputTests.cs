/*
 * Checks that SdlInput.TryMap turns raw SDL events into the game's InputEvent, or refuses them.
 * The helpers fill in one event by hand, Map passes it on with a fixed window scale and pixel
 * size, and the tests compare the outcome with numbers worked out from those constants. SDL_Event
 * is a union, so a test sets the type and then only the fields that belong to that type. Nothing
 * is shared between tests but the constants, so their order does not matter.
 */
using Quiverlight.Desktop;
using Quiverlight.Engine.Input;
using SDL;

namespace Quiverlight.Tests.Desktop;

/// <summary>SDL events built by hand: the mapping needs no SDL library and no display.</summary>
public class SdlInputTests
{
    private const float Scale = 2; // a high-DPI window: 1 point = 2 pixels
    private const int PixelWidth = 1080, PixelHeight = 1920;

    /// <summary>
    /// Folds the bool and the out value into one nullable: null means the event was refused, so a
    /// test can tell that from an event with default fields.
    /// </summary>
    private static InputEvent? Map(SDL_Event ev)
        => SdlInput.TryMap(ev, Scale, Scale, PixelWidth, PixelHeight, out InputEvent e) ? e : null;

    /// <summary>
    /// Mouse positions arrive in window points and timestamps in nanoseconds. With Scale 2, x 100
    /// becomes 200 and y 250.5 becomes 501; 1_500_000_000 ns becomes 1.5 s.
    /// </summary>
    private static SDL_Event Button(SDL_EventType type, byte button, uint mouseId = 1)
    {
        var ev = new SDL_Event();
        ev.button.type = type;
        ev.button.timestamp = 1_500_000_000;
        ev.button.which = (SDL_MouseID)mouseId;
        ev.button.button = button;
        ev.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        ev.button.x = 100;
        ev.button.y = 250.5f;
        return ev;
    }

    /// <summary>
    /// Finger positions are fractions of the window, so they are multiplied by the pixel size and
    /// not by Scale: 0.25 × 1080 = 270 and 0.5 × 1920 = 960.
    /// </summary>
    private static SDL_Event Finger(SDL_EventType type, ulong touchId = 7)
    {
        var ev = new SDL_Event();
        ev.tfinger.type = type;
        ev.tfinger.timestamp = 2_000_000_123;
        ev.tfinger.touchID = (SDL_TouchID)touchId;
        ev.tfinger.fingerID = (SDL_FingerID)42UL;
        ev.tfinger.x = 0.25f;
        ev.tfinger.y = 0.5f;
        return ev;
    }

    [Fact]
    public void LeftClickIsAPointerPressInPixelsOnTheSdlClock()
    {
        InputEvent? down = Map(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 1));
        InputEvent? up = Map(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 1));

        Assert.Equal(new InputEvent(InputEventKind.PointerDown, 1.5, SdlInput.MousePointerId, 200, 501), down);
        Assert.Equal(InputEventKind.PointerUp, up?.Kind);
    }

    [Theory]
    [InlineData((byte)2, 1u)]              // middle button
    [InlineData((byte)3, 1u)]              // right button
    [InlineData((byte)1, uint.MaxValue)]   // a click SDL made up from a touch: the finger event counts instead
    public void OtherClicksAreNotPresses(byte button, uint mouseId)
        => Assert.Null(Map(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, button, mouseId)));

    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_FINGER_DOWN, InputEventKind.PointerDown)]
    [InlineData(SDL_EventType.SDL_EVENT_FINGER_MOTION, InputEventKind.PointerMove)]
    [InlineData(SDL_EventType.SDL_EVENT_FINGER_UP, InputEventKind.PointerUp)]
    [InlineData(SDL_EventType.SDL_EVENT_FINGER_CANCELED, InputEventKind.PointerUp)]
    public void FingersArePointersWithTheirOwnIdScaledToPixels(SDL_EventType type, InputEventKind kind)
    {
        Assert.Equal(new InputEvent(kind, 2.000000123, 42, 270, 960), Map(Finger(type)));
    }

    /// <summary>
    /// The largest ulong is the touch id SDL gives to touches it derives from the mouse. Mapping
    /// them too would count one click twice.
    /// </summary>
    [Fact]
    public void FingersMadeUpFromTheMouseAreDropped()
        => Assert.Null(Map(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, ulong.MaxValue)));

    [Theory]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_AC_BACK, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_SPACE, Key.Space)]
    [InlineData(SDL_Keycode.SDLK_RETURN, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_A, Key.Other)]
    public void KeysKeepTheirKeyboardAndRepeat(SDL_Keycode key, Key expected)
    {
        var ev = new SDL_Event();
        ev.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        ev.key.timestamp = 3_000_000_000;
        ev.key.which = (SDL_KeyboardID)5;
        ev.key.key = key;
        ev.key.down = true;
        ev.key.repeat = true;

        var e = Map(ev);

        // KeyCode keeps the raw SDL key, so Escape and the back key share a Key but still differ
        // here. DeviceId comes from which.
        Assert.Equal(new InputEvent(InputEventKind.KeyDown, 3.0, Key: expected, KeyCode: (int)key, DeviceId: 5, IsRepeat: true), e);
    }

    [Theory]
    [InlineData(SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL, 1f)]
    [InlineData(SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED, -1f)]
    public void WheelIsInNotchesAwayFromTheUser(SDL_MouseWheelDirection direction, float expected)
    {
        var ev = new SDL_Event();
        ev.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        ev.wheel.which = (SDL_MouseID)1;
        ev.wheel.y = 1;
        ev.wheel.direction = direction;
        ev.wheel.mouse_x = 10;
        ev.wheel.mouse_y = 20;

        var e = Map(ev);

        Assert.Equal(InputEventKind.Wheel, e?.Kind);
        // The same y of 1 changes sign when the direction is flipped, so the mapped delta does not
        // depend on that setting.
        Assert.Equal(expected, e?.WheelDelta);
        Assert.Equal(20f, e?.X);
        Assert.Equal(40f, e?.Y);
    }
}
