namespace Quiverlight.Leaderboard;

/// <summary>A leaderboard: its identifier, a title for its page, and whether it runs in weekly seasons.</summary>
public sealed record BoardInfo(string Id, string Title, bool Seasonal);
