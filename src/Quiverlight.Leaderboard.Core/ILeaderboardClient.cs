namespace Quiverlight.Leaderboard;

/// <summary>
/// The leaderboard as the game reaches it: over HTTP or in process. Refusals and an unreachable service throw
/// <see cref="LeaderboardError"/> (status 0 = not reachable, 408 = timed out).
/// </summary>
public interface ILeaderboardClient : IDisposable
{
    /// <summary>Where the boards are ("" for the board of this computer); part of the saved sign-in.</summary>
    string Address { get; }
    Task<Registration> RegisterAsync(string? name, CancellationToken ct = default);
    Task<PlayerInfo> MeAsync(string token, CancellationToken ct = default);
    Task<PlayerInfo> RenameAsync(string token, string name, CancellationToken ct = default);
    Task<ReportResult> ReportAsync(string token, string boardId, long score, CancellationToken ct = default);
    /// <summary>A report of a time played at <paramref name="playedAtMs"/> (ms since 1970 UTC; null: now).</summary>
    Task<ReportResult> ReportAsync(string token, string boardId, long score, long? playedAtMs, CancellationToken ct = default) =>
        ReportAsync(token, boardId, score, ct);
    Task<ScorePage> TopAsync(string boardId, int count, string? pageToken, string? token, CancellationToken ct = default);
    Task<ScorePage> RangeAsync(string boardId, long start, int count, string? token, CancellationToken ct = default);
    Task<ScorePage> PreviousAsync(string boardId, int count, string? token, CancellationToken ct = default);
    /// <summary>
    /// Times at <paramref name="count"/> ranks spread over the current season, in one request. A client of a
    /// service without it throws a 404 or 405 whose code is not "unknown_board".
    /// </summary>
    Task<RankSamples> SampleRanksAsync(string boardId, int count, CancellationToken ct = default) =>
        Task.FromException<RankSamples>(new LeaderboardError(404, "not_supported", "This leaderboard does not answer sampled ranks."));
    Task<NameList> NamesAsync(IReadOnlyList<string> ids, CancellationToken ct = default);
    /// <summary>A link a browser can open for the board ("" = all boards), marking the given player.</summary>
    Task<string> BoardPageUrlAsync(string boardId, string? playerId, CancellationToken ct = default);
}
