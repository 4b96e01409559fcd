using Quiverlight.Platform;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>Opens links in the desktop's browser or mail program; store links go to the store's web page.</summary>
public sealed class SdlUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        string? target = DesktopUrl.ToDesktop(url);
        if (target == null)
        {
            Log.Warning("SdlUrlOpener: refused to open " + Shorten(url));
            return;
        }
        if (!SDL_OpenURL(target))
            Log.Warning("SdlUrlOpener: could not open " + target + ": " + SDL_GetError());
    }

    private static string Shorten(string? url)
    {
        if (url == null) return "(null)";
        return url.Length <= 200 ? url : url[..200] + "…";
    }
}
