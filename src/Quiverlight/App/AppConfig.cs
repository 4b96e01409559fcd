namespace Quiverlight.App;

/// <summary>Compiled-in configuration: leaderboards, the maker's links and the store links.</summary>
public static class AppConfig
{
    // Leaderboards, one per mode in weekly seasons, and one all-time board per mode; the service knows the same ids.
    public const string LeaderboardOneshotGame = Quiverlight.Leaderboard.BoardCatalog.Normal;
    public const string LeaderboardRandomAppearance = Quiverlight.Leaderboard.BoardCatalog.Random;
    public const string Leaderboard3Consecutive = Quiverlight.Leaderboard.BoardCatalog.ThreeTimes;

    public const string AllTimeLeaderboardOneshotGame = Quiverlight.Leaderboard.BoardCatalog.NormalAllTime;
    public const string AllTimeLeaderboardRandomAppearance = Quiverlight.Leaderboard.BoardCatalog.RandomAllTime;
    public const string AllTimeLeaderboard3Consecutive = Quiverlight.Leaderboard.BoardCatalog.ThreeTimesAllTime;

    public const string MakerSite = "https://quiverlight.example";

    /// <summary>One support page for every language.</summary>
    public const string SupportUrl = MakerSite + "/app-inquiry";

    /// <summary>The English policy serves every language.</summary>
    public const string PrivacyPolicyUrl = MakerSite + "/privacy-policy-app-en";

    public const string PublisherName = "Quiverlight Games";

    public const string StoreDetailsPrefix = "market://details?id=";

    /// <summary>The store's search for the maker's apps.</summary>
    public static readonly string MoreAppsUrl = "market://search?q=pub:" + Uri.EscapeDataString(PublisherName);

    /// <summary>The maker's other apps, in the order of the title screen's icons.</summary>
    public static readonly IReadOnlyList<string> OtherAppUrls = new[]
    {
        StoreDetailsPrefix + "app.quiverlight.tilerush",
        StoreDetailsPrefix + "app.quiverlight.memorygrid",
        StoreDetailsPrefix + "app.quiverlight.colorsort",
        StoreDetailsPrefix + "app.quiverlight.mentalmath",
        StoreDetailsPrefix + "app.quiverlight.stopwatchchallenge",
    };

    /// <summary>The app's page in the store; share texts append "?ct=" and a campaign, so it carries no query of its own.</summary>
    public const string StoreUrl = MakerSite + "/apps/quiverlight";

    /// <summary>The store's review page of the app with the given package identifier.</summary>
    public static string ReviewUrl(string packageId) => StoreDetailsPrefix + packageId;
}
