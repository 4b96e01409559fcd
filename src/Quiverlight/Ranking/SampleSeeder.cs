using Quiverlight.App;
using Quiverlight.Leaderboard;
using Quiverlight.Norms;

namespace Quiverlight.Ranking;

/// <summary>
/// Sample players for trying the rankings out: each registers under a name that says it is a sample and reports a
/// time drawn from the compiled-in norm table of every mode, to the season board and the all-time board.
/// </summary>
public static class SampleSeeder
{
    public const string NamePrefix = "Sample player ";
    public const int Parallel = 16;

    private static readonly GameMode[] sModes = { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };

    /// <summary>
    /// A time of the population of a mode as a board sees it: the norm table's time at a uniformly drawn quantile
    /// among the players at or above the board's floor (a time under it is a guess, which no board keeps).
    /// </summary>
    public static int DrawMs(GameMode mode, Random rng) => MsAtBoardQuantile(mode, rng.NextDouble());

    /// <summary>The table's share of players under the board's floor.</summary>
    public static double ShareUnderFloor(GameMode mode) =>
        BaselineTable.KnotsOf(mode) is { } k && k[0] < LeaderboardBook.MinScore ? BaselineTable.QuantileOf(mode, LeaderboardBook.MinScore) : 0;

    /// <summary>The time at quantile q of the table conditioned on the floor: what a board of the population holds.</summary>
    public static int MsAtBoardQuantile(GameMode mode, double q)
    {
        double under = ShareUnderFloor(mode);
        int ms = BaselineTable.MsAtQuantile(mode, under + q * (1 - under));
        return Math.Clamp(ms, LeaderboardBook.MinScore, LeaderboardBook.MaxScore);
    }

    /// <summary>The boards sample players report to.</summary>
    public static IEnumerable<string> Boards() =>
        sModes.SelectMany(m => new[] { GameModeExt.RankingId(m), GameModeExt.AllTimeRankingId(m) }).Where(id => id.Length > 0);

    /// <summary>Registers <paramref name="count"/> sample players through <paramref name="client"/>; returns how many were seeded.</summary>
    public static async Task<int> SeedAsync(ILeaderboardClient client, int count, int seed, Action<int>? progress = null, CancellationToken ct = default)
    {
        int next = 0, done = 0;
        async Task Worker(int worker)
        {
            var rng = new Random(seed * 7919 + worker);
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i > count) return;
                var reg = await client.RegisterAsync(NamePrefix + i, ct).ConfigureAwait(false);
                foreach (var mode in sModes)
                {
                    foreach (string board in new[] { GameModeExt.RankingId(mode), GameModeExt.AllTimeRankingId(mode) })
                        if (board.Length > 0) await client.ReportAsync(reg.Token, board, DrawMs(mode, rng), ct).ConfigureAwait(false);
                }
                int d = Interlocked.Increment(ref done);
                if (d % 500 == 0) progress?.Invoke(d);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, Parallel).Select(Worker)).ConfigureAwait(false);
        return done;
    }
}
