namespace Quiverlight.Platform;

/// <summary>A window of no screen, for headless runs and tests: fullscreen changes at once when asked.</summary>
public sealed class MemoryWindow : IWindowControl
{
    public bool IsFullscreen { get; private set; }

    public event Action? FullscreenChanged;

    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        IsFullscreen = on;
        FullscreenChanged?.Invoke();
    }
}
