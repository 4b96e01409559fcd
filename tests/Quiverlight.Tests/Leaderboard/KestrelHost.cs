/*
 * Runs the leaderboard service inside the test process on a real socket, so tests can send it HTTP
 * that an ordinary client would not form. StartAsync builds and starts the app and hands out the
 * host; RawAsync then opens its own TCP connection for each request and lets Complete tell it when
 * the answer is whole. DisposeAsync stops the server before it removes the folder that StartAsync
 * made.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quiverlight.Leaderboard.Service;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>The service on real Kestrel in this process, on a free loopback port, for what only a real server does.</summary>
public sealed class KestrelHost : IAsyncDisposable
{
    private readonly WebApplication mApp;
    /// <summary>
    /// Null when the caller named a store; disposal then deletes nothing.
    /// </summary>
    private readonly string? mDir;

    private KestrelHost(WebApplication app, string? dir, string url)
    {
        mApp = app;
        mDir = dir;
        Url = url;
    }

    public string Url { get; }
    public IServiceProvider Services => mApp.Services;

    public static async Task<KestrelHost> StartAsync(string? store = null, params string[] args)
    {
        string? dir = null;
        if (store == null)
        {
            dir = Directory.CreateTempSubdirectory("ql-kestrel-").FullName;
            store = "sqlite:" + Path.Combine(dir, "board.db");
        }
        var app = LeaderboardApi.Build(new[] { "--urls", "http://127.0.0.1:0", "--store", store }.Concat(args).ToArray());
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start.
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new KestrelHost(app, dir, url);
    }

    /// <summary>Writes raw bytes, pausing where the text holds "\0", and reads the whole answer.</summary>
    public async Task<string> RawAsync(string request, TimeSpan pause)
    {
        var uri = new Uri(Url);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        foreach (string part in request.Split('\0'))
        {
            // Without "\0" the one part equals the request and goes out at once; "a\0b" gives
            // pause, a, pause, b.
            if (part != request) await Task.Delay(pause);
            try { await stream.WriteAsync(Encoding.Latin1.GetBytes(part)); }
            catch (IOException) { break; } // the server answered and closed before the rest was sent
        }
        var answer = new MemoryStream();
        var buf = new byte[8192];
        // One limit for the whole read; running out throws and fails the test.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buf, cts.Token)) > 0)
            {
                answer.Write(buf, 0, n);
                if (Complete(answer)) break;
            }
        }
        catch (IOException) { }
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    /// <summary>Headers seen and as many body bytes as Content-Length says.</summary>
    private static bool Complete(MemoryStream answer)
    {
        string text = Encoding.UTF8.GetString(answer.ToArray());
        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return false;
        var m = System.Text.RegularExpressions.Regex.Match(text[..end], @"(?im)^content-length:\s*(\d+)");
        // With the blank line at 100 and a Content-Length of 13, the answer is whole at 117 bytes;
        // without that header, as soon as the headers end.
        return !m.Success || answer.Length - (end + 4) >= int.Parse(m.Groups[1].Value);
    }

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
        if (mDir != null) try { Directory.Delete(mDir, true); } catch (IOException) { }
    }
}
