using Quiverlight.Ads;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>Every hand-over to another app goes through here, so the return to the app shows no app-open advertisement.</summary>
public static class ExternalLink
{
    public static void Open(string url)
    {
        AdsController.sSkipNextAppOpenAd = true;
        Services.Urls.Open(url);
    }

    /// <summary>For hand-overs by other means than a link (the share sheet).</summary>
    public static void Leaving() => AdsController.sSkipNextAppOpenAd = true;
}
