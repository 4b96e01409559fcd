using System.Diagnostics;
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>The Redis store option: credentials and TLS kept, never shown.</summary>
public class RedisAddressTests
{
    public static TheoryData<string, bool, string?, string?, string, string> Addresses() => new()
    {
        // option, TLS, user, password, endpoints, the form that may be logged
        { "redis://127.0.0.1:6379", false, null, null, "127.0.0.1:6379", "redis://127.0.0.1:6379" },
        { "redis://cache.example", false, null, null, "cache.example:6379", "redis://cache.example:6379" },
        { "redis://:s3cret@10.0.0.5:7000", false, null, "s3cret", "10.0.0.5:7000", "redis://:***@10.0.0.5:7000" },
        { "redis://board:s3cret@10.0.0.5:7000", false, "board", "s3cret", "10.0.0.5:7000", "redis://board:***@10.0.0.5:7000" },
        { "rediss://board:p%40ss%3Aw0rd@redis.example:6380", true, "board", "p@ss:w0rd", "redis.example:6380", "rediss://board:***@redis.example:6380" },
        { "redis://:p@ss@h:1", false, null, "p@ss", "h:1", "redis://:***@h:1" },
        { "redis://onlypassword@h:1", false, null, "onlypassword", "h:1", "redis://:***@h:1" },
        { "REDIS://h:1/0?timeout=5", false, null, null, "h:1", "redis://h:1" },
        { "redis://:pw@127.0.0.1:7300,127.0.0.1:7301, 127.0.0.1:7302", false, null, "pw", "127.0.0.1:7300,127.0.0.1:7301,127.0.0.1:7302", "redis://:***@127.0.0.1:7300,127.0.0.1:7301,127.0.0.1:7302" },
        { "rediss://[::1]:7000,[::1]", true, null, null, "::1:7000,::1:6379", "rediss://[::1]:7000,[::1]:6379" },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void An_address_keeps_tls_user_password_and_every_host_and_logs_without_the_password(string spec, bool tls, string? user, string? password, string endpoints, string redacted)
    {
        var a = RedisAddress.Parse(spec);
        Assert.Equal((tls, user, password), (a.Tls, a.User, a.Password));
        Assert.Equal(endpoints, string.Join(",", a.Endpoints.Select(e => e.Host + ":" + e.Port)));
        Assert.Equal(redacted, a.Redacted);
        Assert.Equal(redacted, StoreFactory.Describe(spec));
        var o = a.ToOptions();
        Assert.Equal((tls, user, password, a.Endpoints.Count), (o.Ssl, o.User, o.Password, o.EndPoints.Count));
        if (password != null)
        {
            Assert.DoesNotContain(password, a.Redacted);
            Assert.Equal("NOAUTH from *** and ***", a.Scrub("NOAUTH from " + password + " and " + Uri.EscapeDataString(password)));
        }
    }

    [Theory]
    [InlineData("redis://")]
    [InlineData("redis://:pw@")]
    [InlineData("redis://h:0")]
    [InlineData("redis://h:70000")]
    [InlineData("redis://h:port")]
    [InlineData("redis://h:1,,h:2")]
    [InlineData("redis://[::1")]
    public void A_bad_address_is_refused_with_a_message_that_holds_no_password(string spec)
    {
        var e = Assert.Throws<ArgumentException>(() => RedisAddress.Parse(spec));
        Assert.DoesNotContain("pw", e.Message.Replace("PASSWORD", ""));
        Assert.DoesNotContain("pw", StoreFactory.Describe(spec));
    }

    private const string Secret = "Sup3r-s3cret!pw";

    [RedisFact]
    public async Task A_password_protected_redis_is_used_and_no_log_line_or_start_error_shows_its_password()
    {
        string dir = Directory.CreateTempSubdirectory("ql-redis-auth-").FullName;
        int port = RedisProcess.FreePort();
        Process redis = RedisProcess.Launch(port, dir, "--save", "", "--appendonly", "no", "--requirepass", Secret);
        try
        {
            string good = "redis://:" + Uri.EscapeDataString(Secret) + "@127.0.0.1:" + port;
            using (var host = new ServiceHost(good))
            {
                var reg = await host.RegisterAsync("Ann");
                using var api = host.Api();
                Assert.True((await api.ReportAsync(reg.Token, BoardCatalog.Normal, 250)).Improved);
                // The store going away makes the failures log: they must not carry the password either.
                redis.Kill();
                redis.WaitForExit();
                await Assert.ThrowsAsync<LeaderboardError>(() => api.ReportAsync(reg.Token, BoardCatalog.Normal, 240));
                Assert.Contains(host.Lines, l => l.Contains("redis://:***@127.0.0.1:" + port));
                Assert.DoesNotContain(host.Lines, l => l.Contains(Secret) || l.Contains(Uri.EscapeDataString(Secret)));
            }
            redis = RedisProcess.Launch(port, dir, "--save", "", "--appendonly", "no", "--requirepass", Secret);
            // A wrong password stops the start with exit code 2 and a reason, as the operator sees it.
            string wrong = "redis://:" + Secret + "-wrong@127.0.0.1:" + port;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quiverlight.Leaderboard.dll"), "--store", wrong, "--urls", "http://127.0.0.1:" + RedisProcess.FreePort() })
                psi.ArgumentList.Add(arg);
            using var service = Process.Start(psi)!;
            var output = Task.WhenAll(service.StandardOutput.ReadToEndAsync(), service.StandardError.ReadToEndAsync());
            if (!service.WaitForExit(30_000)) service.Kill();
            string text = string.Concat(await output);
            Assert.Equal(2, service.ExitCode);
            Assert.Contains("redis://:***@127.0.0.1:" + port, text);
            Assert.DoesNotContain(Secret, text);
        }
        finally
        {
            if (!redis.HasExited) { redis.Kill(); redis.WaitForExit(); }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
