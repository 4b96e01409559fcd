/*
 * Seeds a store with made-up players, starts one or two service processes on it, drives them with
 * wrk and prints a table of the results. MakePlayers runs once, so the scenarios share the same
 * players and one token file. For each scenario Run seeds the store, starts the services, warms
 * them up and measures three kinds of request; Measure calls Wrk for the load and Parse to turn
 * wrk's text into numbers. Services stop after their scenario, while a Redis process lives on for
 * the next scenario with the same setting.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quiverlight.App;
using Quiverlight.Leaderboard;
using Quiverlight.Ranking;
using Quiverlight.Tests.Leaderboard;

namespace Quiverlight.Bench;

/// <summary>
/// Load figures of the leaderboard service on loopback: reports, own-rank reads and single-row range reads per
/// second with median and p99 latency (measured by wrk), on SQLite, on Redis, and with two instances on one
/// Redis, every board seeded with the same players first. The services run with their limits off: the load
/// comes from one address and a few thousand players. Not a BenchmarkDotNet benchmark: each figure is a run
/// of real processes.
/// </summary>
public static partial class LeaderboardLoad
{
    private const string Board = BoardCatalog.Normal;

    private sealed record Figure(string Scenario, string Load, double PerSec, double MedianMs, double P99Ms, long Errors);

    /// <summary>
    /// Arguments go by position, so a later one needs the earlier ones before it: 5000 5 32 norms
    /// sqlite seeds 5,000 players per board with times from the norm tables, measures each figure
    /// for 5 seconds over 32 connections and leaves Redis out.
    /// </summary>
    public static int Run(string[] args)
    {
        int players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        int connections = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 64;
        // "spread": every time from 1 to 9,999 ms held by someone (the worst case for counting ranks);
        // "norms": times drawn from the norm tables, as the sample players are.
        bool spread = args.Length <= 3 || args[3] != "norms";
        if (Which("wrk") == null)
        {
            Console.Error.WriteLine("leaderboard-load: wrk is not installed (apt-get install wrk; scripts/setup.sh does it)");
            return 1;
        }
        // "sqlite" as the fifth argument measures SQLite alone.
        bool haveRedis = RedisProcess.FindExecutable() != null && !(args.Length > 4 && args[4] == "sqlite");
        if (!haveRedis) Console.Error.WriteLine("leaderboard-load: redis-server is not installed; only SQLite is measured");

        // Latency tails depend on what else the machine runs; the figures say how busy it was.
        string loadBefore = LoadAverage();
        string root = Directory.CreateTempSubdirectory("ql-load-").FullName;
        string script = Path.Combine(AppContext.BaseDirectory, "wrk", "board.lua");
        if (!File.Exists(script))
        {
            Console.Error.WriteLine("leaderboard-load: the wrk script is missing: " + script);
            return 1;
        }
        var figures = new List<Figure>();
        Process? redis = null;
        try
        {
            Console.WriteLine($"seeding {players:N0} players on each of {BoardCatalog.All.Count} boards");
            var (stored, tokens, rows) = MakePlayers(players, spread);
            string tokenFile = Path.Combine(root, "tokens.txt");
            File.WriteAllLines(tokenFile, tokens);

            var scenarios = new List<(string Name, string Store, int Instances)>
            {
                ("SQLite, 1 instance", "sqlite:" + Path.Combine(root, "board.db"), 1),
            };
            // Holds two kinds of entry: redis-everysec gives the setting everysec, and
            // redis-everysec:url, added once that server has a port, gives its address. The Redis
            // scenarios carry only the first key as their store; SQLite's store has no entry and
            // is used as it stands.
            var fsyncOf = new Dictionary<string, string>();
            if (haveRedis)
            {
                // Each persistence setting on its own Redis: what a report costs when Redis writes its log
                // once a second, and when it syncs every write before answering.
                foreach (string fsync in new[] { "everysec", "always" })
                {
                    string store = "redis-" + fsync;
                    fsyncOf[store] = fsync;
                    scenarios.Add(($"Redis appendfsync {fsync}, 1 instance", store, 1));
                    scenarios.Add(($"Redis appendfsync {fsync}, 2 instances", store, 2));
                }
            }

            string? redisStore = null;
            foreach (var (name, spec, instances) in scenarios)
            {
                string store = spec;
                if (fsyncOf.TryGetValue(spec, out string? fsync))
                {
                    // A new Redis starts only when the setting changes, so the scenarios with 1
                    // and 2 instances share a server and must stay next to each other in the list.
                    // The old server is killed first, so two never run at once.
                    if (redisStore != spec)
                    {
                        if (redis != null) { redis.Kill(); redis.WaitForExit(); }
                        int port = RedisProcess.FreePort();
                        string dir = Directory.CreateDirectory(Path.Combine(root, spec)).FullName;
                        // The empty save rule turns snapshots off, leaving the append-only log as
                        // the sole persistence, so the two settings differ in fsync alone.
                        redis = RedisProcess.Launch(port, dir, "--save", "", "--appendonly", "yes", "--appendfsync", fsync);
                        redisStore = spec;
                        fsyncOf[spec + ":url"] = "redis://127.0.0.1:" + port;
                    }
                    store = fsyncOf[spec + ":url"];
                }
                var sw = Stopwatch.StartNew();
                using (var s = StoreFactory.Open(store)) s.AddManyAsync(stored, rows).GetAwaiter().GetResult();
                Console.WriteLine($"{name}: seeded in {sw.Elapsed.TotalSeconds:0.0} s");
                // ToList starts the processes here and once; left lazy, the query would start new
                // ones each time it was read, for the URLs and again for Stop.
                var services = Enumerable.Range(0, instances).Select(_ => StartService(store)).ToList();
                try
                {
                    var urls = services.Select(s => s.Url).ToList();
                    string[] Args(string kind) => new[] { kind, tokenFile, Board, players.ToString(CultureInfo.InvariantCulture) };
                    // Warm-up: the service's code is jitted and tiered up before anything is measured.
                    foreach (string kind in new[] { "range", "rank", "report" }) Wrk(urls, Args(kind), 3, connections);
                    figures.Add(Measure(name, "range read (1 row at a random rank)", urls, Args("range"), seconds, connections));
                    figures.Add(Measure(name, "rank read (own entry)", urls, Args("rank"), seconds, connections));
                    figures.Add(Measure(name, "report", urls, Args("report"), seconds, connections));
                }
                finally
                {
                    foreach (var s in services) s.Stop();
                }
            }
        }
        finally
        {
            if (redis != null) { redis.Kill(); redis.WaitForExit(); }
            try { Directory.Delete(root, true); } catch (IOException) { }
        }

        Console.WriteLine();
        Console.WriteLine($"{players:N0} players per board ({(spread ? "times 1..9,999 ms, every one held" : "times from the norm tables")}), {seconds} s per figure, {connections} connections, loopback, {Environment.ProcessorCount} cores, load average before {loadBefore}, after {LoadAverage()}");
        Console.WriteLine("| Scenario | Load | Requests/s | Median ms | p99 ms | Errors |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        foreach (var f in figures)
            Console.WriteLine($"| {f.Scenario} | {f.Load} | {f.PerSec:N0} | {f.MedianMs:0.00} | {f.P99Ms:0.00} | {f.Errors} |");
        return 0;

        Figure Measure(string scenario, string load, List<string> urls, string[] scriptArgs, int secs, int conns)
        {
            var outs = Wrk(urls, scriptArgs, secs, conns);
            var parsed = outs.Select(Parse).ToList();
            // Instances share the load evenly, so their latencies are summarised by the worse of them.
            var f = new Figure(scenario, load, parsed.Sum(p => p.PerSec), parsed.Max(p => p.MedianMs), parsed.Max(p => p.P99Ms), parsed.Sum(p => p.Errors));
            Console.WriteLine($"  {load}: {f.PerSec:N0}/s, median {f.MedianMs:0.00} ms, p99 {f.P99Ms:0.00} ms, errors {f.Errors}");
            return f;
        }

        List<string> Wrk(List<string> urls, string[] scriptArgs, int secs, int conns)
        {
            // The connections are split among the instances and a remainder is dropped: 64 over 2
            // gives 32 each, and so does 65. wrk refuses to run with fewer connections than
            // threads, so the thread count is capped by per as well as by 4.
            int per = Math.Max(1, conns / urls.Count);
            int threads = Math.Max(1, Math.Min(4, per));
            var procs = urls.Select(u =>
            {
                var psi = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (string a in new[] { "-t" + threads, "-c" + per, "-d" + secs + "s", "--latency", "-s", script, u, "--" }.Concat(scriptArgs))
                    psi.ArgumentList.Add(a);
                return Process.Start(psi)!;
            }).ToList();
            // Reading starts on all the outputs before the first wait, so no wrk is held up by a
            // full pipe. The results keep the order of urls.
            var outputs = procs.Select(p => (p.StandardOutput.ReadToEndAsync(), p)).ToList();
            var result = new List<string>();
            foreach (var (text, p) in outputs)
            {
                p.WaitForExit();
                result.Add(text.Result);
            }
            return result;
        }
    }

    /// <summary>
    /// Gives each player one stored record and one token at the same index, and six rows, for two
    /// boards in each of three modes: 100,000 players make 600,000 rows.
    /// </summary>
    internal static (List<StoredPlayer>, List<string>, List<(string, string, long)>) MakePlayers(int count, bool spread)
    {
        var rng = new Random(20261223);
        var stored = new List<StoredPlayer>(count);
        var tokens = new List<string>(count);
        var rows = new List<(string, string, long)>(count * BoardCatalog.All.Count);
        // Read once, so that all rows fall in the same season even if one ends while the lists are
        // being filled.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var modes = new[] { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };
        for (int i = 0; i < count; i++)
        {
            string id = PlayerTokens.NewPlayerId();
            string token = PlayerTokens.NewToken(id);
            stored.Add(new StoredPlayer(id, PlayerTokens.Hash(token), SampleSeeder.NamePrefix + (i + 1).ToString(CultureInfo.InvariantCulture)));
            tokens.Add(token);
            foreach (var mode in modes)
            {
                foreach (string boardId in new[] { GameModeExt.RankingId(mode), GameModeExt.AllTimeRankingId(mode) })
                {
                    BoardCatalog.TryGet(boardId, out var board);
                    // With MaxScore at the 9,999 of the printed heading, steps of 7,919, a prime
                    // that doesn't divide it, reach each time once before any repeats: i = 0, 1, 2
                    // give 1, 7,920 and 5,840 ms. Fewer than 9,999 players leave gaps. The long
                    // factor matters, as an int product would overflow from i = 271,182.
                    long ms = spread ? 1 + (long)(i * 7919L % LeaderboardBook.MaxScore) : SampleSeeder.DrawMs(mode, rng);
                    rows.Add((LeaderboardBook.KeyOf(board, Seasons.StartOf(now)), id, ms));
                }
            }
        }
        return (stored, tokens, rows);
    }

    internal sealed record Service(Process Process, string Url)
    {
        public void Stop()
        {
            Process.Kill();
            // Kill doesn't wait for the exit; without this the old service could still be using
            // the store when the next scenario seeds.
            Process.WaitForExit();
        }
    }

    /// <summary>A service process; limits off, as for any tool that loads a service on purpose.</summary>
    internal static Service StartService(string store, params string[] extra) => StartService(store, RedisProcess.FreePort(), extra);

    internal static Service StartService(string store, int port, params string[] extra)
    {
        string url = "http://127.0.0.1:" + port;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Quiverlight.Leaderboard.dll"), "--store", store, "--urls", url, "--limits", "off" }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        // Attached before reading begins, so the readiness line can't slip by. TrySetResult allows
        // for the line coming more than once, where SetResult would throw. Reading goes on after
        // the start, which keeps the output pipe from filling up.
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Now listening on") == true) ready.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the service did not start");
        return new Service(p, url);
    }

    private static (double PerSec, double MedianMs, double P99Ms, long Errors) Parse(string wrk)
    {
        double perSec = double.Parse(PerSecRegex().Match(wrk).Groups[1].Value, CultureInfo.InvariantCulture);
        var errors = ErrorsRegex().Match(wrk);
        var socketErrors = SocketErrorsRegex().Match(wrk);
        // wrk prints each of these lines only when it has errors to report, so a missing one
        // counts as 0. Skip(1) passes over group 0, the whole match. Three bad responses plus
        // connect 0, read 2, write 0, timeout 1 make 6.
        long errs = (errors.Success ? long.Parse(errors.Groups[1].Value, CultureInfo.InvariantCulture) : 0)
            + (socketErrors.Success ? socketErrors.Groups.Values.Skip(1).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture)) : 0);
        return (perSec, Percentile(wrk, "50"), Percentile(wrk, "99"), errs);
    }

    /// <summary>
    /// Finds the line of the latency distribution for p, which wrk prints because of --latency, and
    /// converts its unit to milliseconds: 850us becomes 0.85 and 1.20s becomes 1200.
    /// </summary>
    private static double Percentile(string wrk, string p)
    {
        var m = Regex.Match(wrk, @"^\s+" + p + @"%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
    }

    private static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. A missing file raises
        // an IOException too, so a system without /proc gives unknown.
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Tries the PATH folders in order, split at the Unix colon, and returns the first existing
    /// file, or null when there is none.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex PerSecRegex();
    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex ErrorsRegex();
    /// <summary>
    /// Parse adds up all the groups captured here, so a further group would enter the error count.
    /// </summary>
    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex SocketErrorsRegex();
}
