namespace Quiverlight.Tests.Leaderboard;

/// <summary>
/// One private redis-server for the test run, on a free loopback port, without persistence, stopped when the
/// run ends. <see cref="Missing"/> says why the Redis half cannot run.
/// </summary>
public static class RedisServer
{
    private static readonly Lazy<(string? Endpoint, string? Missing)> sServer = new(Start);
    private static int sPrefix;

    public static string? Missing => sServer.Value.Missing;
    public static string Endpoint => sServer.Value.Endpoint ?? throw new InvalidOperationException(Missing);
    public static bool Available => sServer.Value.Endpoint != null;

    /// <summary>A key prefix no other test uses, so tests share the server without seeing each other.</summary>
    public static string NewPrefix() => "t" + Interlocked.Increment(ref sPrefix) + "x" + Environment.ProcessId;

    private static (string?, string?) Start()
    {
        if (RedisProcess.FindExecutable() == null)
            return (null, "redis-server is not installed (Debian package redis-server, see scripts/setup.sh): the Redis half of the leaderboard tests is skipped");
        string dir = Directory.CreateTempSubdirectory("ql-redis-").FullName;
        int port = RedisProcess.FreePort();
        var p = RedisProcess.Launch(port, dir, "--save", "", "--appendonly", "no");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { p.Kill(); p.WaitForExit(2000); Directory.Delete(dir, true); } catch (Exception) { }
        };
        return ("127.0.0.1:" + port, null);
    }
}

/// <summary>A test that needs redis-server; skipped, saying so, when it is not installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisProcess.FindExecutable() == null)
            Skip = "redis-server is not installed (Debian package redis-server, see scripts/setup.sh)";
    }
}
