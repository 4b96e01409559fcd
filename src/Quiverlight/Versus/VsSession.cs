using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Versus;

/// <summary>
/// A versus session, from opening the setup screen to going back to the title: while it is active the
/// banner and its backdrop are hidden and no app-open advertisement is shown (the ads controller reads
/// <see cref="IsActive"/> through <see cref="AdsController.SuppressAppOpenAd"/>). Between matches it
/// paces the interstitials.
/// </summary>
public static class VsSession
{
    private static Scene? sScene;
    private static AdsController? sAds;

    public static bool IsActive { get; private set; }

    /// <summary>Called once when the game is built; the ads controller and the canvas are found by name on first use.</summary>
    public static void Bind(Scene scene)
    {
        sScene = scene;
        sAds = null;
        IsActive = false;
    }

    private static AdsController? Ads => sAds ??= sScene?.FindNode("AdsController")?.GetComponent<AdsController>();

    public static void Begin()
    {
        if (IsActive) return;
        IsActive = true;
        var ads = Ads;
        if (ads != null)
        {
            ads.SuppressAppOpenAd = true;
            ads.HideBanner();
        }
        SetBackdrop(false);
    }

    public static void End()
    {
        if (!IsActive) return;
        IsActive = false;
        var ads = Ads;
        if (ads != null)
        {
            ads.SuppressAppOpenAd = false;
            ads.ShowBanner();
        }
        SetBackdrop(true);
    }

    private static void SetBackdrop(bool active)
    {
        var canvas = sScene?.FindNode("Canvas");
        canvas?.Find(UIController.AdBackgroundName)?.SetActive(active);
    }

    /// <summary>Counts a finished match on this device; called before the result screen opens.</summary>
    public static void OnMatchCompleted() => VsSettings.TotalMatches += 1;

    /// <summary>After the 2nd, 4th, 6th … finished match an interstitial may come first; <paramref name="onFinished"/> runs when it is over or at once.</summary>
    public static void CloseResultThen(Action onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        int total = VsSettings.TotalMatches;
        var ads = Ads;
        if (total >= 1 && total % 2 == 0 && ads != null) ads.ShowInterstitialThen(onFinished);
        else onFinished();
    }
}
