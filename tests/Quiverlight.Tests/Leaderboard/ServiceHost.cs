using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>The leaderboard service in process on a virtual clock, with every log line it writes.</summary>
public sealed class ServiceHost : IDisposable
{
    private readonly WebApplicationFactory<Program> mFactory;
    private readonly string? mDir;

    public ServiceHost(string? store = null, ManualTime? clock = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        Clock = clock ?? new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        if (store == null)
        {
            mDir = Directory.CreateTempSubdirectory("ql-service-").FullName;
            store = "sqlite:" + Path.Combine(mDir, "board.db");
        }
        Store = store;
        mFactory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("store", store);
            foreach (var (key, value) in settings ?? new Dictionary<string, string>()) b.UseSetting(key, value);
            b.ConfigureServices(s =>
            {
                s.AddSingleton<TimeProvider>(Clock);
                s.AddSingleton<IStartupFilter, PeerFromHeader>();
            });
            b.ConfigureLogging(l => l.AddProvider(new CaptureProvider(Lines)));
        });
        Client = mFactory.CreateClient();
    }

    public ManualTime Clock { get; }
    /// <summary>The --store value the service runs on.</summary>
    public string Store { get; }
    public HttpClient Client { get; }
    public ConcurrentQueue<string> Lines { get; } = new();

    public LeaderboardHttpClient Api() => new(Client, "", TimeSpan.FromSeconds(10));

    /// <summary>A client whose requests pass through <paramref name="handler"/> (to cut the line, say).</summary>
    public HttpClient ClientThrough(DelegatingHandler handler) => mFactory.CreateDefaultClient(handler);

    /// <summary>Sends a request. A body that starts with "latin1:" goes as one byte per character, to send bytes that are not UTF-8.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body = null, string? auth = null, string? from = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (from != null) req.Headers.TryAddWithoutValidation(PeerHeader, from);
        if (body != null && body.StartsWith("latin1:", StringComparison.Ordinal))
        {
            req.Content = new ByteArrayContent(System.Text.Encoding.Latin1.GetBytes(body["latin1:".Length..]));
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        else if (body != null) req.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        if (auth != null) req.Headers.TryAddWithoutValidation("Authorization", auth);
        return await Client.SendAsync(req);
    }

    public async Task<Registration> RegisterAsync(string name)
    {
        var resp = await Client.PostAsJsonAsync("/v1/players", new { name });
        resp.EnsureSuccessStatusCode();
        return (await resp.Content.ReadFromJsonAsync<Registration>(LeaderboardHttpClient.JsonOptions))!;
    }

    public void Dispose()
    {
        Client.Dispose();
        mFactory.Dispose();
        if (mDir != null) try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>The test server has no TCP peer: "X-Test-Peer: 127.0.3.7" plays one.</summary>
    private sealed class PeerFromHeader : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((ctx, go) =>
            {
                if (ctx.Request.Headers.TryGetValue(PeerHeader, out var peer)) ctx.Connection.RemoteIpAddress = System.Net.IPAddress.Parse(peer.ToString());
                else ctx.Connection.RemoteIpAddress ??= System.Net.IPAddress.Loopback;
                return go(ctx);
            });
            next(app);
        };
    }

    public const string PeerHeader = "X-Test-Peer";

    /// <summary>A client whose requests come from <paramref name="address"/>.</summary>
    public LeaderboardHttpClient ApiFrom(string address)
    {
        var http = mFactory.CreateDefaultClient(new PeerHandler(address));
        return new LeaderboardHttpClient(http, "", TimeSpan.FromSeconds(10), ownsHttp: true);
    }

    private sealed class PeerHandler(string address) : DelegatingHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            request.Headers.TryAddWithoutValidation(PeerHeader, address);
            return base.SendAsync(request, ct);
        }
    }

    private sealed class CaptureProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string category) => new CaptureLogger(category, lines);
        public void Dispose() { }
    }

    private sealed class CaptureLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            lines.Enqueue(level + " " + category + " " + format(state, e) + (e == null ? "" : " " + e));
    }
}
