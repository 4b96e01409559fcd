namespace Quiverlight.Platform;

/// <summary>The game's window as the player sees it: fullscreen or not.</summary>
public interface IWindowControl
{
    /// <summary>True while the window covers its display (desktop fullscreen, no mode change).</summary>
    bool IsFullscreen { get; }

    /// <summary>
    /// Asks for fullscreen on or off. A window manager may apply it later (or refuse it), so
    /// <see cref="IsFullscreen"/> follows what the window really is and <see cref="FullscreenChanged"/> tells when it changes.
    /// </summary>
    void SetFullscreen(bool on);

    /// <summary>Raised on the main thread after <see cref="IsFullscreen"/> changed, by the game or by the player (F11, the window manager).</summary>
    event Action? FullscreenChanged;
}
