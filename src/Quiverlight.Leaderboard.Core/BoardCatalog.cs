namespace Quiverlight.Leaderboard;

/// <summary>The boards the service keeps: one per game mode in weekly seasons, and one all-time board per mode.</summary>
public static class BoardCatalog
{
    public const string Normal = "CgkIqLg7xNkXEAIQAQ";
    public const string Random = "CgkIqLg7xNkXEAIQAg";
    public const string ThreeTimes = "CgkIqLg7xNkXEAIQAw";
    public const string NormalAllTime = "CgkIqLg7xNkXEAIQBA";
    public const string RandomAllTime = "CgkIqLg7xNkXEAIQBQ";
    public const string ThreeTimesAllTime = "CgkIqLg7xNkXEAIQBg";

    public static readonly IReadOnlyList<BoardInfo> All = new[]
    {
        // The titles are the mode names the game shows.
        new BoardInfo(Normal, "One-shot", true),
        new BoardInfo(Random, "Random", true),
        new BoardInfo(ThreeTimes, "3 in a row", true),
        new BoardInfo(NormalAllTime, "One-shot (all time)", false),
        new BoardInfo(RandomAllTime, "Random (all time)", false),
        new BoardInfo(ThreeTimesAllTime, "3 in a row (all time)", false),
    };

    private static readonly Dictionary<string, BoardInfo> sById = All.ToDictionary(b => b.Id, StringComparer.Ordinal);

    public static bool TryGet(string? id, out BoardInfo board)
    {
        board = null!;
        return id != null && sById.TryGetValue(id, out board!);
    }
}
