/*
 * Answers the game-service interface with fixed results and holds no player state, so callers need
 * no separate path for playing without a service. Callbacks run inside the call, on the caller's
 * thread, so a caller must have its own state ready before it asks.
 */
namespace Quiverlight.Platform;

/// <summary>No game service: sign-in fails and every leaderboard request fails before it returns.</summary>
public sealed class OfflineGameServices : IGameServices
{
    public bool IsAuthenticated => false;
    public string LocalPlayerId => "";
    public string LocalPlayerName => "";
    public bool SupportsRanges => false;
    public bool IsLocalBoard => false;

    public void Activate() { }

    public void Authenticate(Action<bool> done) => done(false);

    /// <summary>
    /// One shared instance answers all the page requests, so receivers must not modify it.
    /// </summary>
    private static readonly LeaderboardPage sSignedOut = LeaderboardPage.Failed(GameServiceStatus.NotAuthenticated);

    public void LoadTopScores(string boardId, int count, Action<LeaderboardPage> done) => done(sSignedOut);
    public void LoadMoreScores(string pageToken, int count, Action<LeaderboardPage> done) => done(sSignedOut);
    public void LoadRange(string boardId, long startRank, int count, Action<LeaderboardPage> done) => done(sSignedOut);
    public void LoadPreviousScores(string boardId, int count, Action<LeaderboardPage> done) => done(sSignedOut);
    public void LoadRankSamples(string boardId, int count, Action<RankSampleAnswer> done) => done(RankSampleAnswer.Failed(GameServiceStatus.NotAuthenticated));
    /// <summary>
    /// Null means the whole lookup failed, unlike a list with null entries for unknown players.
    /// </summary>
    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>?> done) => done(null);
    /// <summary>
    /// Failed rather than Refused, because a refusal is final and a failed score may be sent again
    /// later.
    /// </summary>
    public void ReportScore(string boardId, long score, long playedAtMs, Action<ReportOutcome> done) => done(ReportOutcome.Failed);
    public void Rename(string name, Action<RenameResult> done) => done(new RenameResult(false, "network", "no game service"));
    public void ShowLeaderboard(string boardId) { }
    // Nothing is kept of a player without a service.
    public void ForgetLocalPlayer() { }
}
