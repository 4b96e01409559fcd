using System.Security.Cryptography;
using System.Text;
using Quiverlight.Leaderboard;

namespace Quiverlight.Platform;

/// <summary>
/// The game service over our own leaderboard, on a service (HTTP) or on this computer (in process). Sign-in
/// registers the player on first use and keeps the token in a file only the user can read. Requests run off
/// the main thread; every answer is handed to <c>post</c>, which runs it on the main thread at the start of a
/// frame, exactly once.
/// </summary>
public sealed class LeaderboardGameServices : IGameServices, IDisposable
{
    private readonly ILeaderboardClient mClient;
    private readonly Action<Action> mPost;
    private readonly IUrlOpener mUrls;
    private readonly string mSignInFile;
    private readonly CancellationTokenSource mStop = new();
    private string mToken = "";
    private string mPlayerId = "";
    private string mName = "";

    public LeaderboardGameServices(ILeaderboardClient client, string dataDir, Action<Action> post, IUrlOpener urls, bool isLocalBoard)
    {
        mClient = client;
        mPost = post;
        mUrls = urls;
        IsLocalBoard = isLocalBoard;
        mSignInFile = Path.Combine(dataDir, SignInFileName(client.Address));
    }

    /// <summary>One sign-in file per service address, so a second service never overwrites the first one's player.</summary>
    public static string SignInFileName(string address)
    {
        if (address.Length == 0) return "leaderboard-local.json";
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..12];
        return "leaderboard-" + hash + ".json";
    }

    public string SignInFile => mSignInFile;
    public bool IsAuthenticated => mToken.Length > 0;
    public string LocalPlayerId => mPlayerId;
    public string LocalPlayerName => mName;
    public bool SupportsRanges => true;
    public bool IsLocalBoard { get; }

    public void Activate() { }

    private sealed record SavedSignIn(string Address, string PlayerId, string Token, string Name);

    public void Authenticate(Action<bool> done)
    {
        Run(async ct =>
        {
            var saved = Json.TryDeserialize<SavedSignIn>(ReadSignIn());
            if (saved != null && saved.Address == mClient.Address && saved.Token.Length > 0)
            {
                try
                {
                    var me = await mClient.MeAsync(saved.Token, ct).ConfigureAwait(false);
                    return (saved.Token, me.PlayerId, me.Name);
                }
                // The service no longer knows this player (its store was reset): register anew.
                catch (LeaderboardError e) when (e.Status == 401) { }
            }
            var reg = await mClient.RegisterAsync(DefaultName(), ct).ConfigureAwait(false);
            WriteSignIn(new SavedSignIn(mClient.Address, reg.PlayerId, reg.Token, reg.Name));
            return (reg.Token, reg.PlayerId, reg.Name);
        }, r =>
        {
            (mToken, mPlayerId, mName) = r;
            Log.Info("LeaderboardGameServices: signed in as " + mPlayerId + (IsLocalBoard ? " (board of this computer)" : " at " + mClient.Address));
            done(true);
        }, e =>
        {
            Log.Warning("LeaderboardGameServices: sign-in failed: " + e.Message);
            done(false);
        });
    }

    public void ForgetLocalPlayer()
    {
        (mToken, mPlayerId, mName) = ("", "", "");
        File.Delete(mSignInFile + ".tmp");
        File.Delete(mSignInFile);
        Log.Info("LeaderboardGameServices: the local player was forgotten; the next sign-in registers a new one");
    }

    /// <summary>Keeps a registration made elsewhere as this service's sign-in; the next <see cref="Authenticate"/> uses it.</summary>
    public void RememberSignIn(Registration reg) => WriteSignIn(new SavedSignIn(mClient.Address, reg.PlayerId, reg.Token, reg.Name));

    /// <summary>A new player's name until they choose one, in the game's language ("Player 3106", "プレイヤー3106").</summary>
    public static string DefaultName() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        Quiverlight.Ranking.RankingDesktopText.Get("DefaultPlayerName"), RandomNumberGenerator.GetInt32(1000, 10000));

    private string? ReadSignIn()
    {
        try { return File.Exists(mSignInFile) ? File.ReadAllText(mSignInFile) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private void WriteSignIn(SavedSignIn saved)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(mSignInFile)!);
        string temp = mSignInFile + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            f.Write(Encoding.UTF8.GetBytes(Json.Serialize(saved)));
            f.Flush(true);
        }
        // A file left by an older run may carry wider rights; the token's file is the user's alone.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, mSignInFile, true);
    }

    private static GameServiceStatus StatusOf(LeaderboardError e) => e.Status switch
    {
        0 => GameServiceStatus.NetworkError,
        408 => GameServiceStatus.Timeout,
        401 => GameServiceStatus.NotAuthenticated,
        404 => GameServiceStatus.UnknownBoard,
        429 => GameServiceStatus.RateLimited,
        >= 400 and < 500 => GameServiceStatus.InvalidRequest,
        _ => GameServiceStatus.ServiceError,
    };

    private static LeaderboardPage PageOf(ScorePage p) => new()
    {
        Valid = true,
        Status = GameServiceStatus.Success,
        ApproxCount = (ulong)Math.Max(0, p.Total),
        PlayerScore = p.Me == null ? null : new LeaderboardScore(p.Me.Rank, p.Me.Score, p.Me.PlayerId),
        Scores = p.Entries.Select(e => new LeaderboardScore(e.Rank, e.Score, e.PlayerId)).ToList(),
        NextPageToken = p.NextPageToken,
        PeriodStartMs = p.PeriodStartMs,
        NextStartMs = p.NextStartMs,
        DurationSec = p.DurationSec,
    };

    private string? TokenOrNull => mToken.Length > 0 ? mToken : null;

    private void LoadPage(Func<CancellationToken, Task<ScorePage>> load, Action<LeaderboardPage> done) =>
        Run(load, p => done(PageOf(p)), e => done(LeaderboardPage.Failed(StatusOf(e))));

    public void LoadTopScores(string boardId, int count, Action<LeaderboardPage> done)
    {
        string? token = TokenOrNull;
        LoadPage(ct => mClient.TopAsync(boardId, count, null, token, ct), done);
    }

    public void LoadMoreScores(string pageToken, int count, Action<LeaderboardPage> done)
    {
        string? token = TokenOrNull;
        if (!PageTokens.TryDecode(pageToken, out string boardId, out _, out _))
        {
            mPost(() => done(LeaderboardPage.Failed(GameServiceStatus.InvalidRequest)));
            return;
        }
        LoadPage(ct => mClient.TopAsync(boardId, count, pageToken, token, ct), done);
    }

    public void LoadRange(string boardId, long startRank, int count, Action<LeaderboardPage> done)
    {
        string? token = TokenOrNull;
        LoadPage(ct => mClient.RangeAsync(boardId, startRank, count, token, ct), done);
    }

    private volatile bool mSamplesUnsupported;

    public void LoadRankSamples(string boardId, int count, Action<RankSampleAnswer> done)
    {
        // An older service said so once: it will not learn the request during this run.
        if (mSamplesUnsupported)
        {
            mPost(() => done(RankSampleAnswer.Failed(GameServiceStatus.Unsupported)));
            return;
        }
        Run(ct => mClient.SampleRanksAsync(boardId, count, ct),
            r => done(new RankSampleAnswer(GameServiceStatus.Success, r.Total, r.Samples.Select(s => (s.Rank, s.Score)).ToList())),
            e =>
            {
                bool unsupported = e.Status is 404 or 405 && e.Code != "unknown_board";
                if (unsupported) mSamplesUnsupported = true;
                done(RankSampleAnswer.Failed(unsupported ? GameServiceStatus.Unsupported : StatusOf(e)));
            });
    }

    public void LoadPreviousScores(string boardId, int count, Action<LeaderboardPage> done)
    {
        string? token = TokenOrNull;
        LoadPage(ct => mClient.PreviousAsync(boardId, count, token, ct), done);
    }

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>?> done)
    {
        var ids = userIds.ToList();
        Run(ct => mClient.NamesAsync(ids, ct), list =>
        {
            var byId = list.Players.ToDictionary(p => p.PlayerId, p => p.Name);
            done(ids.Select(id => byId.TryGetValue(id, out var n) ? new UserProfile(id, n) : null).ToList());
        }, _ => done(null));
    }

    public void ReportScore(string boardId, long score, long playedAtMs, Action<ReportOutcome> done)
    {
        string? token = TokenOrNull;
        if (token == null)
        {
            mPost(() => done(ReportOutcome.Failed));
            return;
        }
        long? playedAt = playedAtMs > 0 ? playedAtMs : null;
        Run(ct => mClient.ReportAsync(token, boardId, score, playedAt, ct), _ => done(ReportOutcome.Sent), e =>
        {
            Log.Warning("LeaderboardGameServices: report to " + boardId + " refused: " + e.Message);
            done(OutcomeOf(e));
        });
    }

    /// <summary>No answer, a busy or unwell service, a token it does not take now: try again later. Any other refusal is final.</summary>
    public static ReportOutcome OutcomeOf(LeaderboardError e) => e.Status switch
    {
        0 or 401 or 408 or 429 or >= 500 => ReportOutcome.Failed,
        _ => ReportOutcome.Refused,
    };

    public void Rename(string name, Action<RenameResult> done)
    {
        string? token = TokenOrNull;
        if (!PlayerNames.Validate(name, out string normalized, out string code, out string message))
        {
            mPost(() => done(new RenameResult(false, code, message)));
            return;
        }
        if (token == null)
        {
            mPost(() => done(new RenameResult(false, "unauthorized", "Not signed in.")));
            return;
        }
        Run(ct => mClient.RenameAsync(token, normalized, ct), me =>
        {
            mName = me.Name;
            try { WriteSignIn(new SavedSignIn(mClient.Address, mPlayerId, mToken, mName)); }
            catch (IOException e) { Log.Warning("LeaderboardGameServices: cannot save the name: " + e.Message); }
            done(RenameResult.Success);
        }, e => done(new RenameResult(false, e.Status == 0 ? "network" : e.Code, e.Message)));
    }

    public void ShowLeaderboard(string boardId)
    {
        string? player = mPlayerId.Length > 0 ? mPlayerId : null;
        Run(ct => mClient.BoardPageUrlAsync(boardId, player, ct), OpenPage,
            e => Log.Warning("LeaderboardGameServices: cannot open the board page: " + e.Message));
    }

    // A page that cannot be opened is shown by its address, like every other link.
    private void OpenPage(string url)
    {
        if (!mUrls.Open(url)) Quiverlight.App.ExternalLink.Failed?.Invoke(url);
    }

    /// <summary>Runs <paramref name="work"/> off the main thread and posts exactly one of the two answers.</summary>
    private void Run<T>(Func<CancellationToken, Task<T>> work, Action<T> ok, Action<LeaderboardError> failed)
    {
        var ct = mStop.Token;
        _ = Task.Run(async () =>
        {
            T result;
            try { result = await work(ct).ConfigureAwait(false); }
            catch (LeaderboardError e) { mPost(() => failed(e)); return; }
            // Whatever went wrong off the main thread, the caller still gets its one answer.
            catch (Exception e)
            {
                mPost(() => failed(new LeaderboardError(0, "client_error", e.GetType().Name + ": " + e.Message)));
                return;
            }
            mPost(() => ok(result));
        });
    }

    public void Dispose()
    {
        mStop.Cancel();
        mClient.Dispose();
    }
}
