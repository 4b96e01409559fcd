using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Quiverlight.Leaderboard.Service;

/// <summary>The HTTP face of <see cref="LeaderboardBook"/>: routes, body and query checks, JSON errors.</summary>
public static class LeaderboardApi
{
    public const int MaxBodyBytes = 4096;

    /// <summary>The service cannot start; the message says why.</summary>
    public sealed class StartError(string message) : Exception(message);

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Only problems reach the log: no per-request lines, so no header or query is ever written out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ILeaderboardStore>(sp =>
        {
            var config = sp.GetRequiredService<IConfiguration>();
            var storeLog = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Leaderboard");
            return StoreFactory.Open(config["store"], StoreOptions.From(config, line => storeLog.LogWarning("{Line}", line)));
        });
        builder.Services.AddHostedService<SeasonRetention>();
        builder.Services.AddSingleton(sp => new ReportLimiter(sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(sp => new LeaderboardBook(sp.GetRequiredService<ILeaderboardStore>(),
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ReportLimiter>()));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Leaderboard");
        // Open the store now: a bad --store fails at start, with its reason, not on the first request.
        try { app.Services.GetRequiredService<LeaderboardBook>(); }
        catch (Exception e) when (e is ArgumentException or StackExchange.Redis.RedisConnectionException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new StartError("cannot open the store " + Describe(app.Configuration["store"]) + ": " + e.Message);
        }
        log.LogInformation("Leaderboard: store {Store}", Describe(app.Configuration["store"]));

        app.Use(async (ctx, next) =>
        {
            try { await next(ctx); }
            catch (LeaderboardError e) { await WriteError(ctx, e); }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            { await WriteError(ctx, TooLarge()); }
            catch (Exception e) when (!ctx.Response.HasStarted)
            {
                log.LogError("Leaderboard: {Path} failed: {Type}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
                await WriteError(ctx, new LeaderboardError(500, "server_error", "The leaderboard failed to answer; try again later."));
            }
        });

        MapRoutes(app, log);
        return app;
    }

    private static string Describe(string? store) => StoreFactory.Describe(store);

    private static void MapRoutes(WebApplication app, ILogger log)
    {
        var book = app.Services.GetRequiredService<LeaderboardBook>();

        app.MapPost("/v1/players", async (HttpRequest req) =>
        {
            var body = await ReadBody(req, allowEmpty: true);
            string? name = body is { } b ? OptionalName(b) : null;
            var reg = await book.RegisterAsync(name);
            log.LogInformation("Leaderboard: registered player {Id}", reg.PlayerId);
            return Results.Json(reg, statusCode: StatusCodes.Status201Created);
        });
        app.MapGet("/v1/players/me", async (HttpRequest req) => Results.Json(await book.MeAsync(BearerOrNull(req))));
        app.MapPut("/v1/players/me/name", async (HttpRequest req) =>
        {
            string? token = BearerOrNull(req);
            await book.AuthenticateAsync(token);
            var body = await ReadBody(req);
            return Results.Json(await book.RenameAsync(token, OptionalName(body!.Value) ?? ""));
        });
        app.MapPost("/v1/players/names", async (HttpRequest req) =>
        {
            var body = (await ReadBody(req))!.Value;
            if (!body.TryGetProperty("ids", out var ids) || ids.ValueKind != JsonValueKind.Array)
                throw LeaderboardError.BadRequest("invalid_json", "Send {\"ids\": [\"player id\", ...]}.");
            var list = new List<string>();
            foreach (var id in ids.EnumerateArray())
            {
                if (id.ValueKind != JsonValueKind.String) throw LeaderboardError.BadRequest("invalid_json", "Every id must be a string.");
                list.Add(id.GetString()!);
            }
            return Results.Json(await book.NamesAsync(list));
        });

        app.MapGet("/v1/boards", () => Results.Json(new BoardList(BoardCatalog.All)));
        app.MapPost("/v1/boards/{boardId}/scores", async (string boardId, HttpRequest req) =>
        {
            string? token = BearerOrNull(req);
            await book.AuthenticateAsync(token);
            var body = (await ReadBody(req))!.Value;
            return Results.Json(await book.ReportAsync(token, boardId, Score(body)));
        });
        app.MapGet("/v1/boards/{boardId}/top", async (string boardId, HttpRequest req) =>
            Results.Json(await book.TopAsync(boardId, Int(req, "count"), Str(req, "pageToken"), BearerOrNull(req))));
        app.MapGet("/v1/boards/{boardId}/range", async (string boardId, HttpRequest req) =>
            Results.Json(await book.RangeAsync(boardId, Int(req, "start") ?? 1, Int(req, "count"), BearerOrNull(req))));
        app.MapGet("/v1/boards/{boardId}/previous", async (string boardId, HttpRequest req) =>
            Results.Json(await book.PreviousAsync(boardId, Int(req, "count"), BearerOrNull(req))));
        app.MapGet("/v1/boards/{boardId}/me", async (string boardId, HttpRequest req) =>
            Results.Json(await book.EntryAsync(boardId, BearerOrNull(req) ?? throw LeaderboardError.Unauthorized())));
        app.MapGet("/v1/boards/{boardId}/count", async (string boardId) => Results.Json(await book.CountAsync(boardId)));
        app.MapGet("/v1/boards/{boardId}/samples", async (string boardId, HttpRequest req) =>
            Results.Json(await book.SampleRanksAsync(boardId, Int(req, "count"))));

        static string Link(string id) => id.Length == 0 ? "/boards" : "/boards/" + Uri.EscapeDataString(id);
        app.MapGet("/boards", () => Results.Content(BoardPage.RenderIndex(Link), "text/html; charset=utf-8"));
        app.MapGet("/boards/{boardId}", async (string boardId, HttpRequest req) =>
            Results.Content(await BoardPage.RenderAsync(book, boardId, Str(req, "me"), Link), "text/html; charset=utf-8"));
        app.MapGet("/", () => Results.Redirect("/boards"));

        app.MapFallback((HttpContext ctx) => Results.Json(new ErrorBody("not_found", "No such path: " + LeaderboardError.Clip(ctx.Request.Path.Value)), statusCode: 404));
    }

    private static LeaderboardError TooLarge() => new(413, "body_too_large", "The request body is larger than " + MaxBodyBytes + " bytes.");

    private static async Task WriteError(HttpContext ctx, LeaderboardError e)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = e.Status;
        if (e.RetryAfterSec > 0) ctx.Response.Headers.RetryAfter = e.RetryAfterSec.ToString(CultureInfo.InvariantCulture);
        await ctx.Response.WriteAsJsonAsync(new ErrorBody(e.Code, e.Message));
    }

    /// <summary>The bearer token, null when there is no Authorization header; any other scheme is refused.</summary>
    private static string? BearerOrNull(HttpRequest req)
    {
        string? h = req.Headers.Authorization;
        if (h == null) return null;
        if (!h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) throw LeaderboardError.Unauthorized();
        return h["Bearer ".Length..].Trim();
    }

    /// <summary>The JSON object of the body, read up to the size limit; null when empty and allowed.</summary>
    private static async Task<JsonElement?> ReadBody(HttpRequest req, bool allowEmpty = false)
    {
        if (req.ContentLength > MaxBodyBytes) throw TooLarge();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            int length = 0;
            while (true)
            {
                int n = await req.Body.ReadAsync(buffer.AsMemory(length, MaxBodyBytes + 1 - length));
                if (n == 0) break;
                length += n;
                if (length > MaxBodyBytes) throw TooLarge();
            }
            if (length == 0)
            {
                if (allowEmpty) return null;
                throw LeaderboardError.BadRequest("invalid_json", "The request needs a JSON body.");
            }
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, length));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw LeaderboardError.BadRequest("invalid_json", "The body must be a JSON object.");
            return doc.RootElement.Clone();
        }
        catch (JsonException) { throw LeaderboardError.BadRequest("invalid_json", "The body is not valid JSON."); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private static long Score(JsonElement body)
    {
        // Only a plain JSON integer counts: 12.5, 1e3, "250" and true are refused.
        if (!body.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score))
            throw LeaderboardError.BadRequest("invalid_score", "The score must be a whole number of milliseconds from 1 to 9999.");
        return score;
    }

    private static string? OptionalName(JsonElement body)
    {
        if (!body.TryGetProperty("name", out var n) || n.ValueKind == JsonValueKind.Null) return null;
        if (n.ValueKind != JsonValueKind.String) throw LeaderboardError.BadRequest("invalid_json", "The name must be a string.");
        return n.GetString();
    }

    private static string? Str(HttpRequest req, string key) => req.Query.TryGetValue(key, out var v) ? v.ToString() : null;

    private static int? Int(HttpRequest req, string key)
    {
        string? s = Str(req, key);
        if (s == null) return null;
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw LeaderboardError.BadRequest("invalid_query", key + " must be a whole number.");
        return n;
    }
}
