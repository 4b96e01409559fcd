using Quiverlight.Ads;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>Every hand-over to another app goes through here, so the return to the app shows no app-open advertisement.</summary>
public static class ExternalLink
{
    /// <summary>Told the address of a link that could not be opened, so the player can open it by hand.</summary>
    public static Action<string>? Failed { get; set; }

    /// <summary>Opens <paramref name="url"/> without waiting for the desktop's answer; a failure reaches <see cref="Failed"/>, later if need be.</summary>
    public static void Open(string url)
    {
        AdsController.sSkipNextAppOpenAd = true;
        Told(Services.Urls.OpenWithoutWaiting(url), url);
    }

    /// <summary>Opens <paramref name="url"/>; false when it could not be opened (then <see cref="Failed"/> has been told).</summary>
    public static bool TryOpen(string url)
    {
        AdsController.sSkipNextAppOpenAd = true;
        return Told(Services.Urls.Open(url), url);
    }

    /// <summary>As <see cref="TryOpen"/>, with the answer given later rather than holding the frame.</summary>
    public static void TryOpenThen(string url, Action<bool> answered)
    {
        AdsController.sSkipNextAppOpenAd = true;
        Services.Urls.OpenThen(url, opened => answered(Told(opened, url)));
    }

    private static bool Told(bool opened, string url)
    {
        // The address as a browser takes it (store links become their web page).
        if (!opened) Failed?.Invoke(DesktopUrl.ToDesktop(url) ?? url);
        return opened;
    }

    /// <summary>For hand-overs by other means than a link (the share sheet).</summary>
    public static void Leaving() => AdsController.sSkipNextAppOpenAd = true;
}
