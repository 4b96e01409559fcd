namespace Quiverlight.Engine.Input;

/// <summary>The keys the engine knows by name; every other key arrives as <see cref="Other"/> with its code.</summary>
public enum Key
{
    Other = 0,
    /// <summary>Escape: the platform back button arrives as this key.</summary>
    Escape,
    Space,
    Enter,
    /// <summary>Deletes the character before the caret of a text being typed.</summary>
    Backspace,
    /// <summary>Moves the keyboard focus on; with Shift, back.</summary>
    Tab,
    Up,
    Down,
    Left,
    Right,
    PageUp,
    PageDown,
    Home,
    End,
}

/// <summary>The modifier keys held when a key went down.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    /// <summary>The Command key on macOS, the Windows key elsewhere.</summary>
    Command = 8,
}
