using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>
/// A game service over boards held in memory; the test chooses the sign-in answer. Answers come before the
/// call returns, or are held until <see cref="Release"/> when <see cref="Hold"/> is set, so tests can see
/// what is asked and when. Without <see cref="Ranges"/> range and previous-season reads fail at once.
/// </summary>
public sealed class FakeGameServices : IGameServices
{
    public readonly Dictionary<string, List<(string User, long Score)>> Boards = new();
    public readonly Dictionary<string, string> Names = new();
    public readonly List<string> Calls = new();
    public readonly List<(string Board, long Score)> Reports = new();
    private readonly Queue<Action> mHeld = new();

    public bool SignedIn { get; set; }
    public bool SignInSucceeds { get; set; }
    /// <summary>What the sign-in callback is told; by default whether it succeeded.</summary>
    public bool? SignInAnswer { get; set; }
    public string PlayerId { get; set; } = "local";
    public bool Ranges { get; set; }
    public bool ReportsSucceed { get; set; } = true;
    public bool Hold { get; set; }
    /// <summary>Later pages hold every row so far (the older store services' paging), not only their own.</summary>
    public bool RepeatEarlierRows { get; set; }
    /// <summary>Rows per page, whatever was asked, to imitate a service that pages on its own.</summary>
    public int? PageLimit { get; set; }
    /// <summary>The season every page reports; all 0 for boards without seasons.</summary>
    public (long StartMs, long NextStartMs, long DurationSec) Season { get; set; }
    public int ActivateCount { get; private set; }
    public int AuthenticateCount { get; private set; }

    public bool IsAuthenticated => SignedIn;
    public string LocalPlayerId => SignedIn ? PlayerId : "";
    public string LocalPlayerName => SignedIn ? "Player" : "";
    public bool SupportsRanges => Ranges;
    public bool IsLocalBoard => false;

    /// <summary>Boards passed to <see cref="ShowLeaderboard"/>, in order.</summary>
    public List<string> Shown { get; } = new();
    public List<string> Renames { get; } = new();

    public int ForgetCount { get; private set; }

    public void Activate() => ActivateCount++;

    /// <summary>The sign-in answers only at <see cref="FinishSignIn"/>, as a slow service would.</summary>
    public bool HoldSignIn { get; set; }
    private Action<bool>? mHeldSignIn;

    public void ForgetLocalPlayer()
    {
        ForgetCount++;
        SignedIn = false;
    }

    public void Authenticate(Action<bool> done)
    {
        AuthenticateCount++;
        if (HoldSignIn) { mHeldSignIn = done; return; }
        SignedIn = SignInSucceeds;
        done(SignInAnswer ?? SignInSucceeds);
    }

    public void FinishSignIn()
    {
        var done = mHeldSignIn!;
        mHeldSignIn = null;
        SignedIn = SignInSucceeds;
        done(SignInAnswer ?? SignInSucceeds);
    }

    /// <summary>A board of <paramref name="n"/> players with the given score per rank.</summary>
    public void AddBoard(string id, int n, Func<int, long> scoreAtRank)
    {
        var list = new List<(string, long)>();
        for (int r = 1; r <= n; r++) list.Add(("u" + r, scoreAtRank(r)));
        Boards[id] = list;
    }

    public int Pending => mHeld.Count;

    public void Release()
    {
        while (mHeld.Count > 0) mHeld.Dequeue()();
    }

    private void Answer(Action a)
    {
        if (Hold) mHeld.Enqueue(a);
        else a();
    }

    private List<(string User, long Score)> Sorted(string board)
        => Boards.TryGetValue(board, out var b) ? b.OrderBy(e => e.Score).ToList() : new();

    private LeaderboardPage Page(string board, int start, int count, bool withToken)
    {
        if (!SignedIn) return LeaderboardPage.Failed(GameServiceStatus.NotAuthenticated);
        if (!Boards.ContainsKey(board)) return LeaderboardPage.Failed(GameServiceStatus.UnknownBoard);
        var rows = Sorted(board);
        if (PageLimit is int limit) count = Math.Min(count, limit);
        var scores = new List<LeaderboardScore>();
        for (int i = start - 1; i < Math.Min(rows.Count, start - 1 + count); i++)
            scores.Add(new LeaderboardScore(i + 1, rows[i].Score, rows[i].User));
        int mine = rows.FindIndex(r => r.User == LocalPlayerId);
        return new LeaderboardPage
        {
            Valid = true,
            Status = GameServiceStatus.Success,
            ApproxCount = (ulong)rows.Count,
            PlayerScore = mine >= 0 ? new LeaderboardScore(mine + 1, rows[mine].Score, LocalPlayerId) : null,
            Scores = scores,
            NextPageToken = withToken && start - 1 + count < rows.Count ? board + ":" + (start + count) : null,
            PeriodStartMs = Season.StartMs,
            NextStartMs = Season.NextStartMs,
            DurationSec = Season.DurationSec,
        };
    }

    public void LoadTopScores(string boardId, int count, Action<LeaderboardPage> done)
    {
        Calls.Add($"top {boardId} {count}");
        Answer(() => done(Page(boardId, 1, count, true)));
    }

    public void LoadMoreScores(string pageToken, int count, Action<LeaderboardPage> done)
    {
        Calls.Add($"more {pageToken} {count}");
        var parts = pageToken.Split(':');
        int next = int.Parse(parts[1]);
        // Like our service, a page starts at the rank its token names.
        Answer(() => done(RepeatEarlierRows ? Page(parts[0], 1, next - 1 + count, true) : Page(parts[0], next, count, true)));
    }

    public void LoadRange(string boardId, long startRank, int count, Action<LeaderboardPage> done)
    {
        Calls.Add($"range {boardId} {startRank} {count}");
        if (!Ranges) { done(LeaderboardPage.Failed(GameServiceStatus.InvalidRequest)); return; }
        Answer(() => done(Page(boardId, (int)startRank, count, false)));
    }

    /// <summary>Answers the sampled-ranks request as our service does; without it, as an older service (unsupported).</summary>
    public bool RankSamples { get; set; }

    public void LoadRankSamples(string boardId, int count, Action<RankSampleAnswer> done)
    {
        Calls.Add($"samples {boardId} {count}");
        if (!RankSamples) { done(RankSampleAnswer.Failed(GameServiceStatus.Unsupported)); return; }
        Answer(() =>
        {
            if (!SignedIn) { done(RankSampleAnswer.Failed(GameServiceStatus.NotAuthenticated)); return; }
            if (!Boards.ContainsKey(boardId)) { done(RankSampleAnswer.Failed(GameServiceStatus.UnknownBoard)); return; }
            var rows = Sorted(boardId);
            var ranks = Quiverlight.Leaderboard.LeaderboardBook.SampleRanks(rows.Count, count);
            done(new RankSampleAnswer(GameServiceStatus.Success, rows.Count, ranks.Select(r => (r, rows[(int)r - 1].Score)).ToList()));
        });
    }

    /// <summary>The previous season of board B is the board named "B#prev".</summary>
    public void LoadPreviousScores(string boardId, int count, Action<LeaderboardPage> done)
    {
        Calls.Add($"previous {boardId} {count}");
        if (!Ranges) { done(LeaderboardPage.Failed(GameServiceStatus.InvalidRequest)); return; }
        Answer(() => done(Page(boardId + "#prev", 1, count, false)));
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>?> done)
    {
        Calls.Add("users " + string.Join(",", userIds));
        Answer(() => done(userIds.Select(id => Names.TryGetValue(id, out var n) ? new UserProfile(id, n) : null).ToList()));
    }

    /// <summary>What a failed report answers: worth trying again, or refused for good.</summary>
    public ReportOutcome FailedReport { get; set; } = ReportOutcome.Failed;
    /// <summary>The played-at instant of every report, in order.</summary>
    public readonly List<long> PlayedAt = new();

    public void ReportScore(string boardId, long score, long playedAtMs, Action<ReportOutcome> done)
    {
        Calls.Add($"report {boardId} {score}");
        PlayedAt.Add(playedAtMs);
        Answer(() =>
        {
            if (ReportsSucceed) Reports.Add((boardId, score));
            done(ReportsSucceed ? ReportOutcome.Sent : FailedReport);
        });
    }

    public void Rename(string name, Action<RenameResult> done)
    {
        Renames.Add(name);
        done(SignedIn ? RenameResult.Success : new RenameResult(false, "network", "no game service"));
    }

    public void ShowLeaderboard(string boardId) => Shown.Add(boardId);
}
