namespace Quiverlight.App;

/// <summary>Per-mode localisation keys and leaderboard identifiers; empty texts for a value outside the enumeration.</summary>
public static class GameModeExt
{
    /// <summary>Localisation key of the mode's name.</summary>
    public static string Name(GameMode mode) => mode switch
    {
        GameMode.Normal => "GameMode.Normal",
        GameMode.Random => "GameMode.Random",
        GameMode.ThreeTimes => "GameMode.ThreeTimes",
        _ => "",
    };

    /// <summary>Localisation key of the instruction shown during the countdown.</summary>
    public static string DescriptionText(GameMode mode) => mode switch
    {
        GameMode.Normal => "PlayDescription.Normal",
        GameMode.Random => "PlayDescription.Random",
        GameMode.ThreeTimes => "PlayDescription.ThreeTimes",
        _ => "",
    };

    /// <summary>Localisation key of the mode's name in share texts.</summary>
    public static string ShareText(GameMode mode) => mode switch
    {
        GameMode.Normal => "GameMode.Normal.Share",
        GameMode.Random => "GameMode.Random.Share",
        GameMode.ThreeTimes => "GameMode.ThreeTimes.Share",
        _ => "",
    };

    /// <summary>The mode's leaderboard on the game service.</summary>
    public static string RankingId(GameMode mode) => mode switch
    {
        GameMode.Normal => AppConfig.LeaderboardOneshotGame,
        GameMode.Random => AppConfig.LeaderboardRandomAppearance,
        GameMode.ThreeTimes => AppConfig.Leaderboard3Consecutive,
        _ => "",
    };

    /// <summary>The mode's all-time leaderboard; empty means the mode has none.</summary>
    public static string AllTimeRankingId(GameMode mode) => mode switch
    {
        GameMode.Normal => AppConfig.AllTimeLeaderboardOneshotGame,
        GameMode.Random => AppConfig.AllTimeLeaderboardRandomAppearance,
        GameMode.ThreeTimes => AppConfig.AllTimeLeaderboard3Consecutive,
        _ => "",
    };
}
