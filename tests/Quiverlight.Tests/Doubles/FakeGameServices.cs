using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>A game service whose sign-in answer the test chooses; counts the calls. Leaderboard requests fail before they return.</summary>
public sealed class FakeGameServices : IGameServices
{
    public int ActivateCount { get; private set; }
    public int AuthenticateCount { get; private set; }
    public bool SignInSucceeds { get; set; }

    public bool IsAuthenticated { get; private set; }
    public string LocalPlayerId => IsAuthenticated ? "local" : "";
    public string LocalPlayerName => IsAuthenticated ? "Player" : "";
    public bool SupportsRanges => false;
    public bool IsLocalBoard => false;

    /// <summary>Boards passed to <see cref="ShowLeaderboard"/>, in order.</summary>
    public List<string> Shown { get; } = new();

    public void Activate() => ActivateCount++;

    public void Authenticate(Action<bool> done)
    {
        AuthenticateCount++;
        IsAuthenticated = SignInSucceeds;
        done(SignInSucceeds);
    }

    private static readonly LeaderboardPage sNoService = LeaderboardPage.Failed(GameServiceStatus.NotAuthenticated);

    public void LoadTopScores(string boardId, int count, Action<LeaderboardPage> done) => done(sNoService);
    public void LoadMoreScores(string pageToken, int count, Action<LeaderboardPage> done) => done(sNoService);
    public void LoadRange(string boardId, long startRank, int count, Action<LeaderboardPage> done) => done(sNoService);
    public void LoadPreviousScores(string boardId, int count, Action<LeaderboardPage> done) => done(sNoService);
    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>?> done) => done(null);
    public void ReportScore(string boardId, long score, Action<bool> done) => done(false);
    public void Rename(string name, Action<RenameResult> done) => done(new RenameResult(false, "network", "no game service"));
    public void ShowLeaderboard(string boardId) => Shown.Add(boardId);
}
