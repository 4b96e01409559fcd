/*
 * Answers game-service calls without contacting anything: each callback runs before its method
 * returns, board loads getting a failed page, LoadUsers null and ReportScore false. Sign-in is the
 * one outcome that can vary: Authenticate copies SignInSucceeds into IsAuthenticated, and
 * LocalPlayerId follows that flag. Two counters record the Activate and Authenticate calls.
 */
namespace Quiverlight.Platform;

/// <summary>
/// No game service: sign-in fails at once, every board load fails and reports are refused.
/// </summary>
public sealed class OfflineGameServices : IGameServices
{
    public const string OfflineStatus = "offline";

    public int ActivateCount { get; private set; }
    public int AuthenticateCount { get; private set; }

    /// <summary>What a sign-in reports; false on the desktop, settable for tests.</summary>
    public bool SignInSucceeds { get; set; }

    public bool IsAuthenticated { get; private set; }
    public string LocalPlayerId => IsAuthenticated ? "local" : "";
    public bool SupportsRanges => false;
    public bool SupportsPrevious => false;

    public void Activate() => ActivateCount++;

    public void Authenticate(Action<bool> done)
    {
        AuthenticateCount++;
        // Set before the callback, so code in it already reads the new IsAuthenticated and
        // LocalPlayerId. Authenticating again with SignInSucceeds false signs the player out.
        IsAuthenticated = SignInSucceeds;
        done(SignInSucceeds);
    }

    public void LoadScores(string boardId, int count, Action<LeaderboardPage> done) => done(LeaderboardPage.Failed(OfflineStatus));
    public void LoadMoreScores(string pageToken, int count, Action<LeaderboardPage> done) => done(LeaderboardPage.Failed(OfflineStatus));
    public void LoadRange(string boardId, int start, int length, Action<LeaderboardPage> done) => done(LeaderboardPage.Failed(OfflineStatus));
    public void LoadPrevious(string boardId, Action<LeaderboardPage> done) => done(LeaderboardPage.Failed(OfflineStatus));
    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>?> done) => done(null);
    public void ReportScore(long score, string boardId, Action<bool> done) => done(false);
    public void ShowLeaderboard(string boardId) { }
}
