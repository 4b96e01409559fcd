/*
 * Drives a collection as a chain of coroutines: Collect, or Start with its sign-in wait, enters
 * CollectCoroutine, which runs CollectMode twice per mode and keeps a table only when Matches
 * finds the pair equal. The kept tables then pass through Validate, Normalize, the hash that names
 * the dataset, BuildJson and WriteOut. Failures travel through the shared mFailure field, which
 * End combines with WrittenPath to raise Finished. The public static helpers work on their
 * arguments alone and need no running component.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Norms;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.Tools;

/// <summary>
/// Developer tool: reads every mode's board at the norm tables' 29 quantiles, twice, and writes the tables as
/// a JSON file once both reads agree and the result passes the grade checks. Logs with "[Baseline] ".
/// </summary>
public sealed class BaselineTableCollector : Component
{
    /// <summary>
    /// Ascending quantiles, closer together at both ends. Index i here pairs with knotMs[i] in a
    /// table, so a change in order or count changes the normalized text, the version hash and the
    /// JSON together.
    /// </summary>
    public static readonly double[] Knots =
    {
        0.001, 0.002, 0.005, 0.01, 0.02, 0.03, 0.05, 0.1, 0.15, 0.2, 0.25, 0.3, 0.35, 0.4, 0.45, 0.5,
        0.55, 0.6, 0.65, 0.7, 0.75, 0.8, 0.85, 0.9, 0.95, 0.97, 0.99, 0.995, 0.999,
    };
    /// <summary>
    /// Equal to the first knot; ForwardQ answers this for times faster than the table covers.
    /// </summary>
    public const double MinQ = 0.001;
    /// <summary>
    /// Equal to the last knot; ForwardQ answers this for times slower than the table covers.
    /// </summary>
    public const double MaxQ = 0.999;
    /// <summary>
    /// Sets the order of collection, of the hashed text and of the JSON, and its length is the
    /// table count Validate demands.
    /// </summary>
    public static readonly GameMode[] ModeOrder = { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };
    /// <summary>
    /// Ranks read in bulk from the top. It also limits the exclusion, since only these ranks are
    /// tested against excludeBelowMs.
    /// </summary>
    public const int BulkTopRank = 200;
    public const int PageSize = 100;
    /// <summary>
    /// Counts repeats after a mode's first pair of reads, so a mode gets at most four pairs.
    /// </summary>
    public const int MaxRetry = 3;
    public const float RequestTimeoutSec = 15f;
    public const float AuthWaitSec = 30f;
    public const int LogChunk = 800;
    public const string SchemaVersion = "quantile-v1";

    /// <summary>
    /// Read once in Start, so it has to be set before the component starts.
    /// </summary>
    public bool collectOnStart;
    /// <summary>
    /// Leading scores strictly below this are left out of the population; a score equal to it stays
    /// in.
    /// </summary>
    public int excludeBelowMs;
    /// <summary>The persistent data folder the file is written to.</summary>
    public string dataFolder = "";

    /// <summary>The written file's path, once a collection has succeeded.</summary>
    public string? WrittenPath { get; private set; }
    /// <summary>Raised once per collection: true with a written file, false on any failure.</summary>
    public event Action<bool>? Finished;
    /// <summary>
    /// Turns true only when CollectCoroutine begins, so it is still false during the sign-in wait,
    /// and it is false again before Finished is raised.
    /// </summary>
    public bool IsRunning { get; private set; }

    /// <summary>
    /// Null while nothing has gone wrong in the current collection; End reads it to choose the
    /// value of Finished.
    /// </summary>
    private string? mFailure;

    protected override void Start()
    {
        if (collectOnStart) StartRoutine(CollectAfterAuth());
    }

    /// <summary>
    /// Starts without the sign-in wait; if nobody is signed in, the collection fails at once.
    /// </summary>
    public void Collect() => StartRoutine(CollectCoroutine());

    /// <summary>
    /// These names go into the hashed text and the JSON, so renaming one changes the dataset
    /// version even when the times are the same.
    /// </summary>
    public static string ModeName(GameMode mode) => mode switch
    {
        GameMode.Normal => "Normal",
        GameMode.Random => "Random",
        GameMode.ThreeTimes => "ThreeTimes",
        _ => "",
    };

    /// <summary>
    /// Rounds the quantile's position to the nearest 1-based rank and clamps it to 1..n. With n =
    /// 1000, q = 0.5 gives floor(499.5 + 0.5) + 1 = 501, and q = 0.001 gives floor(1.499) + 1 = 2.
    /// </summary>
    public static long RankOf(double q, long n) => Math.Max(1, Math.Min(n, (long)Math.Floor((n - 1) * q + 0.5) + 1));

    private static void LogInfo(string text) => Log.Info("[Baseline] " + text);

    /// <summary>
    /// Splits the text into pieces of LogChunk characters, so 1700 characters become 800, 800 and
    /// 100. The pieces carry no prefix and can be joined back unchanged.
    /// </summary>
    private static void LogLong(string text)
    {
        for (int i = 0; i < text.Length; i += LogChunk)
            Log.Info(text.Substring(i, Math.Min(LogChunk, text.Length - i)));
    }

    /// <summary>
    /// Only records and logs the failure; the caller still has to leave its coroutine and let End
    /// run.
    /// </summary>
    private void Fail(string message)
    {
        mFailure = message;
        Log.Error("[Baseline] " + message);
    }

    private IEnumerator CollectAfterAuth()
    {
        // Unscaled time keeps the limit in real seconds whatever the game's time scale is.
        double start = Time.UnscaledTime;
        while (!RankingService.IsAuthenticated && Time.UnscaledTime - start < AuthWaitSec) yield return null;
        // Runs after a timeout too: the sign-in check inside then fails the collection, so
        // listeners of Finished still get an answer.
        yield return CollectCoroutine();
    }

    private IEnumerator CollectCoroutine()
    {
        IsRunning = true;
        // Results of an earlier collection are cleared first, or End would report on them.
        mFailure = null;
        WrittenPath = null;
        LogInfo("=== 基準テーブルの取得を開始します ===");
        if (!RankingService.IsAuthenticated) { Fail("サインインしていません"); yield return End(); yield break; }
        if (!RankingService.SupportsDistribution) { Fail("このプラットフォームでは任意順位の取得ができません"); yield return End(); yield break; }

        DateTime startedAt = Services.Clock.UtcNow;
        var tables = new List<ModeTable>();
        // Total over the modes, written to the JSON; retriesThisMode is the one held against
        // MaxRetry.
        int retryCount = 0;
        foreach (var mode in ModeOrder)
        {
            string name = ModeName(mode);
            int retriesThisMode = 0;
            while (true)
            {
                // Declared inside the loop so each attempt starts from null; a null after the read
                // means CollectMode failed and has already recorded why.
                ModeTable? first = null, second = null;
                yield return CollectMode(mode, t => first = t);
                if (first == null) { yield return End(); yield break; }
                yield return CollectMode(mode, t => second = t);
                if (second == null) { yield return End(); yield break; }
                // The board is live and a read takes many requests, so scores may move in between.
                // Two equal reads in a row are the evidence that the table is one consistent
                // picture.
                if (Matches(first, second))
                {
                    tables.Add(first);
                    DumpTable(first);
                    break;
                }
                retryCount++;
                retriesThisMode++;
                // Tested after the increment: the fourth mismatch makes this 4 > 3 and ends the
                // whole collection, not just this mode.
                if (retriesThisMode > MaxRetry)
                {
                    Fail(name + ": 再試行しても取得が収束しませんでした");
                    yield return End();
                    yield break;
                }
                LogInfo(string.Format(CultureInfo.InvariantCulture, "{0}: 2回の取得が一致しませんでした。再試行 {1}/{2}", name, retriesThisMode, MaxRetry));
            }
        }
        DateTime finishedAt = Services.Clock.UtcNow;

        // Validation comes before hashing and writing, so a table that fails it never reaches a
        // file.
        if (!Validate(tables, out string error)) { Fail("検証に失敗しました: " + error); yield return End(); yield break; }
        string normalized = Normalize(tables);
        // The version is derived from the content: the same knots and limits give the same version
        // and file name, whatever the collection time or sample total. 32 of the hash's 64 hex
        // digits are kept.
        string version = "ios-gc-" + Sha256Hex(normalized).Substring(0, 32);
        string json = BuildJson(tables, normalized, version, startedAt, finishedAt, retryCount);
        WriteOut(json, normalized, version);
        yield return End();
    }

    private IEnumerator End()
    {
        // Cleared before the event so that a handler sees the collector as idle.
        IsRunning = false;
        Finished?.Invoke(mFailure == null && WrittenPath != null);
        yield break;
    }

    /// <summary>
    /// Reads one board into a table. An iterator cannot have out parameters, so the result goes
    /// through done: the table on success, null after Fail on each failing path.
    /// </summary>
    private IEnumerator CollectMode(GameMode mode, Action<ModeTable?> done)
    {
        string name = ModeName(mode);
        string boardId = GameModeExt.RankingId(mode);
        LogInfo(name + ": 取得中 (" + boardId + ")");

        var overview = new WaitForAnswer<RankingOverview>(RequestTimeoutSec);
        // The overview is needed for the total, from which the knot ranks are computed, and for
        // the period limits.
        RankingService.LoadOverview(boardId, 1, overview.Take);
        yield return overview;
        // Arrived is tested first because Value is only meaningful once an answer has come within
        // the timeout.
        if (!overview.Arrived || !overview.Value!.ok) { Fail(name + ": 概要を取得できませんでした"); done(null); yield break; }
        long n = overview.Value.total;
        if (n < 0) { Fail(name + ": totalが負値です (取得失敗)"); done(null); yield break; }
        if (n == 0) { Fail(name + ": 母数が0です (母数不足)"); done(null); yield break; }

        // Rank to score, both as the board gives them, before any exclusion. The exclusion count,
        // the knots and the fastest time are all looked up here.
        var scores = new Dictionary<long, long>();
        long bulk = Math.Min(BulkTopRank, n);
        for (long start = 1; start <= bulk; start += PageSize)
        {
            var page = new WaitForAnswer<RankingOverview>(RequestTimeoutSec);
            // The last page is cut to what remains: with 150 entries the requests are 1 to 100,
            // then 101 to 150.
            RankingService.LoadRange(boardId, (int)start, (int)Math.Min(PageSize, bulk - start + 1), page.Take);
            yield return page;
            if (!page.Arrived || !page.Value!.ok || page.Value.entries == null)
            {
                Fail(name + ": 上位帯の取得に失敗しました (start=" + start + ")");
                done(null);
                yield break;
            }
            foreach (var e in page.Value.entries) scores[e.rank] = e.score;
            yield return new WaitForSecondsUnscaled(0.05f);
        }

        // Counts the unbroken run of too-fast scores from rank 1. It stops at the first score that
        // is high enough or the first rank missing from the pages.
        long excluded = 0;
        while (excluded < bulk && scores.TryGetValue(excluded + 1, out long s) && s < excludeBelowMs) excluded++;
        // If the run fills the whole bulk range, its end was not seen and the count cannot be
        // relied on, so the read fails.
        if (excluded >= bulk)
        {
            Fail(name + ": 除外対象が一括取得の範囲(" + bulk + "件)を超えました。excludeBelowMs を見直すか、BulkTopRank を広げてください");
            done(null);
            yield break;
        }
        long effective = n - excluded;
        if (effective <= 0) { Fail(name + ": 除外後の母数が0です"); done(null); yield break; }
        if (excluded > 0)
            LogInfo(string.Format(CultureInfo.InvariantCulture, "{0}: 下限{1}ms未満を{2}件除外 → 有効母数 {3}", name, excludeBelowMs, excluded, effective));

        var table = new ModeTable
        {
            mode = mode,
            sampleTotal = n,
            excludedCount = excluded,
            effectiveTotal = effective,
            boardId = boardId,
            periodStartMs = overview.Value.periodStartMs,
            nextStartMs = overview.Value.nextStartMs,
        };
        for (int i = 0; i < Knots.Length; i++)
        {
            // The rank is computed within the remaining population, then shifted past the excluded
            // entries to a board rank. With 1000 entries and 3 excluded, q = 0.5 gives 499 of 997,
            // which is board rank 502.
            long rank = RankOf(Knots[i], effective) + excluded;
            // Ranks already read cost no request and no pause.
            if (scores.TryGetValue(rank, out long known)) { table.knotMs[i] = known; continue; }
            var one = new WaitForAnswer<RankingOverview>(RequestTimeoutSec);
            RankingService.LoadRange(boardId, (int)Math.Min(rank, int.MaxValue), 1, one.Take);
            yield return one;
            if (one.Arrived && one.Value!.ok && one.Value.entries is { Length: > 0 } rows)
            {
                table.knotMs[i] = rows[0].score;
                // Kept so that a later knot falling on the same rank reuses it.
                scores[rank] = rows[0].score;
                yield return new WaitForSecondsUnscaled(0.08f);
            }
            else
            {
                Fail(name + ": ノットの取得に失敗しました (q=" + Knots[i].ToString(CultureInfo.InvariantCulture) + ", rank=" + rank + ")");
                done(null);
                yield break;
            }
        }
        // The first entry after the excluded ones, so minObservedMs describes the same population
        // as the knots.
        if (!scores.TryGetValue(excluded + 1, out long fastest)) { Fail(name + ": 最速記録を取得できませんでした"); done(null); yield break; }
        table.minObservedMs = fastest;

        var last = new WaitForAnswer<RankingOverview>(RequestTimeoutSec);
        // Exclusion only removes entries from the top, so the slowest one is still at rank n of
        // the full board.
        RankingService.LoadRange(boardId, (int)Math.Min(n, int.MaxValue), 1, last.Take);
        yield return last;
        if (!last.Arrived || !last.Value!.ok || last.Value.entries is not { Length: > 0 } lastRows)
        {
            Fail(name + ": 最遅記録を取得できませんでした");
            done(null);
            yield break;
        }
        table.maxObservedMs = lastRows[0].score;
        done(table);
    }

    /// <summary>
    /// Compares everything read from the board, including the totals and period limits, so a new
    /// entry or a season change between the reads counts as a mismatch even if the knots are equal.
    /// </summary>
    public static bool Matches(ModeTable a, ModeTable b)
        => a.sampleTotal == b.sampleTotal && a.excludedCount == b.excludedCount && a.effectiveTotal == b.effectiveTotal
           && a.minObservedMs == b.minObservedMs && a.maxObservedMs == b.maxObservedMs && a.boardId == b.boardId
           && a.periodStartMs == b.periodStartMs && a.nextStartMs == b.nextStartMs && a.knotMs.SequenceEqual(b.knotMs);

    /// <summary>
    /// Stops at the first problem and describes it in error, which is empty on success. The length
    /// check comes before the knots are paired with quantiles, and the order check before
    /// MissingGrades, whose interpolation relies on sorted times.
    /// </summary>
    public static bool Validate(IReadOnlyList<ModeTable> tables, out string error)
    {
        error = "";
        if (tables.Count != ModeOrder.Length) { error = "モード数が足りません"; return false; }
        foreach (var t in tables)
        {
            string m = ModeName(t.mode);
            var k = t.knotMs;
            if (k.Length != Knots.Length) { error = m + ": ノット数が29ではありません"; return false; }
            for (int i = 0; i < k.Length; i++)
                if (k[i] <= 0) { error = m + ": ノットのmsが正数ではありません"; return false; }
            // Equal neighbours are allowed, since many players can share a millisecond: 230, 230
            // passes and 231, 230 fails.
            for (int i = 1; i < k.Length; i++)
                if (k[i] < k[i - 1]) { error = m + ": ノットのmsが単調非減少ではありません"; return false; }
            if (t.minObservedMs <= 0 || t.maxObservedMs <= 0) { error = m + ": 境界メタデータが正数ではありません"; return false; }
            if (k[0] < t.minObservedMs) { error = m + ": minObservedMs が先頭ノットより遅いです"; return false; }
            if (k[^1] > t.maxObservedMs) { error = m + ": maxObservedMs が末尾ノットより速いです"; return false; }
            if (t.minObservedMs > t.maxObservedMs) { error = m + ": minObservedMs が maxObservedMs より遅いです"; return false; }
            string missing = MissingGrades(t);
            if (missing.Length > 0) { error = m + ": 到達できないグレードがあります → " + missing; return false; }
        }
        return true;
    }

    private static double ClampQ(double q) => Math.Max(MinQ, Math.Min(MaxQ, q));

    /// <summary>
    /// Turns a time into its quantile, the inverse of reading a knot. Expects knotMs to be
    /// non-decreasing and as long as Knots.
    /// </summary>
    public static double ForwardQ(ModeTable t, long ms)
    {
        var k = t.knotMs;
        int n = k.Length;
        // An exact hit returns its knot's own quantile without rounding from the normal functions.
        // Where several knots share a time, the first and so lowest quantile wins.
        for (int i = 0; i < n; i++)
            if (k[i] == ms) return ClampQ(Knots[i]);
        if (n == 0 || ms < k[0]) return MinQ;
        if (ms > k[n - 1] || n < 2) return MaxQ;
        for (int i = 0; i < n - 1; i++)
        {
            if (k[i] > ms || ms > k[i + 1]) continue;
            if (k[i] == k[i + 1]) return ClampQ(Knots[i]);
            // Interpolates between normal scores rather than quantiles. With 0.45 at 250 ms and
            // 0.5 at 260 ms, 255 ms lies halfway between z = -0.1257 and 0, so z is about -0.063
            // and the quantile about 0.475.
            double z0 = NormalDist.InvCdf(Knots[i]);
            double z1 = NormalDist.InvCdf(Knots[i + 1]);
            double z = z0 + (z1 - z0) * (ms - k[i]) / (k[i + 1] - k[i]);
            return ClampQ(NormalDist.Cdf(z));
        }
        return MaxQ;
    }

    /// <summary>
    /// Grades each whole millisecond from the fastest to the slowest observed time and lists the
    /// grades none of them gets. A grade can be missed when the quantile jumps over its band within
    /// one millisecond. An empty result means all 16 are reachable.
    /// </summary>
    public static string MissingGrades(ModeTable t)
    {
        var reached = new bool[16];
        for (long ms = t.minObservedMs; ms <= t.maxObservedMs; ms++)
            reached[BaselineGrade.Of(ForwardQ(t, ms))] = true;
        var parts = new List<string>();
        for (int g = 15; g >= 0; g--)
        {
            if (reached[g]) continue;
            // Grade 15 belongs to the first boundary and grade 1 to the fifteenth; grade 0 has no
            // upper boundary, so it is described by the last one it lies above.
            parts.Add(g > 0
                ? string.Format(CultureInfo.InvariantCulture, "grade{0}(q<={1})", g, BaselineGrade.BoundaryAt(15 - g))
                : string.Format(CultureInfo.InvariantCulture, "grade{0}(q>{1})", g, BaselineGrade.BoundaryAt(BaselineGrade.BoundaryCount - 1)));
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Builds the text that is hashed, shaped like
    /// "Normal:0.0010,180;0.0020,184#171,900|Random:...", with fastest and slowest after the "#".
    /// It follows ModeOrder rather than the list's order. Any change of format gives new versions
    /// for unchanged data.
    /// </summary>
    public static string Normalize(IReadOnlyList<ModeTable> tables)
    {
        var segments = new List<string>();
        foreach (var mode in ModeOrder)
        {
            var t = tables.FirstOrDefault(x => x.mode == mode);
            if (t == null) continue;
            var knots = new List<string>();
            // Four decimals hold each knot exactly, and the invariant culture keeps the hash the
            // same on every machine.
            for (int i = 0; i < Knots.Length; i++)
                knots.Add(Knots[i].ToString("0.0000", CultureInfo.InvariantCulture) + "," + t.knotMs[i].ToString(CultureInfo.InvariantCulture));
            segments.Add(ModeName(mode) + ":" + string.Join(";", knots) + "#" + t.minObservedMs.ToString(CultureInfo.InvariantCulture) + "," + t.maxObservedMs.ToString(CultureInfo.InvariantCulture));
        }
        return string.Join("|", segments);
    }

    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static string BuildJson(IReadOnlyList<ModeTable> tables, string normalized, string datasetVersion,
        DateTime startedAt, DateTime finishedAt, int retryCount)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // A fixed "\n" keeps the line ends the same on every platform.
        void Line(string s) => sb.Append(s).Append('\n');
        Line("{");
        Line("  \"baselineSchemaVersion\": \"" + SchemaVersion + "\",");
        Line("  \"baselineDatasetVersion\": \"" + datasetVersion + "\",");
        Line("  \"collectStartedAtUtc\": \"" + IsoUtc(startedAt) + "\",");
        Line("  \"collectFinishedAtUtc\": \"" + IsoUtc(finishedAt) + "\",");
        Line("  \"retryCount\": " + retryCount.ToString(inv) + ",");
        Line("  \"modes\": [");
        var ordered = ModeOrder.Select(m => tables.FirstOrDefault(t => t.mode == m)).Where(t => t != null).ToList();
        for (int i = 0; i < ordered.Count; i++)
        {
            var t = ordered[i]!;
            Line("    {");
            Line("      \"name\": \"" + ModeName(t.mode) + "\",");
            Line("      \"boardId\": \"" + t.boardId + "\",");
            Line("      \"sampleTotal\": " + t.sampleTotal.ToString(inv) + ",");
            Line("      \"excludedCount\": " + t.excludedCount.ToString(inv) + ",");
            Line("      \"effectiveTotal\": " + t.effectiveTotal.ToString(inv) + ",");
            Line("      \"seasonStartUtcMs\": " + t.periodStartMs.ToString(inv) + ",");
            Line("      \"seasonEndUtcMs\": " + t.nextStartMs.ToString(inv) + ",");
            Line("      \"minObservedMs\": " + t.minObservedMs.ToString(inv) + ",");
            Line("      \"maxObservedMs\": " + t.maxObservedMs.ToString(inv) + ",");
            var items = Knots.Select((q, k) => string.Format(inv, "[{0:0.0000},{1}]", q, t.knotMs[k]));
            Line("      \"knots\": [" + string.Join(", ", items) + "]");
            // JSON allows no comma after the last element, so the final mode closes without one.
            Line(i < ordered.Count - 1 ? "    }," : "    }");
        }
        Line("  ],");
        Line("  \"normalized\": \"" + normalized + "\"");
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Labels the time as UTC without converting it, so the text ends in "Z"; callers must pass a
    /// time that is already UTC.
    /// </summary>
    private static string IsoUtc(DateTime t) => DateTime.SpecifyKind(t, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);

    private void WriteOut(string json, string normalized, string datasetVersion)
    {
        string path = Path.Combine(dataFolder, "baseline_" + datasetVersion + ".json");
        try
        {
            // Written without a byte order mark. WrittenPath is set only after the write returns,
            // so a failed write leaves it null and End reports false.
            File.WriteAllText(path, json, new UTF8Encoding(false));
            WrittenPath = path;
        }
        catch (Exception e)
        {
            mFailure = e.Message;
            Log.Error("BaselineTableCollector: ファイルの書き出しに失敗しました " + e.Message);
        }
        // Runs after a failed write too, so the tables can still be taken from the log.
        LogInfo("=== 取得完了 ===");
        LogInfo("baselineDatasetVersion = " + datasetVersion);
        LogInfo("file = " + path);
        LogInfo("--- normalized (ハッシュ入力) ---");
        LogLong(normalized);
        LogInfo("--- json ---");
        LogLong(json);
    }

    private static void DumpTable(ModeTable t)
    {
        LogInfo(ModeName(t.mode) + ": N=" + t.sampleTotal + " 除外=" + t.excludedCount + " 有効母数=" + t.effectiveTotal
                + " min=" + t.minObservedMs + " max=" + t.maxObservedMs);
        // Recomputes each rank with the formula CollectMode used, so the logged ranks are board
        // ranks that can be looked up directly.
        var parts = Knots.Select((q, i) => string.Format(CultureInfo.InvariantCulture, "({0:0.0000},{1},{2})", q, RankOf(q, t.effectiveTotal) + t.excludedCount, t.knotMs[i]));
        LogLong("  ノット(q,rank,ms): " + string.Join(" ", parts));
    }
}
