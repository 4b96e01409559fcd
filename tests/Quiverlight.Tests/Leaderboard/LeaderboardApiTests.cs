using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

public class LeaderboardApiTests
{
    private const string Board = BoardCatalog.Normal;

    private static async Task<(int Status, string Code)> ErrorOf(HttpResponseMessage resp)
    {
        string text = await resp.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        Assert.False(string.IsNullOrWhiteSpace(doc.RootElement.GetProperty("message").GetString()));
        return ((int)resp.StatusCode, doc.RootElement.GetProperty("error").GetString()!);
    }

    public static TheoryData<string, string, string?, string, int, string> BadRequests() => new()
    {
        // method, path, body, auth ("ok" = the player's token, "wrong" = a well-formed token with a wrong secret), status, code
        { "POST", "/v1/boards/" + Board + "/scores", "{\"score\":0}", "ok", 400, "invalid_score" },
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

    [Theory, MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_clear_json_error_and_stores_nothing(string method, string path, string? body, string auth, int status, string code)
    {
        using var host = new ServiceHost();
        var me = await host.RegisterAsync("Ann");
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

        var api = host.Api();
        Assert.Equal(0, (await api.TopAsync(Board, 30, null, null)).Total);
        Assert.Equal("Ann", (await api.MeAsync(me.Token)).Name);
    }

    [Fact]
    public async Task The_edges_of_what_is_accepted_are_accepted()
    {
        using var host = new ServiceHost();
        var api = host.Api();
        var me = await api.RegisterAsync(null);
        Assert.Matches(@"^Player \d{4}$", me.Name);
        Assert.Equal(9999, (await api.ReportAsync(me.Token, Board, 9999)).Best);
        var r = await api.ReportAsync(me.Token, Board, 1);
        Assert.Equal((1L, true), (r.Best, r.Improved));
        Assert.Equal("Ann", (await api.RenameAsync(me.Token, "  Ann ")).Name);
        string twenty = new string('あ', 10) + string.Concat(Enumerable.Repeat("😀", 10));
        Assert.Equal(twenty, (await api.RenameAsync(me.Token, twenty)).Name);
        Assert.Equal(twenty, (await api.MeAsync(me.Token)).Name);
        var page = await api.TopAsync(Board, 100, null, me.Token);
        Assert.Equal(new ScoreRow(1, 1, me.PlayerId), page.Me);
    }
}
