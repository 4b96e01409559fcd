/*
 * Checks that the collector reads each mode's ranked leaderboard until two reads agree, turns it
 * into quantile knots and writes a JSON file when the tables pass validation. The tests fill
 * in-memory boards, let Run drive the component frame by frame until Finished reports, then judge
 * it by the written file, the log and the recorded range requests. Time passes only as Run
 * advances the clock, so retries and timeouts cost no real waiting.
 */
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Norms;
using Quiverlight.Platform;
using Quiverlight.Tests.Platform;
using Quiverlight.Tools;

namespace Quiverlight.Tests.Tools;

/// <summary>
/// Services is static, so sharing one collection keeps these tests from running in parallel with
/// others that replace the same services.
/// </summary>
[Collection("Services")]
public sealed class BaselineTableCollectorTests : IDisposable
{
    private readonly FakeGameServices mGames = new() { SignedIn = true, Ranges = true };
    private readonly MemoryLog mLog;
    private readonly TempFolder mFolder = new();

    public BaselineTableCollectorTests()
    {
        // The defaults go in first so that the boards and the fixed clock assigned next stay in
        // force.
        mLog = TestServices.UseDefaults();
        Services.GameServices = mGames;
        Services.Clock = new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc));
    }

    public void Dispose() => mFolder.Dispose();

    /// <summary>Every board filled from the norm tables: rank r of n holds the time at quantile (r − ½) / n.</summary>
    private void SeedFromNorms(int n)
    {
        foreach (var mode in BaselineTableCollector.ModeOrder)
            mGames.AddBoard(GameModeExt.RankingId(mode), n, r => BaselineTable.MsAtQuantile(mode, (r - 0.5) / n));
    }

    /// <summary>Every board with one distinct time per rank, 5 ms apart, so every grade has its milliseconds.</summary>
    private void SeedEvenly(int n)
    {
        foreach (var mode in BaselineTableCollector.ModeOrder)
            mGames.AddBoard(GameModeExt.RankingId(mode), n, r => 100 + 5 * r);
    }

    /// <summary>
    /// Returns the flag passed to Finished, or null when maxFrames ran out first; Assert.True and
    /// Assert.False both fail on null, so a run that hangs cannot pass. eachFrame runs before the
    /// clock moves and the scene ticks, so that frame already sees its changes.
    /// </summary>
    private (bool? Ok, BaselineTableCollector Tool) Run(int excludeBelowMs = 0, Action? eachFrame = null, int maxFrames = 200_000)
    {
        var clock = new ManualRealtimeClock();
        var scene = new Scene(clock);
        var tool = scene.CreateRoot("Baseline").AddComponent<BaselineTableCollector>();
        tool.dataFolder = mFolder.Path;
        tool.excludeBelowMs = excludeBelowMs;
        bool? ok = null;
        // Subscribed before Collect, so a run that ends inside that call is not missed.
        tool.Finished += r => ok = r;
        scene.Tick();
        tool.Collect();
        for (int i = 0; i < maxFrames && ok == null; i++)
        {
            eachFrame?.Invoke();
            clock.Advance(1.0 / 60);
            scene.Tick();
        }
        return (ok, tool);
    }

    private bool Logged(string text) => mLog.Lines.Any(l => l.Message.Contains(text));

    /// <summary>
    /// The expected ranks fit 1 + q·(n − 1), rounded: for 1000 players 0.001 gives 1.999, so 2, and
    /// 0.999 gives 999.001, so 999. With one player every quantile is rank 1.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1000, 501)]
    [InlineData(0.001, 1000, 2)]
    [InlineData(0.999, 1000, 999)]
    [InlineData(0.001, 1, 1)]
    [InlineData(0.999, 1, 1)]
    public void RankOf_is_the_nearest_rank(double q, long n, long rank) => Assert.Equal(rank, BaselineTableCollector.RankOf(q, n));

    [Fact]
    public void A_board_seeded_from_the_norms_is_read_back_into_a_file_that_repeats_its_version()
    {
        SeedFromNorms(2000);
        var (ok, tool) = Run();
        Assert.True(ok);
        string json = File.ReadAllText(tool.WrittenPath!);
        // Compared character by character: line feeds, two-space indent and the two version keys
        // first, an order the file name check below relies on.
        Assert.StartsWith("{\n  \"baselineSchemaVersion\": \"quantile-v1\",\n  \"baselineDatasetVersion\": \"ios-gc-", json);
        Assert.EndsWith("\"\n}", json);
        Assert.Contains("\"modes\": [\n    {\n      \"name\": \"Normal\",", json);
        Assert.Contains("\"knots\": [[0.0010,", json);
        Assert.Matches("\"collectStartedAtUtc\": \"2026-12-22T12:00:00.0000000Z\"", json);
        Assert.True(Logged("[Baseline] === 取得完了 ==="));
        // Splitting at the quotes puts the two keys at 1 and 5 and their values at 3 and 7, so
        // piece 7 is the dataset version, which must also name the file.
        Assert.Equal(Path.GetFileName(tool.WrittenPath!), "baseline_" + json.Split('"')[7] + ".json");

        var first = tool.WrittenPath;
        // Same boards, same fixed clock, but a new scene and tool: the path must come out the
        // same.
        var (again, tool2) = Run();
        Assert.True(again);
        Assert.Equal(first, tool2.WrittenPath);
    }

    [Fact]
    public void A_board_of_150_is_read_in_two_pages_and_its_last_knot_is_the_slowest_time()
    {
        SeedEvenly(150);
        var (ok, _) = Run();
        var board = GameModeExt.RankingId(GameMode.Normal);
        // Later reads of the same board follow in the call list, so only the first three count
        // here: ranks 1 to 100, the remaining 50 from 101, then rank 150 alone.
        var firstRead = mGames.Calls.Where(c => c.StartsWith("range " + board)).Take(3).ToList();
        Assert.Equal(new[] { $"range {board} 1 100", $"range {board} 101 50", $"range {board} 150 1" }, firstRead);
        Assert.True(Logged("[Baseline] Normal: N=150 除外=0 有効母数=150 min=105 max=850"));
        // 1 + 0.999 · 149 = 149.85 rounds to rank 150, whose seeded time is 100 + 5 · 150 = 850
        // ms.
        Assert.True(Logged(" (0.9990,150,850)"));
        // 150 players cannot tell the grades between the 0.5 % and 1 % knots apart: no file.
        Assert.False(ok);
        // 1 + 0.005 · 149 = 1.745 and 1 + 0.01 · 149 = 2.49 both round to rank 2, so both knots
        // hold 110 ms and no time lies between them.
        Assert.True(Logged("検証に失敗しました: Normal: 到達できないグレードがあります → grade13(q<=0.01)"));
    }

    [Fact]
    public void Implausibly_fast_times_at_the_top_are_excluded_and_shift_every_knot()
    {
        SeedEvenly(1000);
        foreach (var mode in BaselineTableCollector.ModeOrder)
        {
            var b = mGames.Boards[GameModeExt.RankingId(mode)];
            // Overwrites the seeded 105 and 110 ms with times under the 100 ms limit, so 998 of
            // 1000 remain.
            b[0] = ("x1", 12);
            b[1] = ("x2", 40);
        }
        var (ok, tool) = Run(excludeBelowMs: 100);
        Assert.True(ok);
        Assert.True(Logged("Normal: 下限100ms未満を2件除外 → 有効母数 998"));
        string json = File.ReadAllText(tool.WrittenPath!);
        Assert.Contains("\"excludedCount\": 2,", json);
        // With the two fastest gone, the third fastest, seeded as 115 ms, becomes the observed
        // minimum.
        long third = mGames.Boards[GameModeExt.RankingId(GameMode.Normal)].OrderBy(e => e.Score).ElementAt(2).Score;
        Assert.Contains($"\"minObservedMs\": {third},", json);
    }

    [Fact]
    public void Reads_that_never_agree_end_after_three_retries()
    {
        SeedFromNorms(500);
        var board = mGames.Boards[GameModeExt.RankingId(GameMode.Normal)];
        long tick = 0;
        // The slowest player keeps getting slower, so no two reads see the same board.
        var (ok, tool) = Run(eachFrame: () => board[^1] = ("slow", 5000 + tick++));
        Assert.False(ok);
        Assert.Null(tool.WrittenPath);
        Assert.True(Logged("Normal: 2回の取得が一致しませんでした。再試行 3/3"));
        Assert.True(Logged("[Baseline] Normal: 再試行しても取得が収束しませんでした"));
        // A run that gives up leaves the folder empty, without even a partial file.
        Assert.Empty(Directory.GetFiles(mFolder.Path));
    }

    [Theory]
    [InlineData(false, true, "[Baseline] サインインしていません")]
    [InlineData(true, false, "[Baseline] このプラットフォームでは任意順位の取得ができません")]
    public void Without_sign_in_or_range_reads_it_stops_at_once(bool signedIn, bool ranges, string error)
    {
        mGames.SignedIn = signedIn;
        mGames.Ranges = ranges;
        // Two frames are enough only if the check comes before any reading; a slower answer would
        // leave ok null and fail.
        var (ok, _) = Run(maxFrames: 2);
        Assert.False(ok);
        Assert.Contains(mLog.Lines, l => l.Level == LogLevel.Error && l.Message == error);
    }

    [Fact]
    public void A_request_that_never_answers_fails_after_fifteen_seconds()
    {
        SeedFromNorms(500);
        mGames.Hold = true;
        int frames = 0;
        var (ok, _) = Run(eachFrame: () => frames++);
        Assert.False(ok);
        // 15 s at 60 frames a second is 900 frames, give or take the frame that notices. A second
        // attempt after the timeout would overshoot the range.
        Assert.InRange(frames, 15 * 60 - 2, 15 * 60 + 2);
        Assert.True(Logged("[Baseline] Normal: 概要を取得できませんでした"));
    }

    [Fact]
    public void A_grade_band_without_any_millisecond_fails_validation_with_its_boundary()
    {
        var tables = BaselineTableCollector.ModeOrder.Select(m => new ModeTable
        {
            mode = m,
            knotMs = BaselineTable.KnotsOf(m)!.Select(k => (long)k).ToArray(),
            minObservedMs = BaselineTable.MinObservedMs(m),
            maxObservedMs = BaselineTable.MaxObservedMs(m),
        }).ToList();
        // The norm tables pass as they are, so the failure below comes from the squeeze alone.
        Assert.True(BaselineTableCollector.Validate(tables, out _));

        // Squeeze the fast end: everything up to the 5th knot at one time skips the grades between.
        var t = tables[1];
        for (int i = 0; i < 6; i++) t.knotMs[i] = t.knotMs[6];
        // Moves the minimum along with the first knot, so the two still agree.
        t.minObservedMs = t.knotMs[0];
        Assert.False(BaselineTableCollector.Validate(tables, out string error));
        Assert.Matches(@"^Random: 到達できないグレードがあります → grade1[0-5]\(q<=0\.0\d+\)", error);

        // The squeezed table is still in the list, so this also shows that the missing mode is
        // reported ahead of the unreachable grade.
        tables.RemoveAt(2);
        Assert.False(BaselineTableCollector.Validate(tables, out error));
        Assert.Equal("モード数が足りません", error);
    }
}
