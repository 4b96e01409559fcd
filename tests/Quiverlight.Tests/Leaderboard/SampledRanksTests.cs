using System.Net;
using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>The distribution in one request: the service route, its two clients, and a client of a service without it.</summary>
public class SampledRanksTests
{
    private const string Board = BoardCatalog.Normal;

    [Theory]
    [InlineData(0, 100, new long[0])]
    [InlineData(3, 100, new long[] { 1, 2, 3 })]
    [InlineData(5, 5, new long[] { 1, 2, 3, 4, 5 })]
    [InlineData(6, 5, new long[] { 1, 2, 3, 5, 6 })]
    [InlineData(1001, 11, new long[] { 1, 101, 201, 301, 401, 501, 601, 701, 801, 901, 1001 })]
    [InlineData(100_000, 2, new long[] { 1, 100_000 })]
    public void Ranks_spread_from_the_first_to_the_last_each_once(long total, int count, long[] expected) =>
        Assert.Equal(expected, LeaderboardBook.SampleRanks(total, count));

    private static async Task<List<Registration>> Seed(ILeaderboardClient client, int players)
    {
        var regs = new List<Registration>();
        for (int i = 0; i < players; i++)
        {
            var r = await client.RegisterAsync("P" + i);
            await client.ReportAsync(r.Token, Board, 300 + 7 * i);
            regs.Add(r);
        }
        return regs;
    }

    [Fact]
    public async Task The_service_and_its_http_client_answer_the_times_at_spread_ranks_of_the_current_season()
    {
        using var host = new ServiceHost();
        using var api = host.Api();
        Assert.Equal((0L, 0), ((await api.SampleRanksAsync(Board, 25)).Total, (await api.SampleRanksAsync(Board, 25)).Samples.Count));
        await Seed(api, 12);

        var few = await api.SampleRanksAsync(Board, 4);
        long monday = new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal((Board, monday, 12L), (few.BoardId, few.PeriodStartMs, few.Total));
        Assert.Equal(new[] { new RankSample(1, 300), new RankSample(5, 328), new RankSample(8, 349), new RankSample(12, 377) }, few.Samples);
        // A board no larger than the count comes back whole.
        var all = await api.SampleRanksAsync(Board, 100);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => new RankSample(i + 1, 300 + 7 * i)), all.Samples);

        foreach (string query in new[] { "count=1", "count=1001", "count=x" })
        {
            var resp = await host.SendAsync(HttpMethod.Get, "/v1/boards/" + Board + "/samples?" + query);
            Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        }
        var unknown = await Assert.ThrowsAsync<LeaderboardError>(() => api.SampleRanksAsync("nope", 10));
        Assert.Equal((404, "unknown_board"), (unknown.Status, unknown.Code));
    }

    [Fact]
    public async Task The_board_of_this_computer_answers_the_same_samples()
    {
        string dir = Directory.CreateTempSubdirectory("ql-samples-").FullName;
        try
        {
            using var client = new InProcessLeaderboardClient(new LeaderboardBook(new SqliteLeaderboardStore(Path.Combine(dir, "b.db"))), dir);
            await Seed(client, 6);
            var s = await client.SampleRanksAsync(Board, 3);
            Assert.Equal(new[] { new RankSample(1, 300), new RankSample(3, 314), new RankSample(6, 335) }, s.Samples);
        }
        finally { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(dir, true); }
    }

    /// <summary>A client written before the request, as the game's doubles are.</summary>
    private sealed class OlderClient : ILeaderboardClient
    {
        public string Address => "";
        public Task<Registration> RegisterAsync(string? name, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<PlayerInfo> MeAsync(string token, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<PlayerInfo> RenameAsync(string token, string name, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<ReportResult> ReportAsync(string token, string boardId, long score, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<ScorePage> TopAsync(string boardId, int count, string? pageToken, string? token, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<ScorePage> RangeAsync(string boardId, long start, int count, string? token, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<ScorePage> PreviousAsync(string boardId, int count, string? token, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<NameList> NamesAsync(IReadOnlyList<string> ids, CancellationToken ct = default) => throw new NotSupportedException();
        public Task<string> BoardPageUrlAsync(string boardId, string? playerId, CancellationToken ct = default) => throw new NotSupportedException();
        public void Dispose() { }
    }

    [Fact]
    public async Task A_client_or_service_without_the_request_says_so_with_a_code_that_is_not_an_unknown_board()
    {
        ILeaderboardClient older = new OlderClient();
        var e = await Assert.ThrowsAsync<LeaderboardError>(() => older.SampleRanksAsync(Board, 25));
        Assert.Equal(404, e.Status);
        Assert.NotEqual("unknown_board", e.Code);

        // A service of the time before answers the path with its fallback.
        using var host = new ServiceHost();
        using var api = new LeaderboardHttpClient(host.Client, "/v1/players/me/name/..", TimeSpan.FromSeconds(5));
        var old = await Assert.ThrowsAsync<LeaderboardError>(() => api.SampleRanksAsync(Board, 25));
        Assert.True(old.Status is 404 or 405, old.Status + " " + old.Code);
        Assert.NotEqual("unknown_board", old.Code);
    }
}
