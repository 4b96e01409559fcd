/*
 * Measures the leaderboard store by driving a started service over HTTP, printing the figures and
 * returning an exit code. Each public run makes a temporary folder, seeds players straight through
 * the store, starts the service on that same store, sends requests, and stops the service before
 * the folder is deleted. Players supplies matching ids and tokens, Report sends one score, and Pct
 * reads percentiles from sorted latencies. A lower score is the better one, so runs that need new
 * bests send falling values. Cluster also uses Load, whose record of acknowledged bests it
 * compares with what the surviving nodes hold.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Quiverlight.Leaderboard;
using Quiverlight.Tests.Leaderboard;

namespace Quiverlight.Bench;

/// <summary>
/// Store figures through the real service on loopback: the SQLite WAL under new-best reports, the latency of
/// sampled ranks by board size, and a Redis Cluster whose master is killed under reports (acknowledged against
/// stored). Each run is bounded in requests and seconds.
/// </summary>
public static class LeaderboardStoreRuns
{
    private const string Board = BoardCatalog.Normal;
    /// <summary>
    /// Fixed once per process, so seeded rows and later lookups use the same season key even if a
    /// season boundary passes during a run.
    /// </summary>
    private static readonly long sSeason = Seasons.StartOf(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    /// <summary>
    /// The two lists run in parallel: tokens[i] belongs to players[i], and callers rely on that
    /// index. The store gets only the hash, so the plain token needed for the Bearer header exists
    /// only in the second list.
    /// </summary>
    private static (List<StoredPlayer> Players, List<string> Tokens) Players(int count, string prefix = "")
    {
        var players = new List<StoredPlayer>(count);
        var tokens = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            string id = PlayerTokens.NewPlayerId();
            string token = PlayerTokens.NewToken(id);
            players.Add(new StoredPlayer(id, PlayerTokens.Hash(token), prefix + "Load " + i));
            tokens.Add(token);
        }
        return (players, tokens);
    }

    /// <summary>
    /// The connection limit matches the number of concurrent callers, so requests don't queue
    /// inside the client and inflate the latencies. A request that outlasts ten seconds is
    /// cancelled, which Report turns into null.
    /// </summary>
    private static HttpClient Http(int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(10) };

    private sealed record Answer(long Best, bool Improved);

    /// <summary>
    /// Sends one score without retrying. Null covers a non-success status, a connection error and a
    /// timeout alike, so after null the score may or may not have been stored. Other exceptions,
    /// such as malformed JSON, go on to the caller.
    /// </summary>
    private static async Task<Answer?> Report(HttpClient http, string url, string token, string board, long score)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url + "/v1/boards/" + board + "/scores")
        {
            Content = new StringContent("{\"score\":" + score.ToString(CultureInfo.InvariantCulture) + "}", Encoding.UTF8, "application/json"),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var resp = await http.SendAsync(req);
            if (!resp.IsSuccessStatusCode) return null;
            return await resp.Content.ReadFromJsonAsync<Answer>(LeaderboardHttpClient.JsonOptions);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return null; }
    }

    /// <summary>
    /// Nearest-rank percentile; the list must be sorted ascending and p must be above 0. With 200
    /// values and p = 0.5, ceil(100) - 1 gives index 99, the 100th smallest. An empty list gives 0.
    /// </summary>
    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>leaderboard-wal [reports] [players]: every report a new best; the WAL's largest and last size.</summary>
    public static int Wal(string[] args)
    {
        int reports = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30_000;
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3_000;
        string root = Directory.CreateTempSubdirectory("ql-wal-").FullName;
        string db = Path.Combine(root, "board.db");
        try
        {
            var (players, tokens) = Players(count);
            // The store is disposed before the service opens the same file. The players go in
            // without scores, so each one's first report is already a new best.
            using (var s = new SqliteLeaderboardStore(db)) s.AddManyAsync(players, Array.Empty<(string, string, long)>()).GetAwaiter().GetResult();
            var service = LeaderboardLoad.StartService("sqlite:" + db);
            try
            {
                using var http = Http(32);
                // Rounds is reports / count rounded up: 30,000 reports by 3,000 players make 10
                // rounds. The last round sends MaxScore - 9 * step, which stays above 200. Scores
                // fall between rounds only while step is at least 1.
                int rounds = Math.Max(1, (reports + count - 1) / count);
                long step = (LeaderboardBook.MaxScore - 200) / rounds;
                // Starts at -1 because workers increment before use, so the first index handed out
                // is 0.
                int next = -1, improved = 0, failed = 0;
                long walMax = 0;
                var sw = Stopwatch.StartNew();
                var workers = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
                {
                    int i;
                    while ((i = Interlocked.Increment(ref next)) < reports)
                    {
                        // Player i mod n, a lower time each round: every report is that player's new best.
                        var a = await Report(http, service.Url, tokens[i % count], Board, LeaderboardBook.MaxScore - (i / count) * step);
                        if (a == null) Interlocked.Increment(ref failed);
                        else if (a.Improved) Interlocked.Increment(ref improved);
                        // Sampling the file size on one report in 500 keeps the file checks from
                        // weighing on the measured rate.
                        if (i % 500 == 0)
                        {
                            var f = new FileInfo(db + "-wal");
                            long len = f.Exists ? f.Length : 0;
                            long seen;
                            // Raises the shared maximum without a lock. If len is 5 and seen is 3,
                            // the exchange succeeds and the loop ends; if another worker stored 7
                            // in between, the exchange fails, 7 is read again and 5 is dropped.
                            while (len > (seen = Interlocked.Read(ref walMax)) && Interlocked.CompareExchange(ref walMax, len, seen) != seen) { }
                        }
                    }
                })).ToArray();
                Task.WaitAll(workers);
                double secs = sw.Elapsed.TotalSeconds;
                // Read while the service still runs, because SQLite normally checkpoints and
                // removes the WAL when the last connection closes.
                var wal = new FileInfo(db + "-wal");
                Console.WriteLine($"{reports:N0} reports by {count:N0} players in {secs:0.0} s ({reports / secs:N0}/s), {improved:N0} new bests, {failed} failed");
                Console.WriteLine($"WAL: largest seen {walMax / 1048576.0:0.0} MB, at the end {(wal.Exists ? wal.Length : 0) / 1048576.0:0.0} MB; database {new FileInfo(db).Length / 1048576.0:0.0} MB");
            }
            finally { service.Stop(); }
            return 0;
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>
    /// leaderboard-samples [requests] [port]: latency of one sampled-ranks request at 1,000, 10,000 and 100,000
    /// players; with a port, the service listens there and Redis on the next one (else on free ports).
    /// </summary>
    public static int Samples(string[] args)
    {
        // Must be at least 1, since the maximum is taken from the last element of the latency
        // list.
        int requests = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int port0 = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        string root = Directory.CreateTempSubdirectory("ql-samples-").FullName;
        // Each call of the SQLite opener names a new file, so every board size starts empty. The
        // Redis opener returns the same server each time, which is why its board is removed before
        // seeding.
        var stores = new List<(string Name, Func<string> Open)> { ("SQLite", () => "sqlite:" + Path.Combine(root, "b" + Guid.NewGuid().ToString("N") + ".db")) };
        Process? redis = null;
        // Without a Redis executable the run covers SQLite alone.
        if (RedisProcess.FindExecutable() != null)
        {
            int port = port0 > 0 ? port0 + 1 : RedisProcess.FreePort();
            redis = RedisProcess.Launch(port, root, "--save", "", "--appendonly", "no");
            stores.Add(("Redis", () => "redis://127.0.0.1:" + port));
        }
        var lines = new List<string>();
        try
        {
            foreach (int size in new[] { 1_000, 10_000, 100_000 })
            {
                // The size prefix keeps player names of different sizes apart on the one Redis
                // server they share.
                var (players, _) = Players(size, size + " ");
                // Every time from 1 to 9,999 ms held, the widest spread a board can have.
                var rows = players.Select((p, i) => (LeaderboardBook.KeyOf(BoardCatalog.All[0], sSeason), p.PlayerId, 1 + (long)(i * 7919L % LeaderboardBook.MaxScore))).ToList();
                foreach (var (name, open) in stores)
                {
                    string spec = open();
                    if (name == "Redis") using (var s = StoreFactory.Open(spec)) s.RemoveBoardAsync(rows[0].Item1).GetAwaiter().GetResult();
                    using (var s = StoreFactory.Open(spec)) s.AddManyAsync(players, rows).GetAwaiter().GetResult();
                    var service = port0 > 0 ? LeaderboardLoad.StartService(spec, port0) : LeaderboardLoad.StartService(spec);
                    try
                    {
                        // One connection and one request at a time, so a latency holds no waiting
                        // behind other requests.
                        using var http = Http(1);
                        foreach (int count in new[] { 100, 1000 })
                        {
                            string url = service.Url + "/v1/boards/" + Board + "/samples?count=" + count;
                            for (int i = 0; i < 20; i++) http.GetStringAsync(url).GetAwaiter().GetResult();
                            var ms = new List<double>(requests);
                            int got = 0;
                            for (int i = 0; i < requests; i++)
                            {
                                var sw = Stopwatch.StartNew();
                                var answer = http.GetFromJsonAsync<RankSamples>(url, LeaderboardHttpClient.JsonOptions).GetAwaiter().GetResult()!;
                                ms.Add(sw.Elapsed.TotalMilliseconds);
                                // Keeps the last answer's sample count, which is printed beside
                                // the count asked for because the two can differ.
                                got = answer.Samples.Count;
                            }
                            ms.Sort();
                            string line = $"| {name} | {size:N0} | {count} ({got} answered) | {Pct(ms, 0.5):0.00} | {Pct(ms, 0.99):0.00} | {ms[^1]:0.00} |";
                            Console.WriteLine(line);
                            lines.Add(line);
                        }
                    }
                    finally { service.Stop(); }
                }
            }
        }
        finally
        {
            // Redis works in the folder, so it must have exited before the folder is deleted.
            if (redis != null) { redis.Kill(); redis.WaitForExit(); }
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        Console.WriteLine();
        Console.WriteLine($"{requests} requests one after another per row, after 20 to warm up; loopback, {Environment.ProcessorCount} cores");
        Console.WriteLine("| Store | Players | Samples asked | Median ms | p99 ms | Max ms |");
        Console.WriteLine("|---|---:|---|---:|---:|---:|");
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// Returns standard output followed by standard error, and ignores the exit code. A refused
    /// connection therefore comes back as text without the words a caller looks for, and polling
    /// simply goes on.
    /// </summary>
    private static string RedisCli(params string[] args)
    {
        var psi = new ProcessStartInfo("redis-cli") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Cluster creation asks for confirmation and goes ahead only on this answer; closing the
        // input then leaves nothing to wait for.
        p.StandardInput.WriteLine("yes");
        p.StandardInput.Close();
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return o;
    }

    /// <summary>
    /// Polls about every 200 ms. A slow check is not interrupted, so the wait can outlast the
    /// limit. Callers decide what false means: only the first wait in Cluster treats it as fatal.
    /// </summary>
    private static bool WaitFor(Func<bool> ok, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (ok()) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    /// <summary>
    /// leaderboard-cluster [seconds] [players] [first port] [replicas]: a 3-master, 3-replica cluster on loopback; reports
    /// with and without WAIT measured, then a master killed under reports and every acknowledged best looked up.
    /// </summary>
    public static int Cluster(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2_000;
        int first = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7300;
        // The replicas the kill run waits for: 1 (the default on a cluster), or 0 to see what is lost without WAIT.
        string killReplicas = args.Length > 3 ? args[3] : "1";
        string root = Directory.CreateTempSubdirectory("ql-cluster-").FullName;
        // Six consecutive ports, 7300 to 7305 by default. Each node also opens its cluster bus
        // 10,000 higher, so 17300 to 17305 must be free too.
        var ports = Enumerable.Range(first, 6).ToArray();
        var nodes = new Dictionary<int, Process>();
        string spec = "redis://" + string.Join(",", ports.Select(p => "127.0.0.1:" + p));
        try
        {
            foreach (int port in ports)
            {
                string dir = Directory.CreateDirectory(Path.Combine(root, port.ToString(CultureInfo.InvariantCulture))).FullName;
                // The short node timeout lets the cluster notice the killed master and promote its
                // replica while reports are still running.
                nodes[port] = RedisProcess.Launch(port, dir, "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf",
                    "--cluster-node-timeout", "2000", "--save", "", "--appendonly", "yes", "--appendfsync", "everysec");
            }
            // One replica per master splits six nodes into three masters and three replicas, with
            // the first three addresses becoming masters. The printed line is only information;
            // the wait below decides readiness.
            Console.WriteLine(RedisCli(new[] { "--cluster", "create" }.Concat(ports.Select(p => "127.0.0.1:" + p)).Concat(new[] { "--cluster-replicas", "1" }).ToArray())
                .Split('\n').LastOrDefault(l => l.Contains("slots covered")) ?? "cluster created");
            if (!WaitFor(() => RedisCli("-p", first.ToString(CultureInfo.InvariantCulture), "cluster", "info").Contains("cluster_state:ok"), TimeSpan.FromSeconds(20)))
                throw new InvalidOperationException("the cluster did not become ready");
            // Replicas attach a moment after the slots are assigned.
            WaitFor(() => ports.Take(3).All(p => RedisCli("-p", p.ToString(CultureInfo.InvariantCulture), "info", "replication").Contains("connected_slaves:1")), TimeSpan.FromSeconds(20));

            var (players, tokens) = Players(count);
            using (var s = StoreFactory.Open(spec)) s.AddManyAsync(players, Array.Empty<(string, string, long)>()).GetAwaiter().GetResult();
            // Redis hashes only the text inside the braces, so this gives the slot of keys
            // carrying that board's tag. Boards with the same slot print together.
            var masters = BoardCatalog.All.GroupBy(b => RedisCli("-p", first.ToString(CultureInfo.InvariantCulture), "cluster", "keyslot", "{" + RedisLeaderboardStore.TagOf(b.Id) + "}").Trim())
                .Select(g => g.Key + ": " + string.Join(", ", g.Select(b => b.Title))).ToList();
            Console.WriteLine("board slots: " + string.Join("; ", masters));

            // Each run has players of its own, so every run's reports are new bests (only those wait for replicas).
            int third = count / 3;
            (List<StoredPlayer>, List<string>) Group(int g) => (players.GetRange(g * third, third), tokens.GetRange(g * third, third));

            // The cost of waiting for a replica: the same reports with WAIT and without.
            foreach (var (replicas, group) in new[] { ("0", 0), ("1", 1) })
            {
                var svc = LeaderboardLoad.StartService(spec, "--redis-replicas", replicas);
                try
                {
                    var (ps, ts) = Group(group);
                    var r = Load(svc.Url, ps, ts, TimeSpan.FromSeconds(Math.Max(3, seconds / 4)), null);
                    Console.WriteLine($"--redis-replicas {replicas}: {r.Acked / r.Seconds:N0} reports/s, median {r.Median:0.00} ms, p99 {r.P99:0.00} ms, {r.Failed} failed");
                }
                finally { svc.Stop(); }
            }

            var service = LeaderboardLoad.StartService(spec, "--redis-replicas", killReplicas);
            RunResult run;
            try
            {
                // The first port is a master by creation order. Later commands go to first + 1
                // because this node is then gone.
                int victim = first;
                var (ps, ts) = Group(2);
                run = Load(service.Url, ps, ts, TimeSpan.FromSeconds(seconds), () =>
                {
                    nodes[victim].Kill();
                    Console.WriteLine($"killed the master on port {victim} at {DateTime.UtcNow:HH:mm:ss.fff}");
                });
            }
            finally { service.Stop(); }
            WaitFor(() => RedisCli("-p", (first + 1).ToString(CultureInfo.InvariantCulture), "cluster", "info").Contains("cluster_state:ok"), TimeSpan.FromSeconds(20));
            long lost = 0, checkedBests = 0, lower = 0;
            // Connects through the surviving nodes only.
            using (var s = StoreFactory.Open("redis://" + string.Join(",", ports.Skip(1).Select(p => "127.0.0.1:" + p)), new StoreOptions { RedisReplicas = 0 }))
            {
                foreach (var ((player, board), best) in run.Acked2)
                {
                    BoardCatalog.TryGet(board, out var info);
                    var row = s.GetEntryAsync(LeaderboardBook.KeyOf(info, sSeason), player).GetAwaiter().GetResult();
                    checkedBests++;
                    // A missing row or a higher time means an acknowledged best was lost. With
                    // 5,000 acknowledged, a stored 5,010 counts as lost and a stored 4,990 as
                    // lower.
                    if (row == null || row.Score > best) lost++;
                    else if (row.Score < best) lower++;
                }
            }
            Console.WriteLine($"--redis-replicas {killReplicas}, with a master killed: {run.Acked:N0} reports acknowledged in {run.Seconds:0.0} s, {run.Failed:N0} refused or failed (retried by clients), " +
                $"{checkedBests:N0} acknowledged bests looked up: {lost} lost, {lower} stored lower (a report that failed after reaching Redis)");
            // Only lost bests make the run fail; refused reports and lower rows don't.
            return lost == 0 ? 0 : 1;
        }
        finally
        {
            // The victim has usually exited already, and nodes started before a failed launch are
            // in the dictionary too, so none is left running.
            foreach (var p in nodes.Values) if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Acked counts acknowledged reports, while Acked2 holds the lowest acknowledged best for each
    /// player and board. The percentiles cover answered reports only.
    /// </summary>
    private sealed record RunResult(long Acked, long Failed, double Seconds, double Median, double P99, IReadOnlyDictionary<(string Player, string Board), long> Acked2);

    /// <summary>Reports for the given time from 32 workers, each owning its players, times falling; <paramref name="midway"/> runs a third of the way in.</summary>
    private static RunResult Load(string url, List<StoredPlayer> players, List<string> tokens, TimeSpan length, Action? midway)
    {
        const int Workers = 32;
        using var http = Http(Workers);
        var acked = new ConcurrentDictionary<(string, string), long>();
        long ok = 0, failed = 0;
        var latencies = new ConcurrentBag<double>();
        var sw = Stopwatch.StartNew();
        bool fired = false;
        var workers = Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
        {
            // Seeding with the worker number repeats each worker's random sequence from run to
            // run.
            var rng = new Random(w);
            var next = new Dictionary<(int, string), long>();
            while (sw.Elapsed < length)
            {
                // Only worker 0 touches fired, so it needs no lock. The other workers keep
                // reporting while midway runs.
                if (midway != null && w == 0 && !fired && sw.Elapsed > length / 3)
                {
                    fired = true;
                    midway();
                }
                // Worker w takes only indexes w, w + 32, w + 64 and so on. With 666 players,
                // worker 3 uses 3 to 611. No player is shared, so each one's reports go out in
                // order and next can stay local.
                int i = w + Workers * rng.Next(players.Count / Workers);
                string board = BoardCatalog.All[rng.Next(BoardCatalog.All.Count)].Id;
                long score = next.GetValueOrDefault((i, board), LeaderboardBook.MaxScore);
                // A player who has come down below 150 on this board is finished there; another
                // pair is drawn.
                if (score < 150) continue;
                // Falls by 1 to 20 before the answer is known, so a failed score is not sent again
                // and the following one is still a new best.
                next[(i, board)] = score - 1 - rng.Next(20);
                var t = Stopwatch.StartNew();
                var a = await Report(http, url, tokens[i], board, score);
                if (a == null) { Interlocked.Increment(ref failed); continue; }
                latencies.Add(t.Elapsed.TotalMilliseconds);
                Interlocked.Increment(ref ok);
                // Uses the best the service answered with, not the score sent, and keeps the
                // lowest seen.
                acked.AddOrUpdate((players[i].PlayerId, board), a.Best, (_, old) => Math.Min(old, a.Best));
            }
        })).ToArray();
        Task.WaitAll(workers);
        var sorted = latencies.ToList();
        sorted.Sort();
        return new RunResult(ok, failed, sw.Elapsed.TotalSeconds, Pct(sorted, 0.5), Pct(sorted, 0.99), acked);
    }
}
