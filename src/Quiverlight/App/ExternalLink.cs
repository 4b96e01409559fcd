using Quiverlight.Ads;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>Every hand-over to another app goes through here, so the return to the app shows no app-open advertisement.</summary>
public static class ExternalLink
{
    /// <summary>Told the address of a link that could not be opened, so the player can open it by hand.</summary>
    public static Action<string>? Failed { get; set; }

    public static void Open(string url)
    {
        AdsController.sSkipNextAppOpenAd = true;
        if (Services.Urls.Open(url)) return;
        // The address as a browser takes it (store links become their web page).
        Failed?.Invoke(DesktopUrl.ToDesktop(url) ?? url);
    }

    /// <summary>For hand-overs by other means than a link (the share sheet).</summary>
    public static void Leaving() => AdsController.sSkipNextAppOpenAd = true;
}
