namespace Quiverlight.Leaderboard;

/// <summary>
/// A refused request: an HTTP status, a stable code for programs and a message for people. Nothing was stored.
/// Status 0 means the service could not be reached.
/// </summary>
public sealed class LeaderboardError : Exception
{
    public LeaderboardError(int status, string code, string message) : base(message)
    {
        Status = status;
        Code = code;
    }

    public int Status { get; }
    public string Code { get; }
    /// <summary>Seconds to wait before trying again (rate limit), or 0.</summary>
    public int RetryAfterSec { get; init; }
    /// <summary>What was refused, for the refusal counts ("register", "report", "read"); the code when unset.</summary>
    public string? Reason { get; init; }

    public static LeaderboardError BadRequest(string code, string message) => new(400, code, message);
    public static LeaderboardError Unauthorized() => new(401, "unauthorized", "A valid player token is required (Authorization: Bearer <token>).");
    public static LeaderboardError UnknownBoard(string? id) => new(404, "unknown_board", "There is no board '" + Clip(id) + "'.");

    /// <summary>Echoed input stays short and printable in messages.</summary>
    public static string Clip(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var t = new string(s.Take(40).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 40 ? t + "…" : t;
    }
}
