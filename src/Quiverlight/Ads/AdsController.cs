using Quiverlight.Engine.Nodes;

namespace Quiverlight.Ads;

/// <summary>
/// The advertising controller. The advertising service is not built yet: interstitial requests are
/// counted and nothing is shown.
/// </summary>
public class AdsController : Component
{
    /// <summary>Set by every hand-over to another app, so coming back shows no app-open advertisement that time.</summary>
    public static bool sSkipNextAppOpenAd;

    public int InterstitialRequests { get; private set; }

    public void ShowInterstitialAd() => InterstitialRequests++;
}
