/*
 * Checks the leaderboard service from the outside, as a client meets it. Requests that are valid
 * HTTP go to a ServiceHost, where a table of refused inputs is paired with the nearest values that
 * are accepted. Broken framing, slow bodies and connection limits need a KestrelHost, because the
 * real server deals with them while it reads the socket. Each test case starts its own host, so
 * finding no scores after a refusal speaks for that one request.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

public class LeaderboardApiTests
{
    /// <summary>
    /// A board with seasons, which the season_closed row and the period checks rely on;
    /// NormalAllTime has none and answers no_seasons.
    /// </summary>
    private const string Board = BoardCatalog.Normal;

    /// <summary>
    /// Reads an error answer as its status and code, such as (400, "invalid_score"). It also
    /// requires a message that is not blank, so each caller checks that the error explains itself.
    /// A body that is not JSON throws and fails the test.
    /// </summary>
    private static async Task<(int Status, string Code)> ErrorOf(HttpResponseMessage resp)
    {
        string text = await resp.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        Assert.False(string.IsNullOrWhiteSpace(doc.RootElement.GetProperty("message").GetString()));
        return ((int)resp.StatusCode, doc.RootElement.GetProperty("error").GetString()!);
    }

    /// <summary>
    /// Must be the start of the season that holds the host's clock. One millisecond less is Sunday
    /// 23:59:59.999 UTC, already the season before, and moving the clock to another week would
    /// break the rows and checks built on this value.
    /// </summary>
    private static readonly long SeasonStartMs = new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// Many rows sit just outside a limit: scores 99 and 10000 are refused while 100 and 9999 pass
    /// in the next test, and counts 0 and 101 are refused while 100 passes. Others hold the right
    /// value in the wrong form: 2.5e2 and "250" both mean 250, yet only a plain integer is a score.
    /// Rows that expect 401 carry an otherwise valid request, so only the token can be the cause.
    /// </summary>
    public static TheoryData<string, string, string?, string, int, string> BadRequests() => new()
    {
        // method, path, body, auth ("ok" = the player's token, "wrong" = a well-formed token with a wrong secret), status, code
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":0}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":1}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":99}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + BoardCatalog.ThreeTimesAllTime + "/scores", "{\"score\":99}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250,\"playedAtMs\":\"today\"}", "ok", 400, "invalid_played_at" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250,\"playedAtMs\":-1}", "ok", 400, "invalid_played_at" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250,\"playedAtMs\":1.5}", "ok", 400, "invalid_played_at" },
        // The host's clock stands on Wednesday 2026-12-23; the season began on Monday 2026-12-21 00:00 UTC.
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250,\"playedAtMs\":" + (SeasonStartMs - 1) + "}", "ok", 409, "season_closed" },
        { "GET", "/v1/boards/" + Board + "/scores", null, "ok", 405, "method_not_allowed" },
        { "DELETE", "/v1/players/me/name", null, "ok", 405, "method_not_allowed" },
        { "PUT", "/v1/players", "{}", "", 405, "method_not_allowed" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":10000}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":-250}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250.5}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":2.5e2}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":\"250\"}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":99999999999999999999}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{}", "ok", 400, "invalid_score" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":", "ok", 400, "invalid_json" },
        { "POST", "/v1/boards/" + Board + "/scores", "[250]", "ok", 400, "invalid_json" },
        { "POST", "/v1/boards/" + Board + "/scores", "", "ok", 400, "invalid_json" },
        { "POST", "/v1/boards/nope/scores", "{\"score\":250}", "ok", 404, "unknown_board" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250}", "", 401, "unauthorized" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250}", "wrong", 401, "unauthorized" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250}", "Bearer nonsense", 401, "unauthorized" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250}", "Basic dXNlcjpwYXNz", 401, "unauthorized" },
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":250,\"pad\":\"" + new string('x', 5000) + "\"}", "ok", 413, "body_too_large" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"\"}", "ok", 400, "name_empty" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"   \"}", "ok", 400, "name_empty" },
        { "PUT", "/v1/players/me/name", "{}", "ok", 400, "name_empty" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"abcdefghijklmnopqrstu\"}", "ok", 400, "name_too_long" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"a\\u0007b\"}", "ok", 400, "name_control_chars" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"a\\nb\"}", "ok", 400, "name_control_chars" },
        { "PUT", "/v1/players/me/name", "{\"name\":42}", "ok", 400, "invalid_json" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"a\u202Eb\"}", "ok", 400, "name_control_chars" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"\u2067Ann\u2069\"}", "ok", 400, "name_control_chars" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"\u200B\u2060\u3164\"}", "ok", 400, "name_empty" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"\u0301\u0308\u0301\"}", "ok", 400, "name_empty" },
        // 20 graphemes, but 1,820 UTF-16 units of stacked marks.
        { "PUT", "/v1/players/me/name", "{\"name\":\"" + string.Concat(Enumerable.Repeat("e" + new string('\u0301', 90), 20)) + "\"}", "ok", 400, "name_too_long" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"a\\ud800b\"}", "ok", 400, "invalid_text" },
        { "PUT", "/v1/players/me/name", "latin1:{\"name\":\"a\u00ffb\"}", "ok", 400, "invalid_text" },
        { "POST", "/v1/players", "latin1:{\"name\":\"\u00c3\u0028\"}", "", 400, "invalid_text" },
        { "PUT", "/v1/players/me/name", "{\"name\":\"Eve\"}", "wrong", 401, "unauthorized" },
        { "POST", "/v1/players", "{\"name\":\"abcdefghijklmnopqrstu\"}", "", 400, "name_too_long" },
        { "GET", "/v1/boards/" + Board + "/top?count=0", null, "", 400, "invalid_query" },
        { "GET", "/v1/boards/" + Board + "/top?count=101", null, "", 400, "invalid_query" },
        { "GET", "/v1/boards/" + Board + "/top?count=ten", null, "", 400, "invalid_query" },
        { "GET", "/v1/boards/" + Board + "/top?pageToken=bm9wZQ", null, "", 400, "invalid_page_token" },
        { "GET", "/v1/boards/" + Board + "/range?start=0", null, "", 400, "invalid_query" },
        { "GET", "/v1/boards/" + Board + "/top", null, "wrong", 401, "unauthorized" },
        { "GET", "/v1/boards/" + Board + "/me", null, "", 401, "unauthorized" },
        { "GET", "/v1/boards/" + BoardCatalog.NormalAllTime + "/previous", null, "", 400, "no_seasons" },
        { "GET", "/v1/boards/nope/top", null, "", 404, "unknown_board" },
        { "GET", "/boards/nope", null, "", 404, "unknown_board" },
        { "POST", "/v1/players/names", "{\"ids\":\"p1\"}", "", 400, "invalid_json" },
        { "GET", "/v1/nowhere", null, "", 404, "not_found" },
    };

    /// <summary>
    /// Ann is registered before each row, so there is a real token to send and a name that a
    /// refused request could wrongly change.
    /// </summary>
    [Theory, MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_clear_json_error_and_stores_nothing(string method, string path, string? body, string auth, int status, string code)
    {
        using var host = new ServiceHost();
        var me = await host.RegisterAsync("Ann");
        // The wrong token keeps Ann's real id and replaces only the part after the dot, so it
        // fails on the secret and not on an unknown player. Values without a case here, such as
        // "Bearer nonsense", are sent as they stand.
        string? header = auth switch
        {
            "ok" => "Bearer " + me.Token,
            "wrong" => "Bearer " + me.PlayerId + "." + new string('A', 43),
            "" => null,
            _ => auth,
        };
        var resp = await host.SendAsync(new HttpMethod(method), path, body, header);
        Assert.Equal((status, code), await ErrorOf(resp));
        Assert.StartsWith("application/json", resp.Content.Headers.ContentType!.ToString());
        // HTTP requires a 405 answer to list the methods that the path does accept.
        if (status == 405) Assert.NotEmpty(resp.Content.Headers.Allow);

        var api = host.Api();
        // The status alone would not show a request that was refused after it had been stored, so
        // the board and the name are read back through the normal client.
        Assert.Equal(0, (await api.TopAsync(Board, 30, null, null)).Total);
        Assert.Equal("Ann", (await api.MeAsync(me.Token)).Name);
    }

    [Fact]
    public async Task The_edges_of_what_is_accepted_are_accepted()
    {
        using var host = new ServiceHost();
        var api = host.Api();
        var me = await api.RegisterAsync(null);
        // Registering without a name is allowed; the service then makes one up, with four digits.
        Assert.Matches(@"^Player \d{4}$", me.Name);
        // The slowest score goes in first, so that 100, the other end of the range, counts as an
        // improvement: lower is better.
        Assert.Equal(9999, (await api.ReportAsync(me.Token, Board, 9999)).Best);
        var r = await api.ReportAsync(me.Token, Board, 100);
        Assert.Equal((100L, true), (r.Best, r.Improved));
        Assert.Equal("Ann", (await api.RenameAsync(me.Token, "  Ann ")).Name);
        // Ten kana and ten emoji are 20 graphemes but 30 UTF-16 units, since each emoji takes two.
        // A limit counted in units would refuse this name, while 21 plain letters are refused in
        // the table above.
        string twenty = new string('あ', 10) + string.Concat(Enumerable.Repeat("😀", 10));
        Assert.Equal(twenty, (await api.RenameAsync(me.Token, twenty)).Name);
        Assert.Equal(twenty, (await api.MeAsync(me.Token)).Name);
        // A count of 100 is the largest allowed. The player has reported twice but holds one row,
        // at rank 1 with the better score.
        var page = await api.TopAsync(Board, 100, null, me.Token);
        Assert.Equal(new ScoreRow(1, 100, me.PlayerId), page.Me);

        // A forged token at the last rank there is reads an empty page instead of overflowing.
        string far = PageTokens.Encode(Board, SeasonStartMs, long.MaxValue);
        // The total still counts the one player on the board; only the page is empty, and no token
        // leads on from it.
        var end = await api.TopAsync(Board, 100, far, null);
        Assert.Equal((1L, 0, (string?)null), (end.Total, end.Entries.Count, end.NextPageToken));
    }

    /// <summary>
    /// Offsets are milliseconds from the season's start. The host's clock stands two days in, so
    /// one day is in the past and 30 days lie in the future, beyond the season's own end.
    /// </summary>
    [Theory]
    [InlineData(0L, 400L)]               // the first instant of the season
    [InlineData(86_400_000L, 300L)]      // played a day in
    [InlineData(30 * 86_400_000L, 200L)] // a clock running ahead: counted as now
    public async Task A_time_played_in_this_season_is_filed_in_it(long sinceSeasonStartMs, long score)
    {
        using var host = new ServiceHost();
        var me = await host.RegisterAsync("Ann");
        var resp = await host.SendAsync(HttpMethod.Post, "/v1/boards/" + Board + "/scores",
            "{\"score\":" + score + ",\"playedAtMs\":" + (SeasonStartMs + sinceSeasonStartMs) + "}", "Bearer " + me.Token);
        var result = (await resp.Content.ReadFromJsonAsync<ReportResult>(LeaderboardHttpClient.JsonOptions))!;
        // The period must be the current season for the future time too; filing it by the time
        // sent would give a later one.
        Assert.Equal((score, SeasonStartMs), (result.Best, result.PeriodStartMs));
        Assert.Equal(score, (await host.Api().TopAsync(Board, 1, null, me.Token)).Me!.Score);
        // An all-time board has no season to close: an old time is kept.
        var allTime = await host.SendAsync(HttpMethod.Post, "/v1/boards/" + BoardCatalog.NormalAllTime + "/scores",
            "{\"score\":" + score + ",\"playedAtMs\":1000}", "Bearer " + me.Token);
        Assert.Equal(HttpStatusCode.OK, allTime.StatusCode);
    }
}

/// <summary>
/// Covers requests that HttpClient would not send, so they are written to the socket as raw text.
/// </summary>
public class LeaderboardWireTests
{
    private const string Board = BoardCatalog.Normal;

    /// <summary>
    /// In the chunked rows "zz" is not a hexadecimal size, and twenty f digits are 80 bits, more
    /// than a 64-bit size can hold. The slow row sends 5 of its 13 body bytes and then stalls. The
    /// last row has a valid body but about 20,000 bytes of headers; its code is null because only
    /// the status is checked.
    /// </summary>
    public static TheoryData<string, int, string?> BadWire() => new()
    {
        // raw request after the request line and the player's headers ("\0" = a pause longer than the 1 s body limit), status, code
        { "Transfer-Encoding: chunked\r\n\r\nzz\r\n{\"score\":250}\r\n0\r\n\r\n", 400, "bad_request" },
        { "Transfer-Encoding: chunked\r\n\r\n" + new string('f', 20) + "\r\n{\"score\":250}\r\n0\r\n\r\n", 400, "bad_request" },
        { "Content-Length: 13\r\n\r\n{\"sco\0re\":250}", 408, "request_timeout" },
        { "Content-Length: 13\r\nX-Pad: " + new string('x', 20_000) + "\r\n\r\n{\"score\":250}", 431, null },
    };

    [Theory, MemberData(nameof(BadWire))]
    public async Task Malformed_or_slow_http_gets_a_client_error_and_stores_nothing(string rest, int status, string? code)
    {
        // The one-second body limit must stay below the two-second pause given to RawAsync, or the
        // slow row would be accepted.
        await using var host = await KestrelHost.StartAsync(null, "--body-timeout", "1");
        var api = new LeaderboardHttpClient(host.Url, TimeSpan.FromSeconds(10));
        // A real token is needed so that the refusal comes from the malformed request and not from
        // a failed login.
        var me = await api.RegisterAsync("Ann");
        string answer = await host.RawAsync("POST /v1/boards/" + Board + "/scores HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n"
            + "Authorization: Bearer " + me.Token + "\r\n" + rest, TimeSpan.FromSeconds(2));
        Assert.StartsWith("HTTP/1.1 " + status + " ", answer);
        if (code != null) Assert.Contains("\"error\":\"" + code + "\"", answer);
        // This also shows that the server still answers ordinary requests after the bad one.
        Assert.Equal(0, (await api.TopAsync(Board, 30, null, null)).Total);
    }
}

/// <summary>
/// Runs with limits of two connections and one second for headers, small enough to reach both in
/// one test.
/// </summary>
public class LeaderboardConnectionLimitTests
{
    [Fact]
    public async Task Connections_past_the_limit_and_headers_that_never_end_are_cut_off()
    {
        await using var host = await KestrelHost.StartAsync(null, "--max-connections", "2", "--header-timeout", "1");
        var uri = new Uri(host.Url);
        // Both stay open until the method ends, so they fill the two places while the third
        // connection tries.
        using var a = new System.Net.Sockets.TcpClient();
        using var b = new System.Net.Sockets.TcpClient();
        // A round trip on each shows both are taken in (and kept open: keep-alive).
        foreach (var held in new[] { a, b })
        {
            // Connecting is not proof enough: the system can complete a TCP connection before the
            // server has taken it in. Only an answer shows that it counts towards the limit.
            await held.ConnectAsync(uri.Host, uri.Port);
            await held.GetStream().WriteAsync("GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            var first = new byte[512];
            int got = await held.GetStream().ReadAsync(first);
            Assert.StartsWith("HTTP/1.1 200", System.Text.Encoding.ASCII.GetString(first, 0, got));
        }
        // Two connections hold what is allowed; a third is closed without an answer.
        using (var c = new System.Net.Sockets.TcpClient())
        {
            // The connection itself may still succeed for the same reason, so the refusal is
            // looked for in the read.
            await c.ConnectAsync(uri.Host, uri.Port);
            var s = c.GetStream();
            await s.WriteAsync("GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var got = new byte[256];
            int n;
            // The server may close in order, which reads as 0 bytes, or reset, which throws; both
            // count as no answer. If it kept the connection open instead, the 20 seconds would run
            // out and fail the test.
            try { n = await s.ReadAsync(got, cts.Token); }
            catch (IOException) { n = 0; }
            Assert.Equal("", System.Text.Encoding.ASCII.GetString(got, 0, n));
        }
        // A request whose headers stop halfway gets 408 once the header time is up, and the connection closes.
        var stream = a.GetStream();
        // The text ends after one header line without the blank line that closes the headers, so
        // the server keeps waiting for more.
        await stream.WriteAsync("GET /healthz HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
        var answer = new MemoryStream();
        var buf = new byte[1024];
        // The loop ends only when the server closes the connection, so a 408 on a connection left
        // open would run into this limit and fail.
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
        {
            try
            {
                int n;
                while ((n = await stream.ReadAsync(buf, cts.Token)) > 0) answer.Write(buf, 0, n);
            }
            catch (IOException) { }
        }
        Assert.StartsWith("HTTP/1.1 408", System.Text.Encoding.ASCII.GetString(answer.ToArray()));
    }
}
