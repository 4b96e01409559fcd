/*
 * Runs the leaderboard service against throwaway stores and checks its behaviour around rate
 * limits, bans, admin commands, health and metrics answers, client addresses and store outages.
 * Tests about sharing take two hosts from TwoInstances, which use one store but separate manual
 * clocks, so time passes for a host when its own clock is advanced. The API client reports a
 * refusal by throwing; Outcome turns that into a tuple, and raw requests are sent where status or
 * headers matter. Admin runs commands inside the test process directly on the store, beside the
 * running hosts. Rate limits are counted per address, so a test that must start with a full
 * allowance takes a new address first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Http;
using Quiverlight.Leaderboard;
using Quiverlight.Leaderboard.Service;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>What an operator of the public service relies on: shared limits, bans, health, metrics, outages.</summary>
public class LeaderboardOperationsTests
{
    private const string Board = BoardCatalog.Normal;

    /// <summary>Two instances on one store, each with its own clock at the same instant.</summary>
    private static (ServiceHost One, ServiceHost Two, IDisposable Cleanup) TwoInstances(string kind)
    {
        // A Redis of their own: the boards of the tests' shared one are shared too.
        string dir = Directory.CreateTempSubdirectory("ql-two-").FullName;
        // Stays null for a SQLite kind, which tells the cleanup that there is no server process to
        // stop.
        System.Diagnostics.Process? redis = null;
        string store = "sqlite:" + Path.Combine(dir, "board.db");
        if (kind == "redis")
        {
            int port = RedisProcess.FreePort();
            // Snapshots and the append log are both off, so this server keeps its data in memory
            // and loses it when killed.
            redis = RedisProcess.Launch(port, dir, "--save", "", "--appendonly", "no");
            store = "redis://127.0.0.1:" + port;
        }
        // Both clocks start at one fixed instant but are separate objects: a test that lets time
        // pass has to advance each one whose instance should notice it.
        var at = new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
        var one = new ServiceHost(store, new ManualTime(at));
        var two = new ServiceHost(store, new ManualTime(at));
        return (one, two, new Cleanup(() =>
        {
            // The order matters: the hosts let go of the store first, then the server is stopped,
            // and the directory they were using goes last.
            one.Dispose();
            two.Dispose();
            if (redis != null) { redis.Kill(); redis.WaitForExit(); }
            // A directory that cannot be deleted because of an I/O error is left behind rather
            // than failing a test whose checks have already passed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }));
    }

    /// <summary>
    /// Wraps a delegate so that a test can hold the teardown of several objects in a single using.
    /// </summary>
    private sealed class Cleanup(Action a) : IDisposable
    {
        public void Dispose() => a();
    }

    /// <summary>A loopback address of its own per test run: the Redis of the tests is shared, and so are its buckets.</summary>
    private static string FreshAddress() => "127." + Random.Shared.Next(1, 255) + "." + Random.Shared.Next(0, 255) + "." + Random.Shared.Next(1, 255);

    /// <summary>
    /// Runs a client call and reduces it to status, error code and wait. Success is reported as 200
    /// whatever success status the server sent, with no code and a wait of 0. A LeaderboardError
    /// becomes its own three values; other exceptions pass through and fail the test.
    /// </summary>
    private static async Task<(int Status, string? Code, int RetryAfter)> Outcome(Func<Task> call)
    {
        try
        {
            await call();
            return (200, null, 0);
        }
        catch (LeaderboardError e) { return (e.Status, e.Code, e.RetryAfterSec); }
    }

    /// <summary>
    /// Proves that the counts live in the store and not in an instance: calls alternate between two
    /// hosts, so each handles just half of an allowance when the shared total runs out.
    /// </summary>
    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Registrations_and_reports_are_limited_across_instances(string kind)
    {
        var (one, two, cleanup) = TwoInstances(kind);
        using var _ = cleanup;
        string flood = FreshAddress(), other = FreshAddress();
        var fromOne = one.ApiFrom(flood);
        var fromTwo = two.ApiFrom(flood);

        // 20 an hour from one address, whichever instance it asks.
        var players = new List<Registration>();
        // Even numbers go to the first instance and odd ones to the second, 10 each. A count kept
        // per instance would still have room for 10 more at the next request.
        for (int i = 0; i < 20; i++) players.Add(await (i % 2 == 0 ? fromOne : fromTwo).RegisterAsync("Flood " + i));
        // Sent raw instead of through the client, so that the Retry-After header and the body can
        // be checked as they arrive.
        var refused = await one.SendAsync(HttpMethod.Post, "/v1/players", "{}", null, flood);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Twenty an hour means one registration comes back every 3600 / 20 = 180 seconds, which is
        // the longest wait that can be asked for.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 180);
        Assert.Contains("rate_limited", await refused.Content.ReadAsStringAsync());
        // Two separate calls are made here: the status is taken from the first and the code from
        // the second.
        Assert.Equal((429, "rate_limited"), ((await Outcome(() => fromTwo.RegisterAsync("Flood 21"))).Status, (await Outcome(() => fromTwo.RegisterAsync("Flood 22"))).Code));
        // Another address is not held back.
        Assert.Equal("Other", (await two.ApiFrom(other).RegisterAsync("Other")).Name);

        // 40 reports of one player in a burst, counted together by both instances.
        var ann = players[0];
        // Lower scores are better, so each report improves on the last: 900, 899 and so on down to
        // 900 - 39 = 861.
        for (int i = 0; i < 40; i++) await (i % 2 == 0 ? fromOne : fromTwo).ReportAsync(ann.Token, Board, 900 - i);
        var late = await Outcome(() => fromTwo.ReportAsync(ann.Token, Board, 200));
        Assert.Equal((429, "rate_limited", 1), late);
        // The refused 200 would have been her best; finding 861 shows that a refused report leaves
        // the board untouched.
        Assert.Equal(861, (await fromOne.TopAsync(Board, 1, null, ann.Token)).Me!.Score);
        // One more a second later, on either instance.
        one.Clock.Advance(TimeSpan.FromSeconds(1));
        // Both clocks move together so that the two instances agree on the time when they refill
        // the shared bucket.
        two.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await fromTwo.ReportAsync(ann.Token, Board, 200)).Best);
    }

    [Fact]
    public async Task Reads_beyond_the_limit_of_an_address_get_429_and_other_addresses_read_on()
    {
        // The limit is lowered to 5 so that a handful of reads exhausts it.
        using var host = new ServiceHost(null, null, new Dictionary<string, string> { ["read-limit"] = "5" });
        var api = host.ApiFrom(FreshAddress());
        for (int i = 0; i < 5; i++) await api.TopAsync(Board, 10, null, null);
        // With 5 reads a minute, one read comes back every 60 / 5 = 12 seconds, hence the exact
        // wait and the clock step below.
        Assert.Equal((429, "rate_limited", 12), await Outcome(() => api.TopAsync(Board, 10, null, null)));
        // The total is 0 because nobody has reported a score; what counts is that the call from a
        // new address succeeds.
        Assert.Equal(0, (await host.ApiFrom(FreshAddress()).TopAsync(Board, 10, null, null)).Total);
        host.Clock.Advance(TimeSpan.FromSeconds(12));
        Assert.Equal(0, (await api.TopAsync(Board, 10, null, null)).Total);
    }

    /// <summary>
    /// Exercises the limiter without a host around it. TryTake decides from what its own instance
    /// knows, and SyncAsync exchanges counts through the store, so an address can briefly get more
    /// than the limit: here 6 reads from one limiter and 1 from the other before the second
    /// refuses.
    /// </summary>
    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task Reads_counted_by_one_instance_use_up_the_address_on_the_other(string kind)
    {
        using var h = new StoreHandle(kind);
        var clock = new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        var one = new ReadLimiter(h.Store, clock, 6);
        var two = new ReadLimiter(h.Store, clock, 6);
        string a = FreshAddress();
        for (int i = 0; i < 6; i++) Assert.True(one.TryTake(a, out _));
        Assert.False(one.TryTake(a, out _));
        // The first limiter has to hand over its count before the second one syncs, or the second
        // would have nothing to learn.
        await one.SyncAsync();
        // The other instance has seen nothing of it yet; at its next hand-over it learns the address is used up.
        Assert.True(two.TryTake(a, out _));
        await two.SyncAsync();
        Assert.False(two.TryTake(a, out int wait));
        // At 6 reads a minute the next one is at most 60 / 6 = 10 seconds away.
        Assert.InRange(wait, 1, 10);
        Assert.True(two.TryTake(FreshAddress(), out _));
    }

    /// <summary>
    /// Follows a ban through both instances in two stages: removal from the boards and refusal of
    /// reports take effect at once, while other uses of the token may succeed until the instance's
    /// cached copy has reached its maximum age.
    /// </summary>
    [Theory, MemberData(nameof(StoreHandle.Kinds), MemberType = typeof(StoreHandle))]
    public async Task A_ban_reaches_a_running_instance_and_takes_the_players_entries_off_every_page(string kind)
    {
        var (one, two, cleanup) = TwoInstances(kind);
        using var _ = cleanup;
        string addr = FreshAddress();
        var api = one.ApiFrom(addr);
        var eve = await api.RegisterAsync("Eve");
        var ann = await api.RegisterAsync("Ann");
        await api.ReportAsync(eve.Token, Board, 150);
        await api.ReportAsync(eve.Token, BoardCatalog.RandomAllTime, 180);
        await api.ReportAsync(ann.Token, Board, 300);
        await two.ApiFrom(addr).ReportAsync(eve.Token, Board, 149); // the other instance has her token cached too

        string store = one.Store;
        // The command works on the store itself, so neither running instance is told about the ban
        // directly.
        var (code, output, _) = Admin("ban", eve.PlayerId, "--store", store);
        Assert.Equal(0, code);
        Assert.Contains("banned " + eve.PlayerId + " (\"Eve\")", output);
        // Three reports but two entries: 149 replaced 150 on the one board, and 180 stands on the
        // other.
        Assert.Contains("removed 2 entries", output);

        // Off every page at once, and no report lands after it, though the instances still hold the token.
        foreach (var host in new[] { one, two })
            Assert.Equal((403, "banned"), ((await Outcome(() => host.ApiFrom(addr).ReportAsync(eve.Token, Board, 140))).Status, (await Outcome(() => host.ApiFrom(addr).ReportAsync(eve.Token, Board, 141))).Code));
        // Every other use of the token is refused once the instances' caches have aged out.
        foreach (var host in new[] { one, two })
        {
            var top = await host.ApiFrom(addr).TopAsync(Board, 10, null, null);
            Assert.Equal(new[] { ann.PlayerId }, top.Entries.Select(e => e.PlayerId));
            Assert.Equal(0, (await host.ApiFrom(addr).TopAsync(BoardCatalog.RandomAllTime, 10, null, null)).Total);
            // Moves this host's clock alone, so each pass of the loop ages the cache of the
            // instance it is checking.
            host.Clock.Advance(TimeSpan.FromMilliseconds(TokenCache.DefaultMaxAgeMs));
            // The report was refused before the clock moved as well; the MeAsync call is the one
            // that depends on the cached token having aged out.
            Assert.Equal((403, "banned"), ((await Outcome(() => host.ApiFrom(addr).ReportAsync(eve.Token, Board, 140))).Status, (await Outcome(() => host.ApiFrom(addr).MeAsync(eve.Token))).Code));
        }
        // Ann's entry is still the whole board, so none of Eve's refused reports was stored.
        Assert.Equal(1, (await one.ApiFrom(addr).TopAsync(Board, 10, null, null)).Total);

        Assert.Equal(0, Admin("unban", eve.PlayerId, "--store", store).Code);
        // The last report goes through the second instance, so its clock is the one that has to
        // pass the cache age after the unban.
        two.Clock.Advance(TimeSpan.FromMilliseconds(TokenCache.DefaultMaxAgeMs));
        Assert.Equal(145, (await two.ApiFrom(addr).ReportAsync(eve.Token, Board, 145)).Best);
    }

    /// <summary>
    /// Runs each command while the host is up and reads the effect back through the API, first with
    /// valid arguments and then with arguments that must be refused.
    /// </summary>
    [Fact]
    public async Task Admin_commands_work_on_the_store_of_a_running_service()
    {
        using var host = new ServiceHost();
        var api = host.ApiFrom(FreshAddress());
        var ann = await api.RegisterAsync("Annabel");
        var ben = await api.RegisterAsync("Ben");
        await api.ReportAsync(ann.Token, Board, 250);
        await api.ReportAsync(ann.Token, BoardCatalog.Random, 300);
        await api.ReportAsync(ben.Token, Board, 260);
        string store = host.Store;

        var removed = Admin("remove-scores", ann.PlayerId, Board, "--store", store);
        Assert.Equal((0, "removed 1 entry of " + ann.PlayerId + " (\"Annabel\") from board " + Board + " (every season)"), (removed.Code, removed.Output.Trim()));
        Assert.Equal(new[] { ben.PlayerId }, (await api.TopAsync(Board, 10, null, null)).Entries.Select(e => e.PlayerId));
        // Removing scores from one board leaves Ann's 300 on the other one in place.
        Assert.Equal(1, (await api.TopAsync(BoardCatalog.Random, 10, null, null)).Total);

        Assert.Equal(0, Admin("rename", ann.PlayerId, "Ann", "--store", store).Code);
        Assert.Equal("Ann", (await api.MeAsync(ann.Token)).Name);
        // The search ignores case and matches part of a name: AN finds Ann, while Ben does not
        // contain it.
        var listed = Admin("list-players", "--name", "AN", "--store", store);
        Assert.Contains(ann.PlayerId + "  Ann", listed.Output);
        Assert.DoesNotContain(ben.PlayerId, listed.Output);
        Assert.Contains("1 player matches", listed.Output);

        // Cuts the sqlite: prefix off the store string to get the file path, then places the copy
        // beside the live database. This needs the default host to run on SQLite.
        string copy = Path.Combine(Path.GetDirectoryName(store["sqlite:".Length..])!, "copy.db");
        Assert.Equal(0, Admin("backup", copy, "--store", store).Code);
        // The block closes the copy again before the later backup attempt on the same path.
        using (var restored = new SqliteLeaderboardStore(copy))
            Assert.Equal("Ann", (await restored.GetPlayerAsync(ann.PlayerId))!.Name);

        // Mistakes are said and change nothing.
        Assert.Equal(2, Admin("rename", ann.PlayerId, "a\u202Eb", "--store", store).Code);
        Assert.Equal(2, Admin("ban", "nobody", "--store", store).Code);
        // This id has the right form but belongs to no player, which gives exit code 1; arguments
        // that are unacceptable in themselves give 2.
        Assert.Equal(1, Admin("ban", "p0000000000000000", "--store", store).Code);
        // The copy from the earlier backup still exists, and a backup refuses to write over it.
        Assert.Equal(2, Admin("backup", copy, "--store", store).Code);
        Assert.Equal("Ann", (await api.MeAsync(ann.Token)).Name);
    }

    /// <summary>
    /// Runs a command in this process and returns its exit code with both texts. SweepDelay is
    /// static, so setting it to zero here stays in force for later code in the same process.
    /// </summary>
    private static (int Code, string Output, string Error) Admin(params string[] args)
    {
        AdminCommands.SweepDelay = TimeSpan.Zero;
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AdminCommands.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Health_readiness_and_metrics_answer_in_prometheus_text()
    {
        using var host = new ServiceHost();
        var api = host.ApiFrom(FreshAddress());
        var ann = await api.RegisterAsync("Ann");
        await api.ReportAsync(ann.Token, Board, 250);
        // A score of 50 is refused as invalid, which feeds the refusal counter and the status 400
        // counter but not the reports counter.
        await host.SendAsync(HttpMethod.Post, "/v1/boards/" + Board + "/scores", "{\"score\":50}", "Bearer " + ann.Token);

        Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("/healthz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("/readyz")).StatusCode);
        var resp = await host.Client.GetAsync("/metrics");
        string text = await resp.Content.ReadAsStringAsync();
        Assert.StartsWith("text/plain", resp.Content.Headers.ContentType!.ToString());
        Assert.Contains("quiverlight_reports_total{board=\"" + Board + "\",improved=\"true\"} 1", text);
        Assert.Contains("quiverlight_registrations_total 1", text);
        Assert.Contains("quiverlight_refusals_total{reason=\"invalid_score\"} 1", text);
        // The route label holds the template and not the actual board id, so requests for
        // different boards add up in one series.
        Assert.Contains("quiverlight_http_requests_total{route=\"/v1/boards/{boardId}/scores\",method=\"POST\",status=\"400\"} 1", text);
        Assert.Contains("quiverlight_http_requests_total{route=\"/v1/players\",method=\"POST\",status=\"201\"} 1", text);
        // Just a non-zero count is required, since the number of store calls is not what this test
        // is about.
        Assert.Matches("quiverlight_store_seconds_count\\{op=\"Submit\"\\} [1-9]", text);
    }

    public static TheoryData<string, string?, string, string> Peers() => new()
    {
        // TCP peer, X-Forwarded-For, trusted proxies, the client
        { "203.0.113.9", null, "", "203.0.113.9" },
        { "203.0.113.9", "198.51.100.1", "", "203.0.113.9" },             // nobody trusted: the header is the client's own words
        { "203.0.113.9", "198.51.100.1", "10.0.0.1", "203.0.113.9" },     // not from our proxy
        { "10.0.0.1", "198.51.100.1", "10.0.0.1", "198.51.100.1" },
        { "10.0.0.1", "6.6.6.6, 198.51.100.1", "10.0.0.1", "198.51.100.1" }, // a forged first hop is not believed
        { "10.0.0.1", "198.51.100.1, 10.0.0.2", "10.0.0.1,10.0.0.2", "198.51.100.1" },
        { "10.0.0.1", "garbage", "10.0.0.1", "10.0.0.1" },
        { "::ffff:10.0.0.1", "2001:db8::5", "10.0.0.1", "2001:db8::/64" },
        { "2001:db8:1:2:aaaa:bbbb:cccc:dddd", null, "", "2001:db8:1:2::/64" }, // one subscriber's /64 is one client
        { "::1", null, "", "::1" },
    };

    [Theory, MemberData(nameof(Peers))]
    public void The_client_is_the_peer_unless_a_trusted_proxy_names_it(string peer, string? forwarded, string trusted, string client)
    {
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        if (forwarded != null) ctx.Request.Headers["X-Forwarded-For"] = forwarded;
        // An empty string has to give an empty list; without RemoveEmptyEntries it would give one
        // empty item, which IPAddress.Parse rejects.
        var proxies = trusted.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToList();
        Assert.Equal(client, ClientAddress.Of(ctx, proxies));
    }

    [RedisFact]
    public void A_store_that_cannot_be_written_stops_the_start_with_the_reason()
    {
        // A replica whose master is nowhere: it answers, but refuses every write.
        string dir = Directory.CreateTempSubdirectory("ql-replica-").FullName;
        int port = RedisProcess.FreePort();
        // The master port is a free one with no server behind it. Redis replicas are read-only by
        // default, so connecting and reading work while writes fail.
        var redis = RedisProcess.Launch(port, dir, "--save", "", "--appendonly", "no", "--replicaof", "127.0.0.1", RedisProcess.FreePort().ToString());
        try
        {
            var e = Assert.Throws<LeaderboardApi.StartError>(() => LeaderboardApi.Build(new[] { "--urls", "http://127.0.0.1:0", "--store", "redis://127.0.0.1:" + port }));
            Assert.Contains("cannot open the store redis://127.0.0.1:" + port + " for writing", e.Message);
        }
        finally
        {
            redis.Kill();
            redis.WaitForExit();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Kills the store under a running host and brings it back, checking that requests fail cleanly
    /// in between and that the log records the two changes of state, not each failed request.
    /// </summary>
    [RedisFact]
    public async Task A_store_that_stops_answers_503_with_one_log_line_and_recovers_by_itself()
    {
        string dir = Directory.CreateTempSubdirectory("ql-outage-").FullName;
        int port = RedisProcess.FreePort();
        var redis = RedisProcess.Launch(port, dir, "--save", "", "--appendonly", "no");
        try
        {
            using var host = new ServiceHost("redis://127.0.0.1:" + port);
            var api = host.ApiFrom(FreshAddress());
            var ann = await api.RegisterAsync("Ann");
            redis.Kill();
            redis.WaitForExit();

            for (int i = 0; i < 5; i++)
            {
                var resp = await host.SendAsync(HttpMethod.Post, "/v1/boards/" + Board + "/scores", "{\"score\":250}", "Bearer " + ann.Token);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, resp.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(StoreHealth.RetryAfterSec), resp.Headers.RetryAfter!.Delta);
                Assert.Contains("store_unavailable", await resp.Content.ReadAsStringAsync());
            }
            var ready = await host.Client.GetAsync("/readyz");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            // Health stays OK while readiness fails: the first speaks for the process, the second
            // includes the store.
            Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("/healthz")).StatusCode);
            // Five reports and a readiness check have failed by now, yet they share one log line.
            Assert.Single(host.Lines, l => l.Contains("the store stopped answering"));

            // The same port is reused because the running host keeps the address it was started
            // with.
            redis = RedisProcess.Launch(port, dir, "--save", "", "--appendonly", "no");
            // The client reconnects on its own; wait for it, a bounded number of times.
            var until = Stopwatch.StartNew();
            while ((await host.Client.GetAsync("/readyz")).StatusCode != HttpStatusCode.OK && until.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(200);
            // The restarted server is empty, as nothing was written to disk, so Ann's token is of
            // no use and a new player is registered. If the wait above ran out, the failure shows
            // here.
            var back = await api.RegisterAsync("Ben");
            Assert.Equal(250, (await api.ReportAsync(back.Token, Board, 250)).Best);
            Assert.Single(host.Lines, l => l.Contains("the store stopped answering"));
            Assert.Single(host.Lines, l => l.Contains("the store answers again"));
        }
        finally
        {
            // The variable may still refer to the first, already killed server if the test failed
            // before the relaunch.
            if (!redis.HasExited) redis.Kill();
            redis.WaitForExit();
            Directory.Delete(dir, true);
        }
    }
}
