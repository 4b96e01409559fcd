using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>The leaderboard access layer. Only the sign-in state is built so far.</summary>
public static class RankingService
{
    public static bool IsAuthenticated => Services.GameServices.IsAuthenticated;
}
