using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>Finding and starting redis-server, for the tests and the load bench.</summary>
public static class RedisProcess
{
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
}
