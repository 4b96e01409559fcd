/*
 * Turns the game service's callback answers into RankingOverview and RankingDistribution objects.
 * The row loads check the page, copy the standing with OverviewOf and end in
 * ResolveNamesAndFinish, which adds the names; a refused or failed load arrives as an overview
 * with ok false. LoadDistribution needs an overview loaded beforehand: it gathers rank and score
 * samples, has BuildHistogram turn them into bins and stores the result. Lower scores are better
 * throughout, so rank 1 holds the smallest. The class keeps no state of its own; the cache lives
 * in Services.Store.
 */
using System.Collections;
using System.Globalization;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>
/// The only place that talks to the game service's leaderboards: overviews, rank ranges, the previous
/// season, score reports, and the 19-bin score distribution sampled from a board and cached for the day.
/// Every answer arrives through a callback on the main thread.
/// </summary>
public static class RankingService
{
    /// <summary>
    /// Largest number of rows LoadOverview asks for in one request.
    /// </summary>
    public const int GpgsPageSize = 30;
    /// <summary>
    /// Names are looked up for this many rows from the top of a list. The local player is added
    /// beyond the limit when listed further down.
    /// </summary>
    public const int NameResolveLimit = 30;
    /// <summary>
    /// Boards with up to this many players are read completely, larger ones are sampled. It is also
    /// the number of ranks asked for when a small board is read in one request.
    /// </summary>
    public const int FullFetchThreshold = 320;
    public const int SampleCount = 25;
    public const int BinCount = 19;
    /// <summary>
    /// Counted for each request on its own, not for a whole distribution load, which may wait for
    /// many requests in turn.
    /// </summary>
    public const float RequestTimeoutSec = 10.0f;
    /// <summary>
    /// Share of the ranks at the slow end that may be left off the histogram's axis, so that a few
    /// very slow scores do not squeeze all the others into the first bins.
    /// </summary>
    public const double HighTailClipRatio = 0.07;

    /// <summary>Rows per page when a small board is read completely.</summary>
    public const int FullReadPageSize = 100;
    public const float FullReadPauseSec = 0.05f;
    /// <summary>
    /// Waited after each single-rank request; 25 ranks add 25 × 0.08 = 2 seconds to a load.
    /// </summary>
    public const float SamplePauseSec = 0.08f;
    public const int MinPlayersForDistribution = 8;
    /// <summary>
    /// Checked after sampling, because single ranks that fail are skipped and may leave too few
    /// points for a curve.
    /// </summary>
    public const int MinSamples = 4;
    /// <summary>Ranks asked of a large board in one request: one request costs the same for 25 or 100.</summary>
    public const int SampledRankCount = 100;

    /// <summary>
    /// Filled with the board id, the clip ratio, the bin count and the season's start, so a new
    /// season or another binning misses the old entry. The day is not in the key but in the stored
    /// value's dateKey, so a later day overwrites the entry instead of adding one.
    /// </summary>
    public const string DistributionKeyFormat = "RankingDist_{0}_{1}_{2}_{3}";
    public const string DefaultPlayerName = "Player";
    public const string UnsupportedError = "unsupported platform";
    public const string ReportFailedError = "ReportScore failed";

    public static bool IsAuthenticated => Services.GameServices.IsAuthenticated;
    public static bool SupportsDistribution => Services.GameServices.SupportsRanges;
    public static bool SupportsPrevious => Services.GameServices.SupportsRanges;

    /// <summary>A player's percentile: one decimal below 10 %, whole above (no sign).</summary>
    public static string PercentText(double p) => p.ToString(p < 10 ? "0.#" : "0", CultureInfo.InvariantCulture);

    public static RankingOverview Fail(string error) => new() { ok = false, error = error ?? "" };

    /// <summary>
    /// Does not throw on bad input: text that is not JSON becomes a failed overview with the
    /// exception's message, and the JSON literal null, which deserializes to no object, becomes
    /// "parse error".
    /// </summary>
    public static RankingOverview Parse(string? json)
    {
        try
        {
            var o = System.Text.Json.JsonSerializer.Deserialize<RankingOverview>(json ?? "", Json.Options);
            return o ?? Fail("parse error");
        }
        catch (Exception e) { return Fail(e.Message); }
    }

    // ---- Loads -------------------------------------------------------------------------------------

    /// <summary>
    /// The top <paramref name="topCount"/> rows with the player's own standing, paged 30 at a time. Rows are
    /// collected by rank: a page adds the rows ranked after the last one collected, so a service whose later
    /// pages hold only their own rows and one whose pages repeat the earlier rows both give every row once.
    /// </summary>
    public static void LoadOverview(string lbId, int topCount, Action<RankingOverview> callback)
    {
        var gs = Services.GameServices;
        var collection = new List<LeaderboardScore>();
        // Rounded up: 50 rows give (50 + 29) / 30 = 2 pages, the first asking for 30 rows and the
        // second for the remaining 20.
        int pagesLeft = (topCount + GpgsPageSize - 1) / GpgsPageSize;
        RankingOverview? overview = null;

        // Runs once per page and requests the next one itself, so the locals above carry the state
        // from page to page.
        void OnPage(LeaderboardPage page)
        {
            // A failure on a later page also fails the whole load; the rows collected until then
            // are dropped.
            if (!page.Valid) { callback(Fail(page.Status.ToString())); return; }
            // The overview is null only on the first page, so the submitter is told once per load
            // and the standing comes from that page alone.
            if (overview == null) ScoreSubmitter.OnServiceAnswered();
            overview ??= OverviewOf(page);
            bool grew = false;
            if (page.Scores != null)
                foreach (var s in page.Scores)
                {
                    if (collection.Count >= topCount) break;
                    // After ranks 1 to 30, a second page holding 1 to 60 adds nothing until rank
                    // 31.
                    if (collection.Count > 0 && s.Rank <= collection[^1].Rank) continue;
                    collection.Add(s);
                    grew = true;
                }
            pagesLeft--;
            // Any one of these ends the paging. A page that added no row stops it even if the
            // service keeps handing out tokens, and pagesLeft caps the number of requests.
            if (!grew || collection.Count >= topCount || pagesLeft <= 0 || string.IsNullOrEmpty(page.NextPageToken))
            {
                ResolveNamesAndFinish(overview, collection, callback);
                return;
            }
            gs.LoadMoreScores(page.NextPageToken!, Math.Min(GpgsPageSize, topCount - collection.Count), OnPage);
        }

        gs.LoadTopScores(lbId, Math.Min(GpgsPageSize, topCount), OnPage);
    }

    /// <summary>
    /// Last step of every row load: looks up the names, builds the entries in the order of the
    /// collection and answers through the callback.
    /// </summary>
    private static void ResolveNamesAndFinish(RankingOverview overview, List<LeaderboardScore> collection, Action<RankingOverview> callback)
    {
        // No rows is still a good answer. The array is empty rather than null because
        // LoadDistribution takes null entries for a failed page.
        if (collection.Count == 0)
        {
            overview.entries = Array.Empty<RankingEntry>();
            callback(overview);
            return;
        }
        string localId = Services.GameServices.LocalPlayerId ?? "";
        var ids = new List<string>();
        for (int i = 0; i < Math.Min(NameResolveLimit, collection.Count); i++)
            if (!ids.Contains(collection[i].UserId)) ids.Add(collection[i].UserId);
        // The player's id is asked for only if one of the rows is theirs, which makes at most 31
        // ids in all.
        if (localId.Length > 0 && !ids.Contains(localId) && collection.Exists(s => s.UserId == localId)) ids.Add(localId);

        Services.GameServices.LoadUsers(ids.ToArray(), profiles =>
        {
            var names = new Dictionary<string, string>();
            // A failed name lookup does not fail the load: without profiles each row gets
            // DefaultPlayerName and keeps its rank and score.
            if (profiles != null)
                foreach (var p in profiles)
                    if (p != null && p.Id != null && !names.ContainsKey(p.Id)) names[p.Id] = p.UserName ?? "";
            var entries = new RankingEntry[collection.Count];
            for (int i = 0; i < collection.Count; i++)
            {
                var s = collection[i];
                names.TryGetValue(s.UserId, out var name);
                entries[i] = new RankingEntry
                {
                    rank = (int)Math.Min(s.Rank, int.MaxValue),
                    score = s.Value,
                    name = string.IsNullOrEmpty(name) ? DefaultPlayerName : name,
                    isLocal = s.UserId == localId,
                };
            }
            overview.entries = entries;
            callback(overview);
        });
    }

    /// <summary>Rows <paramref name="start"/> .. start + length − 1 with their true ranks.</summary>
    public static void LoadRange(string lbId, int start, int length, Action<RankingOverview> callback)
    {
        // This refusal calls back before LoadRange returns, so a caller must have its state ready
        // before the call.
        if (!SupportsDistribution) { callback(Fail(UnsupportedError)); return; }
        Services.GameServices.LoadRange(lbId, start, length, page => AnswerWithPage(page, length, callback));
    }

    /// <summary>Rows of the previous season shown with it.</summary>
    public const int PreviousTopCount = 20;

    /// <summary>The overview of the season before the current one.</summary>
    public static void LoadPrevious(string lbId, Action<RankingOverview> callback)
    {
        if (!SupportsPrevious) { callback(Fail(UnsupportedError)); return; }
        Services.GameServices.LoadPreviousScores(lbId, PreviousTopCount, page => AnswerWithPage(page, PreviousTopCount, callback));
    }

    /// <summary>The standing a valid page carries: the player count, the season and the player's own entry.</summary>
    private static RankingOverview OverviewOf(LeaderboardPage page)
    {
        var overview = new RankingOverview
        {
            ok = true,
            total = (long)Math.Min(page.ApproxCount, long.MaxValue),
            periodStartMs = page.PeriodStartMs,
            nextStartMs = page.NextStartMs,
            durationSec = page.DurationSec,
        };
        // Without an entry for the player, or with rank 0, myRank stays 0. Readers such as
        // RankingList.Show and AddOverviewSamples take 0 as "no place on this board".
        if (page.PlayerScore is { Rank: > 0 } mine)
        {
            overview.myRank = (int)Math.Min(mine.Rank, int.MaxValue);
            overview.myScore = mine.Value;
        }
        return overview;
    }

    /// <summary>
    /// Shared ending of LoadRange and LoadPrevious, which read a single page and need no paging.
    /// </summary>
    private static void AnswerWithPage(LeaderboardPage page, int length, Action<RankingOverview> callback)
    {
        if (!page.Valid) { callback(Fail(page.Status.ToString())); return; }
        ScoreSubmitter.OnServiceAnswered();
        var overview = OverviewOf(page);
        var rows = new List<LeaderboardScore>();
        // Rows beyond the requested length are cut off, so the answer never holds more than was
        // asked for.
        if (page.Scores != null)
            for (int i = 0; i < page.Scores.Count && i < length; i++) rows.Add(page.Scores[i]);
        ResolveNamesAndFinish(overview, rows, callback);
    }

    /// <summary>
    /// Folds every outcome other than Sent into false with the same text. A caller that has to tell
    /// those outcomes apart uses the overload that passes on the ReportOutcome.
    /// </summary>
    public static void SubmitScore(string lbId, long score, Action<bool, string> callback)
        => SubmitScore(lbId, score, 0, outcome => callback(outcome == ReportOutcome.Sent, outcome == ReportOutcome.Sent ? "" : ReportFailedError));

    /// <param name="playedAtMs">When the time was played, so it lands in that season; 0 for now.</param>
    public static void SubmitScore(string lbId, long score, long playedAtMs, Action<ReportOutcome> callback)
        => Services.GameServices.ReportScore(lbId, score, playedAtMs, callback);

    // ---- Distribution ------------------------------------------------------------------------------

    public static string DistributionCacheKey(string lbId, RankingOverview? overview)
        => string.Format(CultureInfo.InvariantCulture, DistributionKeyFormat, lbId,
            HighTailClipRatio.ToString("0.0#", CultureInfo.InvariantCulture), BinCount, overview?.periodStartMs ?? 0);

    /// <summary>
    /// Samples the board and builds its histogram, or takes today's cached one. A routine: the caller runs
    /// it once per frame; stopping it makes no further request and the callback never comes.
    /// </summary>
    public static IEnumerator LoadDistribution(string lbId, RankingOverview? overview, bool ignoreCache,
        Action<float>? onProgress, Action<RankingDistribution?> callback)
    {
        // The callback gets null whenever no distribution can be given: here, on a timeout, on a
        // failed request and with too few samples. Callers have to handle null.
        if (!SupportsDistribution || overview == null || !overview.ok || overview.total < MinPlayersForDistribution)
        {
            callback(null);
            yield break;
        }
        string today = Services.Clock.LocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        string key = DistributionCacheKey(lbId, overview);
        // ignoreCache skips only the reading; the fresh result is still stored below and replaces
        // the entry.
        if (!ignoreCache && Services.Store.HasKey(key))
        {
            var cached = Json.TryDeserialize<RankingDistribution>(Services.Store.GetString(key, ""));
            // An entry counts only on the local day it was made and only with bins in it. Anything
            // else, unreadable text included, leads to a new sampling.
            if (cached != null && cached.dateKey == today && cached.bins is { Length: > 0 })
            {
                callback(cached);
                yield break;
            }
        }

        long n = overview.total;
        var samples = new List<RankingSample>();
        bool full = n <= FullFetchThreshold;
        onProgress?.Invoke(0f);

        // Our service answers the whole sampling in one request; an older one is sampled rank by rank.
        var oneRequest = new WaitForAnswer<RankSampleAnswer>(RequestTimeoutSec);
        Services.GameServices.LoadRankSamples(lbId, full ? FullFetchThreshold : SampledRankCount, oneRequest.Take);
        yield return oneRequest;
        if (!oneRequest.Arrived)
        {
            Log.Warning("RankingService: 分布の取得がタイムアウトしました (samples)");
            callback(null);
            yield break;
        }
        var answer = oneRequest.Value!;
        // Three ways on from here: a good answer is used, a failure other than Unsupported ends
        // the load, and Unsupported falls back to reading pages or single ranks with LoadRange.
        if (answer.Ok)
        {
            ScoreSubmitter.OnServiceAnswered();
            foreach (var (rank, score) in answer.Samples) samples.Add(new RankingSample(rank, score));
            // Every rank came back: the board is read completely.
            full = answer.Samples.Count >= n;
            // Only for a sampled board: after a complete read each sample counts as one player, so
            // adding the overview's rows would count those players twice.
            if (!full) AddOverviewSamples(samples, overview);
        }
        else if (answer.Status != GameServiceStatus.Unsupported)
        {
            callback(null);
            yield break;
        }
        else if (full)
        {
            // 320 players are read in four pages starting at ranks 1, 101, 201 and 301.
            for (long start = 1; start <= n; start += FullReadPageSize)
            {
                onProgress?.Invoke(Math.Clamp((start - 1) / (float)n, 0f, 1f));
                var wait = new WaitForAnswer<RankingOverview>(RequestTimeoutSec);
                LoadRange(lbId, (int)start, FullReadPageSize, wait.Take);
                yield return wait;
                if (!wait.Arrived)
                {
                    Log.Warning("RankingService: 分布の取得がタイムアウトしました (start=" + start + ")");
                    callback(null);
                    yield break;
                }
                // One failed page ends the load, because a complete read counts players and a
                // missing page would leave a hole in the histogram.
                if (!wait.Value!.ok || wait.Value.entries == null)
                {
                    callback(null);
                    yield break;
                }
                foreach (var e in wait.Value.entries) samples.Add(new RankingSample(e.rank, e.score));
                yield return new WaitForSecondsUnscaled(FullReadPauseSec);
            }
        }
        else
        {
            // Single ranks may fail here, unlike the pages above: a missing point only makes the
            // interpolation between its neighbours coarser. A timeout still ends the load.
            var targets = TargetRanks(n);
            for (int i = 0; i < targets.Count; i++)
            {
                long rank = targets[i];
                onProgress?.Invoke(i / (float)targets.Count);
                var wait = new WaitForAnswer<RankingOverview>(RequestTimeoutSec);
                LoadRange(lbId, (int)Math.Min(rank, int.MaxValue), 1, wait.Take);
                yield return wait;
                if (!wait.Arrived)
                {
                    Log.Warning("RankingService: 分布の取得がタイムアウトしました (rank=" + rank + ")");
                    callback(null);
                    yield break;
                }
                if (wait.Value!.ok && wait.Value.entries is { Length: > 0 } rows)
                    samples.Add(new RankingSample(rank, rows[0].score));
                yield return new WaitForSecondsUnscaled(SamplePauseSec);
            }
            AddOverviewSamples(samples, overview);
        }

        if (samples.Count < MinSamples)
        {
            callback(null);
            yield break;
        }
        samples.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        var dist = BuildHistogram(samples, n, full);
        // Set before serializing, since the cache check above compares the stored dateKey with the
        // day.
        dist.dateKey = today;
        Services.Store.SetString(key, Json.Serialize(dist));
        onProgress?.Invoke(1f);
        callback(dist);
    }

    /// <summary>The overview's own rows and the player's rank sharpen a sampled board's fast end.</summary>
    private static void AddOverviewSamples(List<RankingSample> samples, RankingOverview overview)
    {
        // These ranks may repeat ones already sampled and come out of order; BuildHistogram sorts
        // them and keeps one sample per rank.
        if (overview.entries != null)
            foreach (var e in overview.entries) samples.Add(new RankingSample(e.rank, e.score));
        if (overview.myRank > 0) samples.Add(new RankingSample(overview.myRank, overview.myScore));
    }

    /// <summary>The ranks a large board is sampled at: 25 spread evenly from 1 to n, each once.</summary>
    public static List<long> TargetRanks(long n)
    {
        var ranks = new List<long>(SampleCount);
        for (int i = 0; i < SampleCount; i++)
        {
            // For n = 1000, step 0 gives rank 1, step 1 gives 1/24 × 999 = 41.6, rounded to 42, so
            // rank 43, and step 24 gives rank 1000.
            long rank = (long)Math.Round(i / (double)(SampleCount - 1) * (n - 1), MidpointRounding.ToEven) + 1;
            // With fewer than 25 players several steps round to the same rank, so the list gets
            // shorter.
            if (!ranks.Contains(rank)) ranks.Add(rank);
        }
        return ranks;
    }

    /// <summary>The score at a rank, interpolated between the samples around it (samples sorted by rank).</summary>
    public static long ScoreAtRank(IReadOnlyList<RankingSample> samples, long targetRank)
    {
        if (samples.Count == 0) return 0;
        // Ranks before the first sample take its score, and ranks after the last one take the last
        // score; nothing is extrapolated.
        if (samples[0].Rank >= targetRank) return samples[0].Score;
        for (int i = 0; i + 1 < samples.Count; i++)
        {
            var a = samples[i];
            var b = samples[i + 1];
            if (a.Rank <= targetRank && targetRank <= b.Rank)
            {
                if (a.Rank == b.Rank) return a.Score;
                // Between rank 1 with 1000 and rank 11 with 2000, rank 6 gets 1000 + 5/10 × 1000 =
                // 1500.
                double v = a.Score + (targetRank - a.Rank) / (double)(b.Rank - a.Rank) * (b.Score - a.Score);
                return (long)Math.Round(v, MidpointRounding.ToEven);
            }
        }
        return samples[^1].Score;
    }

    /// <summary>
    /// Builds the axis, the statistics and the bins from samples in any order; it sorts its own
    /// copy. With isFullData each sample is one player, otherwise the samples are points on a curve
    /// and the players between them are spread along it.
    /// </summary>
    public static RankingDistribution BuildHistogram(IEnumerable<RankingSample> samplesIn, long total, bool isFullData)
    {
        var samples = samplesIn.ToList();
        samples.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        // Each starts at the opposite extreme, so the first sample replaces both. Worst is the
        // largest score, best the smallest.
        long worst = long.MinValue, best = long.MaxValue;
        foreach (var s in samples)
        {
            if (s.Score > worst) worst = s.Score;
            if (s.Score < best) best = s.Score;
        }
        if (samples.Count == 0) { worst = 0; best = 0; }
        long h = Math.Max(1, total);
        // The score at about rank 930 of 1000, where the slowest 7 % begin.
        long clip = ScoreAtRank(samples, (long)(h * (1.0 - HighTailClipRatio)));
        // Clips only when that score lies strictly inside the range. If it equalled the best
        // score, clipping would leave an axis without width.
        bool clipped = clip < worst && clip > best;
        // Ranks stand for shares of the board: of 1000 players the median is rank 500, the top 10
        // % end at rank 100 and the middle half runs from 250 to 750. Math.Max keeps the rank at 1
        // or more on tiny boards.
        var d = new RankingDistribution
        {
            total = total,
            axisMin = best,
            axisMax = clipped ? clip : worst,
            highClipped = clipped,
            worstScore = worst,
            median = ScoreAtRank(samples, (h + 1) / 2),
            top10Score = ScoreAtRank(samples, Math.Max(1, h / 10)),
            rangeLow = ScoreAtRank(samples, Math.Max(1, h / 4)),
            rangeHigh = ScoreAtRank(samples, Math.Max(1, h * 3 / 4)),
            bins = new float[BinCount],
        };
        // With one common score, or no samples, there is no width to divide by; the middle bin,
        // index 9, stands for everybody.
        if (d.axisMin >= d.axisMax)
        {
            d.bins[BinCount / 2] = 1f;
            return d;
        }
        double width = (d.axisMax - d.axisMin) / (double)BinCount;
        var counts = new double[BinCount];
        // The clamp puts a score equal to axisMax into the last bin, along with those beyond a
        // clipped axis.
        int BinOf(long s) => (int)Math.Clamp(Math.Truncate((s - d.axisMin) / width), 0, BinCount - 1);

        if (isFullData)
        {
            foreach (var s in samples) counts[BinOf(s.Score)] += 1;
        }
        else
        {
            var kept = new List<RankingSample>(samples.Count);
            // Equal ranks are neighbours after the sort, so comparing with the last kept one is
            // enough.
            foreach (var s in samples)
                if (kept.Count == 0 || kept[^1].Rank != s.Rank) kept.Add(s);
            for (int i = 0; i + 1 < kept.Count; i++)
            {
                var p = kept[i];
                var q = kept[i + 1];
                // Ranks 101 and 141 stand for 40 players between the two scores.
                long players = q.Rank - p.Rank;
                if (players <= 0) continue;
                // A stretch that crosses the end of a clipped axis is shortened to the part
                // inside, and all its players are spread over that part.
                double lo = Math.Clamp(p.Score, d.axisMin, d.axisMax);
                double hi = Math.Clamp(q.Score, d.axisMin, d.axisMax);
                // Equal scores, or a stretch wholly beyond the axis: nothing to spread over, so
                // all its players go into one bin.
                if (hi - lo <= 0)
                {
                    counts[BinOf((long)lo)] += players;
                    continue;
                }
                for (int b = 0; b < BinCount; b++)
                {
                    double spanLo = d.axisMin + b * width;
                    double spanHi = d.axisMin + (b + 1) * width;
                    double overlap = Math.Min(hi, spanHi) - Math.Max(lo, spanLo);
                    // 40 players between scores 100 and 180 give a bin that covers 100 to 120 a
                    // share of 40 × 20 / 80 = 10.
                    if (overlap > 0) counts[b] += players * overlap / (hi - lo);
                }
            }
        }
        // Bins are heights relative to the fullest one, which becomes 1, not player counts. If
        // nothing was counted they stay 0.
        double m = counts.Max();
        if (m > 0)
            for (int b = 0; b < BinCount; b++) d.bins[b] = (float)(counts[b] / m);
        return d;
    }
}
