namespace Quiverlight.Leaderboard;

/// <summary>A new player: the token is shown once and only its hash is kept.</summary>
public sealed record Registration(string PlayerId, string Token, string Name);

public sealed record PlayerInfo(string PlayerId, string Name);

public sealed record PlayerName(string PlayerId, string Name);

public sealed record NameList(IReadOnlyList<PlayerName> Players);

public sealed record NameQuery(IReadOnlyList<string>? Ids);

/// <summary>The answer to a report: the player's best on the board's current season after it.</summary>
public sealed record ReportResult(string BoardId, long Score, long Best, bool Improved, long PeriodStartMs);

/// <summary>One row: rank (1-based), score in milliseconds and the player.</summary>
public sealed record ScoreRow(long Rank, long Score, string PlayerId);

/// <summary>
/// A page of a board's season (all-time boards have every season field 0). <see cref="Me"/> is the requesting
/// player's entry when the request was signed in and the player is on the board.
/// </summary>
public sealed record ScorePage(
    string BoardId,
    long PeriodStartMs,
    long NextStartMs,
    long DurationSec,
    long Total,
    ScoreRow? Me,
    IReadOnlyList<ScoreRow> Entries,
    string? NextPageToken);

/// <summary>The time held at a rank of a board.</summary>
public sealed record RankSample(long Rank, long Score);

/// <summary>Times at ranks spread evenly over the current season, from rank 1 to the last (every rank on a small board).</summary>
public sealed record RankSamples(string BoardId, long PeriodStartMs, long Total, IReadOnlyList<RankSample> Samples);

public sealed record BoardCount(string BoardId, long Total, long PeriodStartMs);

public sealed record BoardList(IReadOnlyList<BoardInfo> Boards);

public sealed record ErrorBody(string Error, string Message);

/// <summary>A report; <c>playedAtMs</c>, when known, files a queued time in the season it was played.</summary>
public sealed record ScoreBody(long Score,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] long? PlayedAtMs = null);

public sealed record NameBody(string? Name);
