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
}
