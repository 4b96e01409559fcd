using Quiverlight.Engine.Input;

namespace Quiverlight.App;

/// <summary>The platform back button (Escape on the desktop) for the current frame.</summary>
public static class BackKey
{
    private static InputSystem? sInput;

    /// <summary>Called once when the game is built.</summary>
    public static void Bind(InputSystem input) => sInput = input;

    /// <summary>True when a keyboard is present and its Escape key went down this frame.</summary>
    public static bool WasPressedThisFrame => sInput != null && sInput.HasKeyboard && sInput.GetKeyDown(Key.Escape);
}
