namespace Quiverlight.Platform;

/// <summary>
/// The game-services client: sign-in of the local player and the leaderboards. Every callback arrives on the
/// main thread, exactly once.
/// </summary>
public interface IGameServices
{
    void Activate();
    /// <summary>Asks the service to sign the local player in; <paramref name="done"/> gets whether it succeeded.</summary>
    void Authenticate(Action<bool> done);
    bool IsAuthenticated { get; }
    string LocalPlayerId { get; }

    /// <summary>Whether <see cref="LoadRange"/> can read any rank range.</summary>
    bool SupportsRanges { get; }
    /// <summary>Whether <see cref="LoadPrevious"/> can read the season before the current one.</summary>
    bool SupportsPrevious { get; }

    /// <summary>The first <paramref name="count"/> rows of a board from the top, with the player's own entry.</summary>
    void LoadScores(string boardId, int count, Action<LeaderboardPage> done);
    /// <summary>The next page after one that carried <paramref name="pageToken"/>.</summary>
    void LoadMoreScores(string pageToken, int count, Action<LeaderboardPage> done);
    /// <summary>Rows <paramref name="start"/> .. start + length − 1 (1-based ranks), names filled in.</summary>
    void LoadRange(string boardId, int start, int length, Action<LeaderboardPage> done);
    /// <summary>The top of the season before the current one, with the player's entry there.</summary>
    void LoadPrevious(string boardId, Action<LeaderboardPage> done);
    /// <summary>Profiles for user identifiers; the list or its items may be absent.</summary>
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>?> done);
    void ReportScore(long score, string boardId, Action<bool> done);
    /// <summary>Shows the service's own page of a board.</summary>
    void ShowLeaderboard(string boardId);
}
