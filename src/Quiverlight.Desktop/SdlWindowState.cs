using Quiverlight.Platform;
using SDL;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// The window's desktop behaviour: fullscreen (desktop fullscreen, no mode change), the keys every screen
/// shares (F11 and Alt+Enter for fullscreen, Ctrl+Q or Cmd+Q to quit) and the place kept between starts,
/// saved shortly after each change so a game that is killed keeps it too.
/// </summary>
public sealed unsafe class SdlWindowState : IWindowControl
{
    /// <summary>Moves and resizes come in bursts while the player drags: save once the burst is over.</summary>
    private const ulong SaveDelayNs = 300_000_000;

    private readonly SDL_Window* mWindow;
    private readonly IKeyValueStore? mStore;
    private WindowPlacement? mPlacement;
    private bool mFullscreen;
    private readonly bool mHadKept;
    private bool mDirty;
    private ulong mChangedAt;
    private SDL_Keycode mSwallowUp;

    public enum KeyOutcome { NotMine, Handled, Quit }

    public SdlWindowState(SDL_Window* window, IKeyValueStore? store, WindowPlacement? placement)
    {
        mWindow = window;
        mStore = store;
        // Before anything is kept, going fullscreen must still come back to the size the window opened at.
        int w, h;
        mPlacement = placement ?? (SDL_GetWindowSize(window, &w, &h) && w > 0 && h > 0 ? new WindowPlacement("", 0, 0, w, h, false, false) : null);
        mHadKept = placement != null;
        mFullscreen = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
    }

    public bool IsFullscreen => mFullscreen;

    public event Action? FullscreenChanged;

    public void SetFullscreen(bool on)
    {
        // A null mode is desktop fullscreen: the display keeps its resolution and refresh rate.
        SDL_SetWindowFullscreenMode(mWindow, null);
        if (!SDL_SetWindowFullscreen(mWindow, on))
            Log.Warning("DesktopHost: fullscreen " + (on ? "on" : "off") + " refused: " + SDL_GetError());
    }

    /// <summary>The displays windows may be placed on, in desktop points.</summary>
    public static List<DisplayArea> Displays()
    {
        var list = new List<DisplayArea>();
        int count = 0;
        SDL_DisplayID* ids = SDL_GetDisplays(&count);
        if (ids == null) return list;
        SDL_DisplayID primary = SDL_GetPrimaryDisplay();
        for (int i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (!SDL_GetDisplayUsableBounds(ids[i], &r) || r.w <= 0 || r.h <= 0)
                if (!SDL_GetDisplayBounds(ids[i], &r)) continue;
            list.Add(new DisplayArea(SDL_GetDisplayName(ids[i]) ?? "", r.x, r.y, r.w, r.h, ids[i] == primary));
        }
        SDL_free(ids);
        return list;
    }

    /// <summary>Puts a new (still hidden) window where the kept placement says, within a display that exists now.</summary>
    public void ApplyKept(int minWidth, int minHeight)
    {
        if (mPlacement == null || !mHadKept) return;
        if (WindowPlacement.Fit(mPlacement, Displays(), minWidth, minHeight) is WindowRect r)
        {
            SDL_SetWindowSize(mWindow, r.Width, r.Height);
            SDL_SetWindowPosition(mWindow, r.X, r.Y);
        }
        if (mPlacement.Maximized) SDL_MaximizeWindow(mWindow);
        if (mPlacement.Fullscreen) SetFullscreen(true);
    }

    /// <summary>Window events that change what is kept; fullscreen changes are told to the game.</summary>
    public void OnWindowEvent(SDL_EventType type, ulong nowNs)
    {
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                bool on = type == SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN;
                MarkChanged(nowNs);
                if (on == mFullscreen) return;
                mFullscreen = on;
                Log.Info("DesktopHost: fullscreen " + (on ? "on" : "off"));
                FullscreenChanged?.Invoke();
                return;
            case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
                MarkChanged(nowNs);
                return;
        }
    }

    /// <summary>The keys every screen shares. Their releases are swallowed too, so no screen sees half a press.</summary>
    public KeyOutcome OnKey(in SDL_KeyboardEvent key)
    {
        if (!key.down)
        {
            if (mSwallowUp == 0 || key.key != mSwallowUp) return KeyOutcome.NotMine;
            mSwallowUp = 0;
            return KeyOutcome.Handled;
        }
        SDL_Keymod mod = key.mod;
        bool alt = (mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
        bool ctrl = (mod & SDL_Keymod.SDL_KMOD_CTRL) != 0;
        bool cmd = (mod & SDL_Keymod.SDL_KMOD_GUI) != 0;
        bool quitModifier = OperatingSystem.IsMacOS() ? cmd : ctrl;
        if (key.key == SDL_Keycode.SDLK_Q && quitModifier && !alt)
            return KeyOutcome.Quit;
        bool toggle = key.key == SDL_Keycode.SDLK_F11 && !alt && !ctrl
            || key.key is SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER && alt && !ctrl && !cmd;
        if (!toggle) return KeyOutcome.NotMine;
        mSwallowUp = key.key;
        // A held key repeats; one press is one toggle.
        if (!key.repeat) SetFullscreen(!mFullscreen);
        return KeyOutcome.Handled;
    }

    private void MarkChanged(ulong nowNs)
    {
        mDirty = true;
        mChangedAt = nowNs;
    }

    /// <summary>Once a frame: saves the placement when a burst of changes has settled.</summary>
    public void Tick(ulong nowNs)
    {
        if (mDirty && nowNs - mChangedAt >= SaveDelayNs) Save();
    }

    /// <summary>When the pending save of the window's place is due (SDL ticks), or null when nothing waits.</summary>
    public ulong? SaveDueNs => mDirty ? mChangedAt + SaveDelayNs : null;

    /// <summary>Saves now when something changed since the last save (on quitting).</summary>
    public void Flush()
    {
        if (mDirty) Save();
    }

    private void Save()
    {
        mDirty = false;
        if (mStore == null) return;
        var flags = SDL_GetWindowFlags(mWindow);
        bool fullscreen = (flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        bool maximized = (flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0;
        var kept = mPlacement;
        // A fullscreen or maximised window keeps the windowed place it will return to.
        if (kept == null || !fullscreen && !maximized)
        {
            int x, y, w, h;
            if (!SDL_GetWindowPosition(mWindow, &x, &y) || !SDL_GetWindowSize(mWindow, &w, &h) || w <= 0 || h <= 0) return;
            SDL_DisplayID id = SDL_GetDisplayForWindow(mWindow);
            SDL_Rect area;
            if (id == 0 || !SDL_GetDisplayUsableBounds(id, &area)) area = default;
            kept = new WindowPlacement(SDL_GetDisplayName(id) ?? "", x - area.x, y - area.y, w, h, fullscreen, maximized);
        }
        else kept = kept with { Fullscreen = fullscreen, Maximized = maximized };
        if (kept == mPlacement) return;
        mPlacement = kept;
        try { kept.Save(mStore); }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warning("DesktopHost: cannot keep the window's place: " + e.Message);
        }
    }
}
