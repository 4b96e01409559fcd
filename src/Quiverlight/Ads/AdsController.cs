namespace Quiverlight.Ads;

public partial class AdsController
{
    /// <summary>Set by every hand-over to another app, so coming back shows no app-open advertisement that time.</summary>
    public static bool sSkipNextAppOpenAd;
}
