using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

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

    public static string? FindExecutable()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin"))
        {
            string p = Path.Combine(dir, "redis-server");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts a server; the caller stops it by its process.</summary>
    public static Process Launch(int port, string dir, params string[] extra)
    {
        var psi = new ProcessStartInfo(FindExecutable()!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (string a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) throw new InvalidOperationException("redis-server exited at start with code " + p.ExitCode);
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return p;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        p.Kill();
        throw new InvalidOperationException("redis-server did not listen on port " + port);
    }

    private static (string?, string?) Start()
    {
        if (FindExecutable() == null)
            return (null, "redis-server is not installed (Debian package redis-server, see scripts/setup.sh): the Redis half of the leaderboard tests is skipped");
        string dir = Directory.CreateTempSubdirectory("ql-redis-").FullName;
        int port = FreePort();
        var p = Launch(port, dir, "--save", "", "--appendonly", "no");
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
        if (RedisServer.FindExecutable() == null)
            Skip = "redis-server is not installed (Debian package redis-server, see scripts/setup.sh)";
    }
}
