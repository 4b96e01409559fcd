namespace Quiverlight.Ads;

/// <summary>Compiled-in advertising settings: the unit of each kind and the machines registered for test offers.</summary>
public static class AdsConfig
{
    public const string BannerUnitId = "house/banner";
    public const string InterstitialUnitId = "house/interstitial";
    public const string AppOpenUnitId = "house/app-open";

    public static readonly IReadOnlyList<string> TestDeviceIds = new[]
    {
        "QL-DEV-7C1E2A90", "QL-DEV-3B58F4D2", "QL-DEV-E0A96C17",
    };
}
