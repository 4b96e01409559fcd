/*
 * Builds the leaderboard's web application: it reads the options, sets Kestrel's limits, registers
 * the shared services, proves that the store can be written, and then lays down middleware and
 * routes. A request passes the counting middleware, then the one that turns exceptions into JSON,
 * then the read limit, and then reaches its handler. The /v1 handlers check what arrives, call the
 * one shared LeaderboardBook and refuse by throwing LeaderboardError, which the second middleware
 * answers. The fallback, mapped last, tells a wrong method from an unknown path. Build hands back
 * an application that is not yet running; the caller starts it.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Routing.Template;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Quiverlight.Leaderboard.Service;

/// <summary>The HTTP face of <see cref="LeaderboardBook"/>: routes, body and query checks, JSON errors.</summary>
public static class LeaderboardApi
{
    /// <summary>
    /// ReadBody enforces this on the bytes it receives: a body of 4096 bytes passes, the 4097th
    /// byte gets a 413.
    /// </summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>The service cannot start; the message says why.</summary>
    public sealed class StartError(string message) : Exception(message);

    /// <summary>
    /// The order inside matters: services before Build, the store check before any route, and
    /// middleware from the outermost to the innermost. A store failure of a listed type leaves as
    /// StartError, which the entry point prints before exiting with code 2; other exceptions pass
    /// through as they are.
    /// </summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(ServiceOptions.SplitRepeated(args));
        // Only problems reach the log: no per-request lines, so no header or query is ever written out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var options = ServiceOptions.From(builder.Configuration);
        builder.Services.AddSingleton(options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The open internet: slow or endless requests must not hold a connection or a thread.
            k.AddServerHeader = false;
            // Sixteen times MaxBodyBytes, so ReadBody refuses an oversized body with its own JSON
            // error before Kestrel's cap is reached.
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.RequestHeadersTimeout = options.HeaderTimeout;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            // At 240 bytes per second a full body of 4096 bytes takes about 17 s; ReadBody sets
            // its own deadline, options.BodyTimeout, on top of this rate.
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        });
        // TryAdd keeps a clock that is already registered. The book, the store health and the read
        // limiter all take their time from this one service.
        builder.Services.TryAddSingleton(TimeProvider.System);
        // The factory runs when the store is first resolved, which happens inside the try block
        // below, so a store that cannot be opened becomes a StartError. Resolving it earlier would
        // let the raw exception out.
        builder.Services.AddSingleton<ILeaderboardStore>(sp =>
        {
            var config = sp.GetRequiredService<IConfiguration>();
            var storeLog = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Leaderboard");
            return StoreFactory.Open(config["store"], StoreOptions.From(config, line => storeLog.LogWarning("{Line}", line)));
        });
        builder.Services.AddHostedService<SeasonRetention>();
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddSingleton(sp => new StoreHealth(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Leaderboard"), sp.GetRequiredService<TimeProvider>()));
        // The book gets the wrapped store, which shares its StoreHealth with the error middleware
        // and /metrics. Code that resolves ILeaderboardStore directly bypasses the wrapper, so go
        // through book.Store, as the read limiter and both pings do.
        builder.Services.AddSingleton(sp => new LeaderboardBook(
            MeasuredStore.Wrap(sp.GetRequiredService<ILeaderboardStore>(), sp.GetRequiredService<StoreHealth>(), sp.GetRequiredService<ServiceMetrics>().StoreLatency),
            sp.GetRequiredService<TimeProvider>(), new BookLimits(options.RegisterLimit, options.ReportLimit)));
        // One instance for the whole process: the middleware takes from it and ReadLimitSync
        // passes its counts on, so both must see the same object.
        builder.Services.AddSingleton(sp => new ReadLimiter(sp.GetRequiredService<LeaderboardBook>().Store, sp.GetRequiredService<TimeProvider>(), options.ReadLimit));
        builder.Services.AddHostedService<ReadLimitSync>();

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Leaderboard");
        // Open the store now and write to it once: a bad --store, or one that cannot be written (read-only file,
        // full disk, a replica), fails at start with its reason, not on the first report.
        try
        {
            var store = app.Services.GetRequiredService<LeaderboardBook>().Store;
            // Blocking is acceptable here because no request is being served yet.
            // GetAwaiter().GetResult() rethrows the store's own exception, where Wait() would wrap
            // it in an AggregateException that the filter below does not match.
            store.PingAsync(write: true).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ArgumentException or StackExchange.Redis.RedisException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or StoreOpenException)
        {
            throw new StartError("cannot open the store " + Describe(app.Configuration["store"]) + " for writing: " + e.Message);
        }
        log.LogInformation("Leaderboard: store {Store}", Describe(app.Configuration["store"]));

        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        var health = app.Services.GetRequiredService<StoreHealth>();
        // Outermost, so the status it counts is the one the error middleware has already written.
        // Placed further in, it would see a refused request as an exception passing by, with the
        // status still at 200.
        app.Use(async (ctx, next) =>
        {
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            try { await next(ctx); }
            finally
            {
                // The label is the route template, such as /v1/boards/{boardId}/top, not the path
                // asked for, so the number of label values does not grow with the ids clients
                // send.
                string route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "other";
                // The fallback's catch-all template starts with {*, so its requests share the
                // label "other" with those that matched no endpoint.
                if (route.StartsWith("{*", StringComparison.Ordinal)) route = "other";
                metrics.Requests.WithLabels(route, KnownMethods.Contains(ctx.Request.Method) ? ctx.Request.Method : "other", ctx.Response.StatusCode.ToString(CultureInfo.InvariantCulture)).Inc();
            }
        });
        // Specific catches come before general ones. The first two leave the check for a started
        // response to WriteError; the other two test it in their filters, so once part of a
        // response is out the exception goes on to the server instead of being swallowed.
        app.Use(async (ctx, next) =>
        {
            try { await next(ctx); }
            catch (LeaderboardError e) { await WriteError(ctx, e, metrics); }
            catch (BadHttpRequestException e) { await WriteError(ctx, FromBadRequest(e), metrics); }
            catch (Exception e) when (StoreHealth.IsUnavailable(e) && !ctx.Response.HasStarted)
            {
                // Logged once per outage by the store's watcher, not here per request.
                health.Failed(e);
                await WriteError(ctx, StoreDown(), metrics);
            }
            catch (Exception e) when (!ctx.Response.HasStarted)
            {
                // The exception's type and message go to the log, while the client gets a fixed
                // text that reveals nothing of the cause.
                log.LogError("Leaderboard: {Path} failed: {Type}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
                await WriteError(ctx, new LeaderboardError(500, "server_error", "The leaderboard failed to answer; try again later."), metrics);
            }
        });
        var reads = app.Services.GetRequiredService<ReadLimiter>();
        // Must stay inside the error middleware, because it refuses by throwing. TryTake comes
        // last in the condition, so a request to /healthz or a POST uses up none of the address's
        // allowance. StartsWithSegments compares whole segments: /v1/boards counts, /v10 does not.
        app.Use((ctx, next) =>
        {
            // Reads per address: what a player's screens ask is far below the limit, a scraper is not.
            if (HttpMethods.IsGet(ctx.Request.Method) && (ctx.Request.Path.StartsWithSegments("/v1") || ctx.Request.Path.StartsWithSegments("/boards"))
                && !reads.TryTake(ClientAddress.Of(ctx, options.TrustedProxies), out int wait))
                throw new LeaderboardError(429, "rate_limited", "Too many requests from this address; try again in " + wait + " s.") { RetryAfterSec = wait, Reason = "read" };
            return next(ctx);
        });
        // Mapped before MapRoutes, which takes its list of known paths at its end: in the other
        // order a POST to /healthz would get a 404 instead of a 405.
        MapHealth(app, metrics, health);
        MapRoutes(app, log, options);
        return app;
    }

    private static string Describe(string? store) => StoreFactory.Describe(store);

    /// <summary>Liveness, readiness and the metrics: none of them counted against an address or logged.</summary>
    private static void MapHealth(WebApplication app, ServiceMetrics metrics, StoreHealth health)
    {
        var book = app.Services.GetRequiredService<LeaderboardBook>();
        // Does not touch the store, so an outage there does not make the process look dead;
        // /readyz is the one that reports it.
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/readyz", async (HttpResponse resp) =>
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // WaitAsync gives up waiting after two seconds even if the ping itself goes on, so
                // a hanging store still yields a 503.
                await book.Store.PingAsync(write: false).WaitAsync(cts.Token);
                return Results.Text("ready\n");
            }
            catch (Exception e) when (StoreHealth.IsUnavailable(e) || e is OperationCanceledException or TimeoutException)
            {
                resp.Headers.RetryAfter = StoreHealth.RetryAfterSec.ToString(CultureInfo.InvariantCulture);
                return Results.Text("the store is not answering\n", statusCode: 503);
            }
        });
        app.MapGet("/metrics", async (HttpResponse resp) =>
        {
            // Set at each scrape from the current health, so nothing has to update the gauge when
            // the store goes down or comes back.
            metrics.StoreUp.Set(health.IsDown ? 0 : 1);
            resp.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await metrics.Registry.CollectAndExportAsTextAsync(resp.Body);
        });
    }

    private static void MapRoutes(WebApplication app, ILogger log, ServiceOptions options)
    {
        var book = app.Services.GetRequiredService<LeaderboardBook>();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();

        app.MapPost("/v1/players", async (HttpRequest req) =>
        {
            var body = await ReadBody(req, options, allowEmpty: true);
            // An empty body, an object without a name and {"name": null} all give null here.
            string? name = body is { } b ? OptionalName(b) : null;
            var reg = await book.RegisterAsync(name, ClientAddress.Of(req.HttpContext, options.TrustedProxies));
            metrics.Registrations.Inc();
            log.LogInformation("Leaderboard: registered player {Id}", reg.PlayerId);
            return Results.Json(reg, statusCode: StatusCodes.Status201Created);
        });
        app.MapGet("/v1/players/me", async (HttpRequest req) => Results.Json(await book.MeAsync(BearerOrNull(req))));
        app.MapPut("/v1/players/me/name", async (HttpRequest req) =>
        {
            string? token = BearerOrNull(req);
            // Checked before the body is read, so a caller with a bad token is refused without the
            // server waiting for an upload.
            await book.AuthenticateAsync(token);
            var body = await ReadBody(req, options);
            // Without allowEmpty, ReadBody throws on an empty body, so the value is there. A
            // missing or null name becomes an empty string, which leaves the verdict to
            // RenameAsync.
            return Results.Json(await book.RenameAsync(token, OptionalName(body!.Value) ?? ""));
        });
        app.MapPost("/v1/players/names", async (HttpRequest req) =>
        {
            var body = (await ReadBody(req, options))!.Value;
            if (!body.TryGetProperty("ids", out var ids) || ids.ValueKind != JsonValueKind.Array)
                throw LeaderboardError.BadRequest("invalid_json", "Send {\"ids\": [\"player id\", ...]}.");
            // The body limit bounds this list too: even with empty strings, 4096 bytes hold about
            // 1,360 ids.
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
            var body = (await ReadBody(req, options))!.Value;
            // Score and PlayedAt run before the call, so a malformed number is refused without
            // reaching ReportAsync.
            var result = await book.ReportAsync(token, boardId, Score(body), PlayedAt(body));
            // Counted after the report succeeds, and labelled with the board id from the result
            // rather than the text in the path.
            metrics.Reports.WithLabels(result.BoardId, result.Improved ? "true" : "false").Inc();
            return Results.Json(result);
        });
        app.MapGet("/v1/boards/{boardId}/top", async (string boardId, HttpRequest req) =>
            Results.Json(await book.TopAsync(boardId, Int(req, "count"), Str(req, "pageToken"), BearerOrNull(req))));
        app.MapGet("/v1/boards/{boardId}/range", async (string boardId, HttpRequest req) =>
            Results.Json(await book.RangeAsync(boardId, Int(req, "start") ?? 1, Int(req, "count"), BearerOrNull(req))));
        app.MapGet("/v1/boards/{boardId}/previous", async (string boardId, HttpRequest req) =>
            Results.Json(await book.PreviousAsync(boardId, Int(req, "count"), BearerOrNull(req))));
        // Unlike the other board reads, this one needs a token: a missing header is refused here
        // instead of being passed on as null.
        app.MapGet("/v1/boards/{boardId}/me", async (string boardId, HttpRequest req) =>
            Results.Json(await book.EntryAsync(boardId, BearerOrNull(req) ?? throw LeaderboardError.Unauthorized())));
        app.MapGet("/v1/boards/{boardId}/count", async (string boardId) => Results.Json(await book.CountAsync(boardId)));
        app.MapGet("/v1/boards/{boardId}/samples", async (string boardId, HttpRequest req) =>
            Results.Json(await book.SampleRanksAsync(boardId, Int(req, "count"))));

        // Escaping keeps an id within one path segment: "a/b" becomes /boards/a%2Fb.
        static string Link(string id) => id.Length == 0 ? "/boards" : "/boards/" + Uri.EscapeDataString(id);
        app.MapGet("/boards", (HttpResponse resp) => Html(resp, BoardPage.RenderIndex(Link)));
        app.MapGet("/boards/{boardId}", async (string boardId, HttpRequest req) =>
            Html(req.HttpContext.Response, await BoardPage.RenderAsync(book, boardId, Str(req, "me"), Link)));
        app.MapGet("/", () => Results.Redirect("/boards"));

        // A snapshot of what is mapped so far. A route added below this point would be missing
        // from it, and a wrong method on that route would get a 404.
        var known = KnownRoutes(app);
        app.MapFallback((HttpContext ctx) =>
        {
            // A known path asked with another method is 405 with the methods it takes, not a missing page.
            var allow = known.Where(r => r.Matcher.TryMatch(ctx.Request.Path, new RouteValueDictionary())).SelectMany(r => r.Methods).Distinct().ToList();
            if (allow.Count > 0)
            {
                ctx.Response.Headers.Allow = string.Join(", ", allow);
                // A method name longer than ten characters is not echoed back. A DELETE on
                // /v1/boards answers "DELETE is not allowed here; use GET."
                return Results.Json(new ErrorBody("method_not_allowed", ctx.Request.Method.Length > 10 ? "This method is not allowed here." : ctx.Request.Method + " is not allowed here; use " + string.Join(" or ", allow) + "."), statusCode: 405);
            }
            return Results.Json(new ErrorBody("not_found", "No such path: " + LeaderboardError.Clip(ctx.Request.Path.Value)), statusCode: 404);
        });
    }

    /// <summary>
    /// Holds the parsed template, so the fallback does not parse it again for each request.
    /// </summary>
    private sealed record KnownRoute(TemplateMatcher Matcher, IReadOnlyList<string> Methods);

    /// <summary>Every mapped path with its methods, grouped by template.</summary>
    private static List<KnownRoute> KnownRoutes(WebApplication app)
    {
        var routes = ((IEndpointRouteBuilder)app).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()
            .Select(e => (Template: e.RoutePattern.RawText ?? "", Methods: e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? Array.Empty<string>()))
            .Where(e => e.Methods.Count > 0)
            .GroupBy(e => e.Template, StringComparer.OrdinalIgnoreCase);
        // Templates that differ only in case share one entry, as routing ignores case too, and
        // their methods are merged. Endpoints without method metadata were dropped above, since
        // they have nothing to put in an Allow header.
        return routes.Select(g => new KnownRoute(new TemplateMatcher(TemplateParser.Parse(g.Key), new RouteValueDictionary()),
            g.SelectMany(e => e.Methods).Distinct().ToList())).ToList();
    }

    /// <summary>The board pages show player names: a strict policy keeps any script or frame out, whatever a name holds.</summary>
    private static IResult Html(HttpResponse resp, string html)
    {
        var h = resp.Headers;
        h.ContentSecurityPolicy = BoardPage.ContentSecurityPolicy;
        h.XFrameOptions = "DENY";
        h["Referrer-Policy"] = "no-referrer";
        h["Cross-Origin-Opener-Policy"] = "same-origin";
        h["Permissions-Policy"] = "camera=(), microphone=(), geolocation=()";
        h.CacheControl = "no-cache";
        return Results.Content(html, "text/html; charset=utf-8");
    }

    /// <summary>
    /// Three statuses get their own error code. Any other 4xx keeps its status under bad_request,
    /// and anything outside that range becomes 400: a 415 stays 415, a 500 turns into 400.
    /// </summary>
    private static LeaderboardError FromBadRequest(BadHttpRequestException e) => e.StatusCode switch
    {
        StatusCodes.Status413PayloadTooLarge => TooLarge(),
        StatusCodes.Status408RequestTimeout => SlowBody(),
        StatusCodes.Status431RequestHeaderFieldsTooLarge => new(431, "headers_too_large", "The request headers are too large."),
        _ => MalformedHttp(e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400),
    };

    private static LeaderboardError MalformedHttp(int status = 400) => new(status, "bad_request", "The request is not well-formed HTTP.");

    private static LeaderboardError SlowBody() => new(408, "request_timeout", "The request body arrived too slowly.");

    private static LeaderboardError TooLarge() => new(413, "body_too_large", "The request body is larger than " + MaxBodyBytes + " bytes.");

    /// <summary>Label values stay few: a client may send any method name.</summary>
    private static readonly HashSet<string> KnownMethods = new(StringComparer.Ordinal) { "GET", "HEAD", "POST", "PUT", "DELETE", "PATCH", "OPTIONS" };

    public static LeaderboardError StoreDown() => new(503, "store_unavailable", "The leaderboard's store is not answering; try again shortly.")
    { RetryAfterSec = StoreHealth.RetryAfterSec };

    private static async Task WriteError(HttpContext ctx, LeaderboardError e, ServiceMetrics metrics)
    {
        // Once the headers are sent, neither status nor body can change, so the error is dropped
        // here and not counted either.
        if (ctx.Response.HasStarted) return;
        // The reason refines the code in the metric alone: a read refusal counts as
        // rate_limited_read, while the client sees rate_limited.
        metrics.Refusals.WithLabels(e.Reason == null ? e.Code : e.Code + "_" + e.Reason).Inc();
        // Drops whatever status and headers the failed handler had set. That includes the nosniff
        // header from the outer middleware, which is why it is set again.
        ctx.Response.Clear();
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        ctx.Response.StatusCode = e.Status;
        if (e.RetryAfterSec > 0) ctx.Response.Headers.RetryAfter = e.RetryAfterSec.ToString(CultureInfo.InvariantCulture);
        await ctx.Response.WriteAsJsonAsync(new ErrorBody(e.Code, e.Message));
    }

    /// <summary>The bearer token, null when there is no Authorization header; any other scheme is refused.</summary>
    private static string? BearerOrNull(HttpRequest req)
    {
        string? h = req.Headers.Authorization;
        if (h == null) return null;
        // The scheme is matched without regard to case, so "bearer abc" gives "abc", while "Basic
        // abc" is a 401 even on routes where the token is optional.
        if (!h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) throw LeaderboardError.Unauthorized();
        return h["Bearer ".Length..].Trim();
    }

    /// <summary>The JSON object of the body, read up to the size limit; null when empty and allowed.</summary>
    private static async Task<JsonElement?> ReadBody(HttpRequest req, ServiceOptions options, bool allowEmpty = false)
    {
        // A quick refusal by the declared length. A chunked request declares none, the comparison
        // with null is false, and the loop below does the counting.
        if (req.ContentLength > MaxBodyBytes) throw TooLarge();
        // The one extra byte shows an overrun without reading the rest. The pool may return a
        // larger array, so the limits below use MaxBodyBytes and not the buffer's length.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        // The whole body within a time limit: a trickle of one byte now and then must not hold the request open.
        // Not every transport honours a cancelled read, so the read races the deadline.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(req.HttpContext.RequestAborted);
        // Started once, outside the loop, so it covers the whole body; a new delay per read would
        // let a slow sender go on for as long as bytes kept trickling in.
        var deadline = Task.Delay(options.BodyTimeout, stop.Token);
        // A read given up may still write into the buffer: then it is not handed back to the pool.
        bool abandoned = false;
        try
        {
            int length = 0;
            while (true)
            {
                // The slice has at least one byte, since a length above MaxBodyBytes has already
                // thrown. An empty slice could read 0 bytes and pass for the end of the body.
                var read = req.Body.ReadAsync(buffer.AsMemory(length, MaxBodyBytes + 1 - length), stop.Token).AsTask();
                if (await Task.WhenAny(read, deadline) != read)
                {
                    stop.Cancel();
                    abandoned = true;
                    // Nobody awaits this read any more; looking at its exception keeps a late
                    // failure from surfacing as an unobserved task exception.
                    _ = read.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                    throw SlowBody();
                }
                int n = await read;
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
            // The document reads straight from the rented buffer. Clone copies the element out
            // before the document is disposed and the buffer goes back to the pool; without it
            // callers would read memory that another request may be using.
            return doc.RootElement.Clone();
        }
        catch (JsonException) { throw LeaderboardError.BadRequest("invalid_json", "The body is not valid JSON."); }
        // Kestrel reports some broken framings (a chunk size past 64 bits) as a plain I/O error of the body.
        catch (IOException) when (!req.HttpContext.RequestAborted.IsCancellationRequested) { throw MalformedHttp(); }
        finally
        {
            // Also ends the delay behind the deadline, so a body read quickly leaves no timer
            // running until BodyTimeout.
            stop.Cancel();
            if (!abandoned) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// A missing score and one too large for a long get the same error as a wrong type. The sign is
    /// not checked here: -5 goes on to ReportAsync.
    /// </summary>
    private static long Score(JsonElement body)
    {
        // Only a plain JSON integer counts: 12.5, 1e3, "250" and true are refused.
        if (!body.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score))
            throw LeaderboardBook.InvalidScore();
        return score;
    }

    /// <summary>
    /// Missing and null both mean that no time was given; 0 is accepted and -1 is refused.
    /// </summary>
    private static long? PlayedAt(JsonElement body)
    {
        if (!body.TryGetProperty("playedAtMs", out var p) || p.ValueKind == JsonValueKind.Null) return null;
        if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt64(out long ms) || ms < 0)
            throw LeaderboardError.BadRequest("invalid_played_at", "playedAtMs must be a whole number of milliseconds since 1970 UTC.");
        return ms;
    }

    /// <summary>
    /// Null means no name was sent, while an empty string comes back as it is, so callers can tell
    /// the two apart.
    /// </summary>
    private static string? OptionalName(JsonElement body)
    {
        if (!body.TryGetProperty("name", out var n) || n.ValueKind == JsonValueKind.Null) return null;
        if (n.ValueKind != JsonValueKind.String) throw LeaderboardError.BadRequest("invalid_json", "The name must be a string.");
        // Bytes that are not UTF-8, or an escaped lone surrogate, cannot become a name.
        try { return n.GetString(); }
        catch (InvalidOperationException) { throw LeaderboardError.BadRequest("invalid_text", "The name is not valid UTF-8 text."); }
    }

    /// <summary>
    /// A key given twice comes back joined by a comma: count=1&amp;count=2 yields "1,2", which Int
    /// then refuses.
    /// </summary>
    private static string? Str(HttpRequest req, string key) => req.Query.TryGetValue(key, out var v) ? v.ToString() : null;

    private static int? Int(HttpRequest req, string key)
    {
        string? s = Str(req, key);
        if (s == null) return null;
        // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" are refused, as are an
        // empty value and 2147483648, which is past the int range.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw LeaderboardError.BadRequest("invalid_query", key + " must be a whole number.");
        return n;
    }
}
