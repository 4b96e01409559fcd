using Quiverlight.Engine.Nodes;

namespace Quiverlight.Ads;

/// <summary>
/// The advertising controller. The advertising service is not built yet: interstitial requests are
/// counted and nothing is shown; an interstitial that cannot be shown hands over at once.
/// </summary>
public class AdsController : Component
{
    /// <summary>Set by every hand-over to another app, so coming back shows no app-open advertisement that time.</summary>
    public static bool sSkipNextAppOpenAd;

    public int InterstitialRequests { get; private set; }

    /// <summary>While set (a versus session is under way) no app-open advertisement is shown on returning to the app.</summary>
    public bool SuppressAppOpenAd { get; set; }

    /// <summary>Whether the banner should be on screen; a versus session hides it.</summary>
    public bool IsBannerShown { get; private set; } = true;

    public void ShowInterstitialAd() => InterstitialRequests++;

    public void HideBanner() => IsBannerShown = false;

    public void ShowBanner() => IsBannerShown = true;

    /// <summary>Shows an interstitial if one may be shown now and calls <paramref name="onFinished"/> when it closes, or at once when none is shown.</summary>
    public void ShowInterstitialThen(Action onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        InterstitialRequests++;
        onFinished();
    }
}
