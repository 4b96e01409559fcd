using Quiverlight.Platform;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>Opens links in the desktop's browser or mail program; store links go to the store's web page.</summary>
public sealed class SdlUrlOpener : IUrlOpener
{
    /// <summary>The folder of the board pages of this computer, which may be opened as files; null for none.</summary>
    public string? PageFolder { get; init; }

    public bool Open(string url)
    {
        string? target = DesktopUrl.ToDesktop(url, PageFolder);
        if (target == null)
        {
            Log.Warning("SdlUrlOpener: refused to open " + Shorten(url));
            return false;
        }
        if (SDL_OpenURL(target)) return true;
        // Without xdg-open SDL only says "posix_spawn() failed"; say what is missing.
        Log.Warning("SdlUrlOpener: could not open " + target + ": " + SDL_GetError() + " (is xdg-open installed? Debian: xdg-utils)");
        return false;
    }

    private static string Shorten(string? url)
    {
        if (url == null) return "(null)";
        return url.Length <= 200 ? url : url[..200] + "…";
    }
}
