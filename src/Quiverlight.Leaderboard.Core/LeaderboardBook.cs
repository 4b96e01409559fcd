using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;

namespace Quiverlight.Leaderboard;

/// <summary>
/// The leaderboard's rules over a store: players and their tokens, reports that keep each player's best of the
/// season, pages, ranges, the previous season and the board pages. Refusals throw <see cref="LeaderboardError"/>
/// before anything is stored. Safe to call from many threads.
/// </summary>
public sealed class LeaderboardBook
{
    /// <summary>Under 100 ms is a guess, not a reaction: the game counts it as a false start, and no board keeps it.</summary>
    public const int MinScore = 100;
    public const int MaxScore = 9999;
    public const int DefaultPageSize = 30;
    public const int MaxPageSize = 100;
    public const int MaxNameIds = 100;
    /// <summary>Far beyond any board, far below where a rank plus a page could overflow.</summary>
    public const long MaxRank = 1L << 50;
    public const string DefaultNamePrefix = "Player ";

    private readonly ILeaderboardStore mStore;
    private readonly TimeProvider mTime;
    private readonly BookLimits mLimits;
    private readonly TokenCache mTokens;

    public LeaderboardBook(ILeaderboardStore store, TimeProvider? time = null, BookLimits? limits = null, TokenCache? tokens = null)
    {
        mStore = store;
        mTime = time ?? TimeProvider.System;
        mLimits = limits ?? new BookLimits();
        mTokens = tokens ?? new TokenCache(mTime);
    }

    public ILeaderboardStore Store => mStore;
    public BookLimits Limits => mLimits;
    public TokenCache Tokens => mTokens;

    /// <summary>Takes one from a shared bucket; 429 with the wait when it is empty.</summary>
    private async Task TakeOrRefuse(string bucket, int capacity, long refillMs, string what)
    {
        long waitMs = await mStore.TakeAsync(bucket, 1, capacity, refillMs, NowMs).ConfigureAwait(false);
        if (waitMs <= 0) return;
        int sec = (int)Math.Max(1, (waitMs + 999) / 1000);
        throw new LeaderboardError(429, "rate_limited", "Too many " + what + "; try again in " + sec + " s.") { RetryAfterSec = sec, Reason = bucket[..bucket.IndexOf(':')] };
    }

    public long NowMs => mTime.GetUtcNow().ToUnixTimeMilliseconds();

    public static string KeyOf(BoardInfo board, long periodStartMs) =>
        board.Id + "/" + (board.Seasonal ? periodStartMs.ToString(CultureInfo.InvariantCulture) : "all");

    private static BoardInfo Board(string? boardId) =>
        BoardCatalog.TryGet(boardId, out var b) ? b : throw LeaderboardError.UnknownBoard(boardId);

    private long CurrentPeriod(BoardInfo board) => board.Seasonal ? Seasons.StartOf(NowMs) : 0;

    public static string DefaultName() => DefaultNamePrefix + RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture);

    private static string ValidName(string? name)
    {
        if (!PlayerNames.Validate(name, out string normalized, out string code, out string message))
            throw LeaderboardError.BadRequest(code, message);
        return normalized;
    }

    /// <summary>
    /// A new player. <paramref name="clientAddress"/> is where the request came from: registrations per address
    /// and hour are limited (no address, as on the board of this computer: no limit).
    /// </summary>
    public async Task<Registration> RegisterAsync(string? name, string? clientAddress = null)
    {
        string display = name == null ? DefaultName() : ValidName(name);
        if (clientAddress != null && mLimits.RegistrationsPerHour > 0)
            await TakeOrRefuse("register:" + clientAddress, mLimits.RegistrationsPerHour, BookLimits.HourMs / mLimits.RegistrationsPerHour, "new players from this address").ConfigureAwait(false);
        string id = PlayerTokens.NewPlayerId();
        string token = PlayerTokens.NewToken(id);
        await mStore.AddPlayerAsync(new StoredPlayer(id, PlayerTokens.Hash(token), display)).ConfigureAwait(false);
        return new Registration(id, token, display);
    }

    /// <summary>The player a token belongs to; 401 for a missing, malformed or wrong token, 403 for a banned player.</summary>
    public async Task<string> AuthenticateAsync(string? token)
    {
        if (!PlayerTokens.TryGetPlayerId(token, out string id)) throw LeaderboardError.Unauthorized();
        if (!mTokens.TryGet(id, out var hash, out bool banned))
        {
            var player = mStore.GetPlayerAsync(id);
            var ban = mStore.IsBannedAsync(id);
            var found = await player.ConfigureAwait(false);
            banned = await ban.ConfigureAwait(false);
            if (found == null) throw LeaderboardError.Unauthorized();
            hash = found.TokenHash;
            mTokens.Add(id, hash, banned);
        }
        if (!PlayerTokens.Matches(token!, hash)) throw LeaderboardError.Unauthorized();
        if (banned) throw Banned();
        return id;
    }

    private static LeaderboardError Banned() => new(403, "banned", "This player may no longer use the boards.");

    public async Task<PlayerInfo> MeAsync(string? token)
    {
        string id = await AuthenticateAsync(token).ConfigureAwait(false);
        var player = await mStore.GetPlayerAsync(id).ConfigureAwait(false);
        return new PlayerInfo(id, player?.Name ?? "");
    }

    public async Task<PlayerInfo> RenameAsync(string? token, string? name)
    {
        string id = await AuthenticateAsync(token).ConfigureAwait(false);
        string display = ValidName(name);
        await mStore.SetNameAsync(id, display).ConfigureAwait(false);
        return new PlayerInfo(id, display);
    }

    public static LeaderboardError InvalidScore() => LeaderboardError.BadRequest("invalid_score",
        "The score must be a whole number of milliseconds from " + MinScore + " to " + MaxScore + " (under " + MinScore + " ms is a guess).");

    /// <summary>
    /// Files a score in the current season. <paramref name="playedAtMs"/>, when given, is when it was played: a
    /// time from an earlier season is refused (that season is closed), one from the future counts as now.
    /// </summary>
    public async Task<ReportResult> ReportAsync(string? token, string? boardId, long score, long? playedAtMs = null)
    {
        string id = await AuthenticateAsync(token).ConfigureAwait(false);
        var board = Board(boardId);
        if (score < MinScore || score > MaxScore) throw InvalidScore();
        long period = CurrentPeriod(board);
        if (playedAtMs is long played)
        {
            if (played < 0) throw LeaderboardError.BadRequest("invalid_played_at", "playedAtMs must be an instant in milliseconds since 1970 UTC.");
            if (board.Seasonal && played < period)
                throw new LeaderboardError(409, "season_closed", "The time was played in a season that has closed; it cannot join this one.");
        }
        if (mLimits.ReportBurst > 0) await TakeOrRefuse("report:" + id, mLimits.ReportBurst, mLimits.ReportRefillMs, "reports").ConfigureAwait(false);
        // A report writes anyway: one more read keeps a just-banned player's time off the board at once,
        // whatever the token cache still says.
        if (await mStore.IsBannedAsync(id).ConfigureAwait(false))
        {
            mTokens.Forget(id);
            throw Banned();
        }
        var (best, improved) = await mStore.SubmitAsync(KeyOf(board, period), id, score).ConfigureAwait(false);
        return new ReportResult(board.Id, score, best, improved, period);
    }

    private static int PageSize(int? count)
    {
        int n = count ?? DefaultPageSize;
        if (n < 1 || n > MaxPageSize) throw LeaderboardError.BadRequest("invalid_query", "count must be from 1 to " + MaxPageSize + ".");
        return n;
    }

    private async Task<ScorePage> PageAsync(BoardInfo board, long period, long start, int count, string? viewerToken)
    {
        string? viewer = viewerToken == null ? null : await AuthenticateAsync(viewerToken).ConfigureAwait(false);
        string key = KeyOf(board, period);
        // A start past any real board (a forged page token) reads nothing, so no rank arithmetic can overflow.
        if (start > MaxRank) count = 0;
        var total = mStore.CountAsync(key);
        var rows = count > 0 ? mStore.GetRangeAsync(key, start, count) : Task.FromResult<IReadOnlyList<ScoreRow>>(Array.Empty<ScoreRow>());
        var me = viewer == null ? Task.FromResult<ScoreRow?>(null) : mStore.GetEntryAsync(key, viewer);
        long n = await total.ConfigureAwait(false);
        var entries = await rows.ConfigureAwait(false);
        string? next = count > 0 && start <= n - count ? PageTokens.Encode(board.Id, period, start + count) : null;
        return board.Seasonal
            ? new ScorePage(board.Id, period, period + Seasons.WeekMs, Seasons.DurationSec, n, await me.ConfigureAwait(false), entries, next)
            : new ScorePage(board.Id, 0, 0, 0, n, await me.ConfigureAwait(false), entries, next);
    }

    /// <summary>The best scores of the current season, or the page a token continues.</summary>
    public Task<ScorePage> TopAsync(string? boardId, int? count, string? pageToken, string? viewerToken)
    {
        var board = Board(boardId);
        int n = PageSize(count);
        if (pageToken == null) return PageAsync(board, CurrentPeriod(board), 1, n, viewerToken);
        if (!PageTokens.TryDecode(pageToken, out string tokenBoard, out long period, out long next) || tokenBoard != board.Id)
            throw LeaderboardError.BadRequest("invalid_page_token", "The page token is not one of this board's.");
        return PageAsync(board, period, next, n, viewerToken);
    }

    public Task<ScorePage> RangeAsync(string? boardId, long start, int? count, string? viewerToken)
    {
        var board = Board(boardId);
        if (start < 1) throw LeaderboardError.BadRequest("invalid_query", "start must be a rank of 1 or more.");
        return PageAsync(board, CurrentPeriod(board), start, PageSize(count), viewerToken);
    }

    public Task<ScorePage> PreviousAsync(string? boardId, int? count, string? viewerToken)
    {
        var board = Board(boardId);
        if (!board.Seasonal) throw LeaderboardError.BadRequest("no_seasons", "The board '" + board.Id + "' has no seasons.");
        return PageAsync(board, CurrentPeriod(board) - Seasons.WeekMs, 1, PageSize(count), viewerToken);
    }

    /// <summary>The signed-in player's own entry on the current season (no rows).</summary>
    public Task<ScorePage> EntryAsync(string? boardId, string? token)
    {
        var board = Board(boardId);
        if (token == null) throw LeaderboardError.Unauthorized();
        return PageAsync(board, CurrentPeriod(board), 1, 0, token);
    }

    public async Task<BoardCount> CountAsync(string? boardId)
    {
        var board = Board(boardId);
        long period = CurrentPeriod(board);
        return new BoardCount(board.Id, await mStore.CountAsync(KeyOf(board, period)).ConfigureAwait(false), period);
    }

    public async Task<NameList> NamesAsync(IReadOnlyList<string>? ids)
    {
        if (ids == null) throw LeaderboardError.BadRequest("invalid_json", "Send {\"ids\": [...]}.");
        if (ids.Count > MaxNameIds) throw LeaderboardError.BadRequest("invalid_query", "At most " + MaxNameIds + " ids at a time.");
        var wanted = ids.Where(PlayerTokens.IsPlayerId).ToList();
        var names = await mStore.GetNamesAsync(wanted).ConfigureAwait(false);
        return new NameList(wanted.Distinct().Where(names.ContainsKey).Select(id => new PlayerName(id, names[id])).ToList());
    }

    public const int DefaultSampleCount = 100;
    public const int MaxSampleCount = 1000;

    /// <summary>
    /// <paramref name="count"/> ranks spread evenly from 1 to <paramref name="total"/>, each once, ascending;
    /// every rank when the board is no larger.
    /// </summary>
    public static IReadOnlyList<long> SampleRanks(long total, int count)
    {
        var ranks = new List<long>((int)Math.Min(total, count));
        if (total <= 0) return ranks;
        if (total <= count)
        {
            for (long r = 1; r <= total; r++) ranks.Add(r);
            return ranks;
        }
        for (int i = 0; i < count; i++)
        {
            long rank = (long)Math.Round(i / (double)(count - 1) * (total - 1), MidpointRounding.ToEven) + 1;
            if (ranks.Count == 0 || ranks[^1] != rank) ranks.Add(rank);
        }
        return ranks;
    }

    /// <summary>The distribution of the current season in one answer: the time at ranks spread over the board.</summary>
    public async Task<RankSamples> SampleRanksAsync(string? boardId, int? count)
    {
        var board = Board(boardId);
        int n = count ?? DefaultSampleCount;
        if (n < 2 || n > MaxSampleCount) throw LeaderboardError.BadRequest("invalid_query", "count must be from 2 to " + MaxSampleCount + ".");
        long period = CurrentPeriod(board);
        string key = KeyOf(board, period);
        long total = await mStore.CountAsync(key).ConfigureAwait(false);
        var samples = await mStore.ScoresAtRanksAsync(key, SampleRanks(total, n)).ConfigureAwait(false);
        return new RankSamples(board.Id, period, total, samples);
    }

    /// <summary>
    /// Removes the seasons that started more than <paramref name="keepWeeks"/> weeks before the current one
    /// (the all-time boards stay); 0 keeps everything. Returns the board keys removed.
    /// </summary>
    public async Task<IReadOnlyList<string>> RemoveOldSeasonsAsync(int keepWeeks)
    {
        var removed = new List<string>();
        if (keepWeeks <= 0) return removed;
        long oldestKept = Seasons.StartOf(NowMs) - keepWeeks * Seasons.WeekMs;
        foreach (string key in await mStore.ListBoardKeysAsync().ConfigureAwait(false))
        {
            int slash = key.IndexOf('/');
            if (slash < 0 || !BoardCatalog.TryGet(key[..slash], out var board) || !board.Seasonal) continue;
            if (!long.TryParse(key.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long start) || start >= oldestKept) continue;
            await mStore.RemoveBoardAsync(key).ConfigureAwait(false);
            removed.Add(key);
        }
        return removed;
    }

    /// <summary>Players with fixed ids and unusable tokens, straight into the store (sample data).</summary>
    public Task AddSamplesAsync(IReadOnlyList<(string PlayerId, string Name)> players, IReadOnlyList<(string BoardId, string PlayerId, long Score)> scores)
    {
        var stored = players.Select(p => new StoredPlayer(p.PlayerId, RandomNumberGenerator.GetBytes(32), p.Name)).ToList();
        var rows = scores.Select(s =>
        {
            var board = Board(s.BoardId);
            return (KeyOf(board, CurrentPeriod(board)), s.PlayerId, Math.Clamp(s.Score, MinScore, MaxScore));
        }).ToList();
        return mStore.AddManyAsync(stored, rows);
    }
}
