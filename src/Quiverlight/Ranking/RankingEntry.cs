/*
 * Carries one row's values as plain fields, with no logic.
 */
namespace Quiverlight.Ranking;

/// <summary>One leaderboard row.</summary>
public sealed class RankingEntry
{
    public int rank;
    public long score;
    public string name = "";
    public bool isLocal;
}
