using Quiverlight.Platform;

namespace Quiverlight.Desktop;

/// <summary>Opens links in the desktop's browser or mail program; store links go to the store's web page.</summary>
public sealed class SdlUrlOpener : IUrlOpener
{
    private readonly DesktopOpener mOpener;

    public SdlUrlOpener(DesktopOpener? opener = null) { mOpener = opener ?? DesktopOpener.ForThisSystem(); }

    /// <summary>The folder of the board pages of this computer, which may be opened as files; null for none.</summary>
    public string? PageFolder { get; init; }

    /// <summary>The desktop's opener, shared with the folders (its late failures are told once, for both).</summary>
    public DesktopOpener Opener => mOpener;

    public bool Open(string url) => Open(url, wait: true);

    public bool OpenWithoutWaiting(string url) => Open(url, wait: false);

    private bool Open(string url, bool wait)
    {
        string? target = DesktopUrl.ToDesktop(url, PageFolder);
        if (target == null)
        {
            Log.Warning("SdlUrlOpener: refused to open " + Shorten(url));
            return false;
        }
        if (wait ? mOpener.TryOpen(target, out string problem) : mOpener.TryOpenWithoutWaiting(target, out problem)) return true;
        Log.Warning("SdlUrlOpener: could not open " + Shorten(target) + ": " + problem);
        return false;
    }

    public void OpenThen(string url, Action<bool> answered)
    {
        string? target = DesktopUrl.ToDesktop(url, PageFolder);
        if (target == null)
        {
            Log.Warning("SdlUrlOpener: refused to open " + Shorten(url));
            answered(false);
            return;
        }
        mOpener.OpenThen(target, (opened, problem) =>
        {
            if (!opened) Log.Warning("SdlUrlOpener: could not open " + Shorten(target) + ": " + problem);
            answered(opened);
        });
    }

    private static string Shorten(string? url)
    {
        if (url == null) return "(null)";
        return url.Length <= 200 ? url : url[..200] + "…";
    }
}
