namespace Quiverlight.Platform;

/// <summary>How a leaderboard request ended; the name is the error text of a failed load.</summary>
public enum GameServiceStatus
{
    Success,
    NotAuthenticated,
    NetworkError,
    Timeout,
    InvalidRequest,
    UnknownBoard,
    RateLimited,
    ServiceError,
    /// <summary>The service has no such request (an older one).</summary>
    Unsupported,
}
