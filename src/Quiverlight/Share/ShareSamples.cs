using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Norms;
using Quiverlight.Ranking;
using Quiverlight.Versus;

namespace Quiverlight.Share;

/// <summary>
/// The four share sources as a headless run builds them: from the stored data, or from a fixed sample
/// (for screenshots, checks and trying the cards out without having played).
/// </summary>
public static class ShareSamples
{
    public static readonly IReadOnlyList<string> Kinds = new[] { "Result", "Exam", "Ranking", "Versus" };

    /// <summary>
    /// Best times and a short history, written into the current store: the newest play a new record in
    /// `Normal`. Without <paramref name="withLatest"/> that play is left out, for a live play to beat.
    /// </summary>
    public static void Seed(bool withLatest = true)
    {
        foreach (var (mode, scores) in new[]
                 {
                     (GameMode.Normal, withLatest ? new[] { 284, 262, 248, 231 } : new[] { 284, 262, 248 }),
                     (GameMode.Random, new[] { 455, 371, 348 }),
                     (GameMode.ThreeTimes, new[] { 268 }),
                 })
        {
            int best = int.MaxValue;
            foreach (int score in scores)
            {
                HistoryStore.Add(mode, HistoryResult.Success, score, null, isNewRecord: score < best);
                best = Math.Min(best, score);
            }
        }
        SaveData.NormalMilliSeconds = withLatest ? 231 : 248;
        SaveData.RandomMilliSeconds = 348;
        SaveData.ThreeTimesMilliSeconds = 268;
    }

    /// <summary>A season standing of 1,234 among 56,789 players with everybody's distribution.</summary>
    public static (RankingOverview Overview, RankingDistribution Distribution) Ranking()
    {
        var overview = new RankingOverview { ok = true, total = 56789, myRank = 1234, myScore = 231 };
        var bins = BaselineTable.Histogram(GameMode.Normal, 19, out int lo, out int hi) ?? new float[19];
        var distribution = new RankingDistribution
        {
            total = overview.total,
            axisMin = lo,
            axisMax = hi,
            worstScore = hi,
            median = BaselineTable.MsAtQuantile(GameMode.Normal, 0.5),
            top10Score = BaselineTable.MsAtQuantile(GameMode.Normal, 0.1),
            rangeLow = BaselineTable.MsAtQuantile(GameMode.Normal, 0.25),
            rangeHigh = BaselineTable.MsAtQuantile(GameMode.Normal, 0.75),
            bins = bins,
        };
        return (overview, distribution);
    }

    /// <summary>A three-player match to 3 won by P2, with a false start and a close finish.</summary>
    public static VsMatch Match()
    {
        var match = new VsMatch(3, 3);
        match.ApplyRound(Round(0.2412, 0.2284, 0.3105));
        match.ApplyRound(Round(0.2207, 0.2391, -1));
        match.ApplyRound(Round(0.2650, 0.2178, 0.2931));
        match.ApplyRound(Round(0.2533, 0.2487, 0.2604));
        return match;
    }

    // A negative time is a false start.
    private static VsRoundResult Round(params double[] seconds)
        => VsRoundJudge.Judge(seconds.Select(s => s < 0 ? new VsRoundEntry(false, 0, true) : new VsRoundEntry(true, s, false)).ToArray(), seconds.Length, -1);

    /// <summary>
    /// The card and text of one source from what is stored now (ranking and versus always from the sample);
    /// null with a reason when the data has nothing to share yet.
    /// </summary>
    public static ShareCardData? Build(string kind, out string text, out string reason)
    {
        text = "";
        reason = "";
        switch (kind)
        {
            case "Result":
            {
                var latest = LatestSuccess(out var mode);
                if (latest == null) { reason = "no record yet: play a round first"; return null; }
                text = ShareText.ForResult(mode, latest.score);
                return ShareCardData.ForResult(mode, latest.score, latest.best);
            }
            case "Exam":
            {
                var card = ShareCardData.ForExam();
                if (card == null) { reason = "no record yet: the overall result needs a best time in all three modes"; return null; }
                text = ShareText.ForExam();
                return card;
            }
            case "Ranking":
            {
                var (overview, distribution) = Ranking();
                var card = ShareCardData.ForRanking(GameMode.Normal, overview, distribution)!;
                text = ShareText.ForRanking(RankingController.ShareHeadline(GameMode.Normal, overview));
                return card;
            }
            case "Versus":
            {
                var match = Match();
                match.TryOverallFastest(out double s);
                text = ShareText.ForVs(match.WinnerIndex + 1, match.TryOverallFastest(out _), VsRoundJudge.ToMs(s), match.HasBestDiff, VsRoundJudge.ToMs(match.BestDiffSec));
                return ShareCardData.ForVs(match);
            }
            default:
                reason = "unknown card '" + kind + "'";
                return null;
        }
    }

    /// <summary>The newest successful play over all modes.</summary>
    private static HistoryEntry? LatestSuccess(out GameMode mode)
    {
        mode = GameMode.Normal;
        HistoryEntry? latest = null;
        foreach (var m in new[] { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes })
        {
            var entries = HistoryStore.RecentEntries(m, int.MaxValue);
            var e = entries.FirstOrDefault(x => x.result == HistoryResult.Success);
            if (e != null && (latest == null || e.timeMs > latest.timeMs)) { latest = e; mode = m; }
        }
        return latest;
    }
}
