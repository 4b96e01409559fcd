using System.Diagnostics;
using System.Globalization;
using System.Reflection.Emit;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Solo;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>
/// `firstticks LANG ROUNDS`: the session's first round in-process, with the game's stores (settings in SQLite,
/// history written behind, share cards drawn on a worker, the board of this computer) and its work ahead run while it rests: solo plays of
/// each mode with their results, the result's share preview, the overall result and its share preview. Prints
/// each stage's slowest update (tick), with the main thread's compiling in that frame. Under
/// `DOTNET_JitStdOutFile` + `DOTNET_JitDisasmSummary=1` every frame that compiled on the main thread is
/// followed in the list by a marker method named after it, so the methods above the marker are that frame's.
/// </summary>
public static class FirstTicks
{
    private sealed record Worst(double TickMs, double RenderMs, double JitMs, long JitCount, int Frame, long Start, long End);

    private static readonly Dictionary<string, SortedDictionary<int, Worst>> sWorst = new();
    private static readonly List<string> sOrder = new();
    private static string sStage = "start";
    private static Worst? sStageWorst;
    private static int sRound, sStageRound;
    private static int sMarkers;

    public static int Run(string lang, int rounds)
    {
        using var services = new ProbeServices("firstticks", lang);
        string dir = services.Folder;
        ShareCardJob.Runner = ShareCardJob.RunInBackground;
        ShareSamples.Seed(withLatest: false);
        // As the window starts: the zone read by the log, the system clock, the board of this computer.
        _ = TimeZoneInfo.Local;
        Services.Clock = new SystemClock();
        using var probe = new BusyFrames(540, 960);
        using var board = new LeaderboardGameServices(new Quiverlight.Leaderboard.InProcessLeaderboardClient(
            new Quiverlight.Leaderboard.LeaderboardBook(new Quiverlight.Leaderboard.SqliteLeaderboardStore(Path.Combine(dir, "leaderboard.db"))),
            Path.Combine(dir, "pages")), dir, probe.Scene.MainThread.Post, Services.Urls, isLocalBoard: true);
        Services.GameServices = board;
        var app = GameApp.Create(probe.Scene);
        probe.Frames(3);
        // As the window does after its first frame.
        var firstUse = Task.Run(() => FirstUse.PrepareOffThread(() => false));
        Rest(probe);
        firstUse.Wait();
        Rest(probe);

        // The share preview opened from a result or the overall result, and closed.
        void SharePreviewStages(string from, Action open)
        {
            Stage("share preview (" + from + ")");
            Frame(probe, open);
            Settle(probe);
            Stage("share close");
            Frame(probe, () => app.Canvas.FindDescendant(SharePreview.NodeName)?.GetComponent<SharePreview>()?.OnClick_close());
            Rest(probe);
        }

        for (sRound = 0; sRound < rounds; sRound++)
        {
            foreach (var (mode, name) in new[] { (GameMode.Normal, "normal"), (GameMode.Random, "random"), (GameMode.ThreeTimes, "three") })
            {
                Stage("select");
                Frame(probe, () => app.Title.OnClick_startButton());
                Rest(probe);
                Stage("play " + name);
                Frame(probe, () => { GameState.Mode = mode; app.Game.StartGame(); });
                int presses = mode == GameMode.ThreeTimes ? 3 : 1;
                bool resultShown = false;
                for (int f = 0; f < 60 * 60 && !resultShown; f++)
                {
                    if (app.Game.IsPlaying && app.Game.IsStimulusShown && presses > 0)
                    {
                        for (int i = 0; i < 15; i++) Frame(probe);
                        Stage("press " + name);
                        Frame(probe, () => app.Game.OnClick_hitButton());
                        presses--;
                        Stage(presses > 0 ? "play " + name : "after press " + name);
                        continue;
                    }
                    if (Frame(probe) && (app.Result.RootUI?.ActiveSelf ?? false))
                    {
                        resultShown = true;
                    }
                }
                Stage("result " + name);
                for (int i = 0; i < 60; i++) Frame(probe);
                Rest(probe);
                if (mode == GameMode.Normal)
                {
                    SharePreviewStages("result", app.Result.OnClick_shareButton);
                }
                Stage("title");
                Frame(probe, () => app.Result.OnClick_titleButton());
                Rest(probe);
            }
            Stage("exam");
            Frame(probe, () => app.Title.OnClick_examButton());
            Rest(probe);
            SharePreviewStages("exam", app.ExamResult.OnClick_shareButton);
            Stage("title");
            Frame(probe, () => app.ExamResult.OnClick_titleButton());
            Rest(probe);
        }
        Stage("end");

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"| stage ({lang}, 540 x 960) | round 1: worst tick ms (its draw; main-thread jit ms / methods) | later rounds: worst tick ms, median (max) |");
        Console.WriteLine("|---|---|---|");
        foreach (string stage in sOrder)
        {
            var byRound = sWorst[stage];
            if (!byRound.TryGetValue(0, out var first)) continue;
            var later = byRound.Where(r => r.Key > 0).Select(r => r.Value.TickMs).OrderBy(x => x).ToList();
            string rest = later.Count == 0 ? "–" : string.Format(inv, "{0:F2} ({1:F2}), n {2}", later[later.Count / 2], later[^1], later.Count);
            Console.WriteLine(string.Format(inv, "| {0} | {1:F2} ({2:F2}; jit {3:F2} / {4}) frame {5} | {6} |", stage, first.TickMs, first.RenderMs, first.JitMs, first.JitCount, first.Frame, rest));
        }
        // For `perf record -k mono`: the worst frames' spans on the monotonic clock, in seconds.
        if (Environment.GetEnvironmentVariable("FIRSTTICKS_SPANS") is string spans)
            File.WriteAllLines(spans, sOrder.SelectMany(stage => sWorst[stage].Select(r => string.Format(inv, "{0}\t{1}\t{2:F6}\t{3:F6}\t{4:F2}",
                stage.Replace(' ', '_'), r.Key, r.Value.Start / (double)Stopwatch.Frequency, r.Value.End / (double)Stopwatch.Frequency, r.Value.TickMs))));
        return 0;
    }

    private static void Stage(string name)
    {
        if (sStageWorst != null)
        {
            if (!sWorst.TryGetValue(sStage, out var rounds)) { sWorst[sStage] = rounds = new(); sOrder.Add(sStage); }
            // A stage met twice in a round keeps the worse.
            if (!rounds.TryGetValue(sStageRound, out var had) || sStageWorst.TickMs > had.TickMs) rounds[sStageRound] = sStageWorst;
        }
        sStageRound = sRound;
        sStage = name;
        sStageWorst = null;
    }

    /// <summary>One frame; true when it ran. Remembers the stage's slowest update.</summary>
    private static bool Frame(BusyFrames probe, Action? inTick = null)
    {
        long count = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long start = Stopwatch.GetTimestamp();
        var (tick, render) = probe.Frame(inTick);
        long end = Stopwatch.GetTimestamp();
        long counted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - count;
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
        int frame = probe.Scene.Time.FrameCount;
        if (counted > 0) Marker($"{sStage} r{sRound} frame {frame} tick {tick:F2}");
        if (sStageWorst == null || tick > sStageWorst.TickMs) sStageWorst = new Worst(tick, render, jitMs, counted, frame, start, end);
        return true;
    }

    /// <summary>A method of its own, compiled and run now, so that the compiler's list shows this point.</summary>
    private static void Marker(string label)
    {
        if (Environment.GetEnvironmentVariable("DOTNET_JitStdOutFile") == null) return;
        string name = "MARK" + (sMarkers++).ToString(CultureInfo.InvariantCulture) + "_" + new string(label.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var method = new DynamicMethod(name, null, null, typeof(FirstTicks).Module);
        method.GetILGenerator().Emit(OpCodes.Ret);
        method.Invoke(null, null);
    }

    /// <summary>A player's half second of looking: the work ahead runs in the gaps, as the window does it.</summary>
    private static void Rest(BusyFrames probe)
    {
        for (int i = 0; i < 30; i++) { Frame(probe); Thread.Sleep(2); }
        while (probe.Scene.RunAhead(1)) { }
        Thread.Sleep(300);
        while (probe.Scene.RunAhead(1)) { }
    }

    /// <summary>Frames on while a worker draws the card, until it shows.</summary>
    private static void Settle(BusyFrames probe)
    {
        for (int i = 0; i < 120; i++) { Frame(probe); Thread.Sleep(4); }
        Rest(probe);
    }
}
