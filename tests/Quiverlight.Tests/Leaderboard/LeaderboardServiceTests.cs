/*
 * Checks the leaderboard service from the outside: limits per player, the HTML pages, what reaches
 * the log, name lookup, sharing through Redis, and whether accepted scores survive a kill. Tests
 * that need no real process use an in-process ServiceHost with a manual clock. Tests about crashes
 * and failed starts launch the built service with dotnet instead, and ServiceProcess looks after
 * such a child: Start returns once it is listening, KillHard ends it abruptly, and Dispose cleans
 * up whatever is left. Lower scores rank first throughout, which explains the expected orders.
 */
using System.Diagnostics;
using System.Net;
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

public class LeaderboardServiceTests
{
    private const string Board = BoardCatalog.Normal;

    [Fact]
    public async Task Reports_beyond_the_per_player_limit_get_429_with_a_wait_and_are_not_stored()
    {
        using var host = new ServiceHost();
        var api = host.Api();
        var ann = await api.RegisterAsync("Ann");
        var ben = await api.RegisterAsync("Ben");
        // Repeating 500 improves nothing after the first report, but each report still uses up
        // part of the player's allowance of 40.
        for (int i = 0; i < 40; i++) await api.ReportAsync(ann.Token, Board, 500);

        var refused = await host.SendAsync(HttpMethod.Post, "/v1/boards/" + Board + "/scores", "{\"score\":100}", "Bearer " + ann.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(1), refused.Headers.RetryAfter!.Delta);
        Assert.Contains("rate_limited", await refused.Content.ReadAsStringAsync());
        // The refused 100 would have beaten 500, so an unchanged score proves it was not stored.
        Assert.Equal(500, (await api.TopAsync(Board, 1, null, ann.Token)).Me!.Score);

        // Another player is not held back, and the bucket refills with time.
        Assert.Equal(300, (await api.ReportAsync(ben.Token, Board, 300)).Best);
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(100, (await api.ReportAsync(ann.Token, Board, 100)).Best);
    }

    /// <summary>
    /// Names with markup are accepted at registration and come out escaped on the page, so the
    /// escaping belongs to the rendering and has to cover quotes as well as angle brackets.
    /// </summary>
    [Fact]
    public async Task The_board_page_escapes_every_name_and_marks_the_player()
    {
        using var host = new ServiceHost();
        var api = host.Api();
        var evil = await api.RegisterAsync("<script>x()</script>");
        var amp = await api.RegisterAsync("Tom & \"Jerry\" 'J'");
        await api.ReportAsync(evil.Token, Board, 200);
        await api.ReportAsync(amp.Token, Board, 300);

        string html = await host.Client.GetStringAsync("/boards/" + Board + "?me=" + amp.PlayerId);
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;x()&lt;/script&gt;", html);
        Assert.Contains("Tom &amp; &quot;Jerry&quot; &#39;J&#39;", html);
        // The row marked as the player's own is second because 300 ranks behind 200.
        Assert.Contains("<tr class=\"me\"><td class=\"n\">2</td>", html);
        Assert.Contains("2 players", html);

        string index = await host.Client.GetStringAsync("/boards");
        foreach (var b in BoardCatalog.All) Assert.Contains("href=\"/boards/" + b.Id + "\"", index);
    }

    [Fact]
    public async Task No_token_or_secret_reaches_the_log()
    {
        using var host = new ServiceHost();
        var api = host.Api();
        var me = await api.RegisterAsync("Ann");
        await api.ReportAsync(me.Token, Board, 250);
        await api.RenameAsync(me.Token, "Annie");
        // Combines a real player id with a wrong secret, so the request gets as far as a known
        // player before it fails.
        string wrong = me.PlayerId + ".WRONGSECRETwrongsecretWRONGSECRETwrongsecr";
        await host.SendAsync(HttpMethod.Post, "/v1/boards/" + Board + "/scores", "{\"score\":250}", "Bearer " + wrong);
        await host.SendAsync(HttpMethod.Get, "/v1/boards/" + Board + "/top", null, "Bearer " + me.Token);

        // A token is the player id, a dot and the secret; the part after the first dot must stay
        // out of the log, while the id may appear there.
        string secret = me.Token[(me.Token.IndexOf('.') + 1)..];
        // Also shows that log lines are being captured at all, without which the next check would
        // pass on an empty list.
        Assert.Contains(host.Lines, l => l.Contains("registered player " + me.PlayerId));
        Assert.DoesNotContain(host.Lines, l => l.Contains(secret) || l.Contains("WRONGSECRET"));
    }

    /// <summary>
    /// The answer keeps the order of the request, Ben's id before Ann's, and drops unknown or
    /// malformed ids without failing the whole call.
    /// </summary>
    [Fact]
    public async Task Names_come_back_for_known_ids_only()
    {
        using var host = new ServiceHost();
        var api = host.Api();
        var a = await api.RegisterAsync("Ann");
        var b = await api.RegisterAsync("ベン");
        var names = await api.NamesAsync(new[] { b.PlayerId, "p0000000000000000", a.PlayerId, "../etc" });
        Assert.Equal(new[] { (b.PlayerId, "ベン"), (a.PlayerId, "Ann") }, names.Players.Select(p => (p.PlayerId, p.Name)));
    }

    /// <summary>
    /// Each player reports through the instance that did not register them, so both the token and
    /// the score have to travel through Redis.
    /// </summary>
    [RedisFact]
    public async Task Two_instances_on_one_redis_share_players_and_boards()
    {
        string store = "redis://" + RedisServer.Endpoint;
        using var one = new ServiceHost(store);
        using var two = new ServiceHost(store);
        var a = await one.Api().RegisterAsync("Ann");
        var b = await two.Api().RegisterAsync("Ben");
        await two.Api().ReportAsync(a.Token, BoardCatalog.ThreeTimes, 420);
        await one.Api().ReportAsync(b.Token, BoardCatalog.ThreeTimes, 410);
        var page = await one.Api().TopAsync(BoardCatalog.ThreeTimes, 10, null, a.Token);
        // Other tests use this Redis too, so rows of other players are filtered out. Both scores
        // must still fall within the first 10 of the board for the check to hold. Ben's 410 comes
        // before Ann's 420.
        Assert.Equal(new[] { b.PlayerId, a.PlayerId }, page.Entries.Select(e => e.PlayerId).Where(id => id == a.PlayerId || id == b.PlayerId));
        Assert.Equal("Ben", (await one.Api().NamesAsync(new[] { b.PlayerId })).Players.Single().Name);
    }

    [Fact]
    public async Task A_score_accepted_before_the_service_is_killed_is_there_after_a_restart()
    {
        string dir = Directory.CreateTempSubdirectory("ql-kill-").FullName;
        string store = "sqlite:" + Path.Combine(dir, "board.db");
        try
        {
            Registration me;
            // The test registers 21 players from one address, one more than the usual 20 an hour,
            // so the registration limit is switched off with 0.
            using (var first = ServiceProcess.Start(store, "--register-limit", "0"))
            {
                using var api = new LeaderboardHttpClient(first.Url, TimeSpan.FromSeconds(10));
                me = await api.RegisterAsync("Ann");
                for (int i = 0; i < 20; i++)
                {
                    var other = await api.RegisterAsync("P" + i);
                    await api.ReportAsync(other.Token, Board, 400 + i);
                }
                Assert.Equal(250, (await api.ReportAsync(me.Token, Board, 250)).Best);
                // The kill comes straight after the last accepted report, leaving no time for a
                // delayed write.
                first.KillHard();
            }
            // Declared inside the try, so this process has ended before the finally block deletes
            // the directory with its database.
            using var second = ServiceProcess.Start(store);
            using var again = new LeaderboardHttpClient(second.Url, TimeSpan.FromSeconds(10));
            var page = await again.TopAsync(Board, 30, null, me.Token);
            // Twenty filler players plus Ann; her 250 beats their 400 to 419, which puts her at
            // rank 1.
            Assert.Equal(21, page.Total);
            Assert.Equal(new ScoreRow(1, 250, me.PlayerId), page.Me);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Uses a real process because the exit code and the text on standard error are what the person
    /// starting the service gets to see.
    /// </summary>
    [Theory]
    [InlineData("bogus:x", "--store takes sqlite:FILE or redis://HOST:PORT")]
    [InlineData("sqlite:", "needs a file name")]
    [InlineData("redis://127.0.0.1:1", "cannot open the store redis://127.0.0.1:1")]
    public async Task A_store_that_cannot_be_opened_stops_the_start_with_its_reason(string store, string message)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Quiverlight.Leaderboard.dll"), "--store", store, "--urls", "http://127.0.0.1:" + RedisProcess.FreePort() })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so a long error text cannot fill the pipe and keep the
        // child from exiting.
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(message, await stderr);
    }

    [RedisFact]
    public async Task With_appendfsync_always_redis_keeps_an_accepted_score_through_its_own_kill()
    {
        string dir = Directory.CreateTempSubdirectory("ql-aof-").FullName;
        int port = RedisProcess.FreePort();
        // With appendfsync always, Redis syncs its append log to disk before it answers a write.
        // Snapshots are off, so the log alone has to bring the score back.
        string[] durable = { "--save", "", "--appendonly", "yes", "--appendfsync", "always" };
        var redis = RedisProcess.Launch(port, dir, durable);
        try
        {
            Registration me;
            using (var host = new ServiceHost("redis://127.0.0.1:" + port))
            {
                me = await host.Api().RegisterAsync("Ann");
                await host.Api().ReportAsync(me.Token, Board, 250);
                redis.Kill();
                redis.WaitForExit();
            }
            // The same directory and options are needed for the new server to replay the log of
            // the killed one.
            redis = RedisProcess.Launch(port, dir, durable);
            using var after = new ServiceHost("redis://127.0.0.1:" + port);
            Assert.Equal(250, (await after.Api().TopAsync(Board, 1, null, me.Token)).Me!.Score);
        }
        finally
        {
            redis.Kill();
            redis.WaitForExit();
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>The built service as a process of its own on a free loopback port.</summary>
public sealed class ServiceProcess : IDisposable
{
    private readonly Process mProcess;

    private ServiceProcess(Process p, string url)
    {
        mProcess = p;
        Url = url;
    }

    public string Url { get; }

    /// <summary>
    /// Starts the service and blocks until it prints that it is listening, so a caller can connect
    /// at once. The extra arguments follow the store and address. After 30 seconds without that
    /// line the child is killed and an exception is thrown.
    /// </summary>
    public static ServiceProcess Start(string store, params string[] extra)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quiverlight.Leaderboard.dll");
        string url = "http://127.0.0.1:" + RedisProcess.FreePort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { dll, "--store", store, "--urls", url }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var listening = new TaskCompletionSource();
        // Data is null when the stream ends, and TrySetResult tolerates a second matching line
        // where SetResult would throw.
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Now listening on") == true) listening.TrySetResult(); };
        // The handler ignores the text, but standard error must still be read, or a full pipe
        // would stall the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new InvalidOperationException("the service did not start listening");
        }
        return new ServiceProcess(p, url);
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void KillHard()
    {
        mProcess.Kill();
        // Waiting makes sure the process is gone before a test opens the same store again.
        mProcess.WaitForExit();
    }

    public void Dispose()
    {
        // After KillHard just the process handle is left to release.
        if (!mProcess.HasExited) KillHard();
        mProcess.Dispose();
    }
}
