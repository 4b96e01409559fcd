/*
 * Turns each call into one request under /v1 and reads the JSON answer into a typed result. The
 * public request methods choose only the verb, path, body and token; SendAsync does the sending,
 * the time limit and the mapping of failures to status and code. Cancellation by the caller is the
 * exception to that mapping: it surfaces as OperationCanceledException. BoardPageUrlAsync only
 * composes an address and sends nothing.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Quiverlight.Leaderboard;

/// <summary>The service's HTTP API. Every request has a time limit; failures come back as <see cref="LeaderboardError"/>.</summary>
public sealed class LeaderboardHttpClient : ILeaderboardClient
{
    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    private readonly HttpClient mHttp;
    private readonly bool mOwnsHttp;

    /// <summary>
    /// HttpClient's own timeout is switched off, because its default would cut short a longer
    /// limit; the timer in SendAsync is then the only one. The client made here is owned, so
    /// Dispose releases it.
    /// </summary>
    public LeaderboardHttpClient(string baseUrl, TimeSpan timeout) : this(new HttpClient { Timeout = Timeout.InfiniteTimeSpan }, baseUrl, timeout, true) { }

    /// <summary>
    /// A client passed in keeps its own Timeout, so whichever limit is shorter ends the request.
    /// </summary>
    public LeaderboardHttpClient(HttpClient http, string baseUrl, TimeSpan timeout, bool ownsHttp = false)
    {
        mHttp = http;
        mOwnsHttp = ownsHttp;
        // Paths start with a slash, so one left at the end of the base would give "//v1".
        Address = baseUrl.TrimEnd('/');
        TimeLimit = timeout;
    }

    public string Address { get; }
    public TimeSpan TimeLimit { get; }

    /// <summary>
    /// Keeps a caller's value inside its own path segment or query value: "a/b" becomes "a%2Fb" and
    /// adds no segment.
    /// </summary>
    private static string Esc(string s) => Uri.EscapeDataString(s);

    private async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, string? token, CancellationToken ct)
    {
        // Fires on the caller's cancellation or on the time limit, whichever comes first. The
        // filters below look at ct alone to tell the two apart: if ct is not cancelled, it was the
        // limit, reported as 408.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(TimeLimit);
        using var req = new HttpRequestMessage(method, Address + path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The parameter is declared as object, so the runtime type is passed to select what gets
        // serialized. A null body sends no content.
        if (body != null) req.Content = JsonContent.Create(body, body.GetType(), options: JsonOptions);
        HttpResponseMessage resp;
        try { resp = await mHttp.SendAsync(req, cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        { throw new LeaderboardError(408, "timeout", "The leaderboard did not answer within " + TimeLimit.TotalSeconds + " s."); }
        catch (HttpRequestException e)
        { throw new LeaderboardError(0, "network", "The leaderboard cannot be reached: " + e.Message); }
        using (resp)
        {
            try
            {
                // A body of JSON null deserializes to null and becomes the 502 here; a body with
                // no JSON at all raises JsonException and becomes the 502 below.
                if (resp.IsSuccessStatusCode)
                    return await resp.Content.ReadFromJsonAsync<T>(JsonOptions, cts.Token).ConfigureAwait(false)
                        ?? throw new LeaderboardError(502, "bad_answer", "The leaderboard sent an empty answer.");
                ErrorBody? err = null;
                // An error answer may carry no readable JSON. Parse failures are swallowed so that
                // the status still reaches the caller: a 503 with an unreadable body gets the code
                // "http_503" and the reason phrase as its message.
                try { err = await resp.Content.ReadFromJsonAsync<ErrorBody>(JsonOptions, cts.Token).ConfigureAwait(false); }
                catch (JsonException) { }
                catch (NotSupportedException) { }
                // Delta is set only when Retry-After gives seconds; a date, or no header, yields
                // 0.
                throw new LeaderboardError((int)resp.StatusCode, err?.Error ?? "http_" + (int)resp.StatusCode, err?.Message ?? resp.ReasonPhrase ?? "")
                { RetryAfterSec = resp.Headers.RetryAfter?.Delta is { } wait ? (int)Math.Ceiling(wait.TotalSeconds) : 0 };
            }
            catch (JsonException e) { throw new LeaderboardError(502, "bad_answer", "The leaderboard sent an answer that is not understood: " + e.Message); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            { throw new LeaderboardError(408, "timeout", "The leaderboard did not answer within " + TimeLimit.TotalSeconds + " s."); }
            catch (HttpRequestException e) { throw new LeaderboardError(0, "network", "The leaderboard connection broke: " + e.Message); }
        }
    }

    public Task<Registration> RegisterAsync(string? name, CancellationToken ct = default) =>
        SendAsync<Registration>(HttpMethod.Post, "/v1/players", new NameBody(name), null, ct);

    public Task<PlayerInfo> MeAsync(string token, CancellationToken ct = default) =>
        SendAsync<PlayerInfo>(HttpMethod.Get, "/v1/players/me", null, token, ct);

    public Task<PlayerInfo> RenameAsync(string token, string name, CancellationToken ct = default) =>
        SendAsync<PlayerInfo>(HttpMethod.Put, "/v1/players/me/name", new NameBody(name), token, ct);

    public Task<ReportResult> ReportAsync(string token, string boardId, long score, CancellationToken ct = default) =>
        ReportAsync(token, boardId, score, null, ct);

    public Task<ReportResult> ReportAsync(string token, string boardId, long score, long? playedAtMs, CancellationToken ct = default) =>
        SendAsync<ReportResult>(HttpMethod.Post, "/v1/boards/" + Esc(boardId) + "/scores", new ScoreBody(score, playedAtMs), token, ct);

    public Task<ScorePage> TopAsync(string boardId, int count, string? pageToken, string? token, CancellationToken ct = default) =>
        SendAsync<ScorePage>(HttpMethod.Get, "/v1/boards/" + Esc(boardId) + "/top?count=" + count + (pageToken == null ? "" : "&pageToken=" + Esc(pageToken)), null, token, ct);

    public Task<ScorePage> RangeAsync(string boardId, long start, int count, string? token, CancellationToken ct = default) =>
        SendAsync<ScorePage>(HttpMethod.Get, "/v1/boards/" + Esc(boardId) + "/range?start=" + start + "&count=" + count, null, token, ct);

    public Task<ScorePage> PreviousAsync(string boardId, int count, string? token, CancellationToken ct = default) =>
        SendAsync<ScorePage>(HttpMethod.Get, "/v1/boards/" + Esc(boardId) + "/previous?count=" + count, null, token, ct);

    public Task<RankSamples> SampleRanksAsync(string boardId, int count, CancellationToken ct = default) =>
        SendAsync<RankSamples>(HttpMethod.Get, "/v1/boards/" + Esc(boardId) + "/samples?count=" + count, null, null, ct);

    public Task<NameList> NamesAsync(IReadOnlyList<string> ids, CancellationToken ct = default) =>
        SendAsync<NameList>(HttpMethod.Post, "/v1/players/names", new NameQuery(ids), null, ct);

    /// <summary>
    /// The task is already complete and ct is not used. An empty boardId gives the address ending
    /// in "/boards"; board "x" with player "p1" gives "/boards/x?me=p1".
    /// </summary>
    public Task<string> BoardPageUrlAsync(string boardId, string? playerId, CancellationToken ct = default) =>
        Task.FromResult(Address + "/boards" + (boardId.Length == 0 ? "" : "/" + Esc(boardId)) + (playerId == null ? "" : "?me=" + Esc(playerId)));

    public void Dispose()
    {
        if (mOwnsHttp) mHttp.Dispose();
    }
}
