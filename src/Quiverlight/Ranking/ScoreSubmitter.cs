using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>
/// Sends every successful play to its boards and keeps what cannot be sent in a small stored queue (one
/// item per board and season, the best unsent time), sent again once the service answers again: at the next
/// sign-in, the next request it answers, a return to the window. After sign-in it also reports
/// the stored best times once to the all-time boards.
/// </summary>
public static class ScoreSubmitter
{
    public const int MaxPendingCount = 30;
    public const int MigrationVersion = 1;

    /// <summary>Scores a board accepts; a time outside would be refused on every retry.</summary>
    public const int MinBoardScore = 1;
    public const int MaxBoardScore = 9999;

    /// <summary>Reports that ended in the queue since the start; a screen that counts them can say so.</summary>
    public static int QueuedReports { get; private set; }

    /// <summary>Shortest time between two flushes started by a service that answers again.</summary>
    public const long RetryIntervalMs = 10_000;
    private static long? sLastFlushMs;

    public static void Submit(GameMode mode, int milliSeconds)
    {
        if (milliSeconds < MinBoardScore || milliSeconds > MaxBoardScore)
        {
            Log.Info("ScoreSubmitter: not sent, outside the boards' range " + milliSeconds);
            return;
        }
        long now = Services.Clock.UtcNowMs();
        Report(GameModeExt.RankingId(mode), milliSeconds, now);
        Report(GameModeExt.AllTimeRankingId(mode), milliSeconds, now);
    }

    /// <param name="playedAtMs">When the time was played; 0 sends it as played now.</param>
    public static void Report(string? boardId, long score, long playedAtMs = 0)
    {
        if (string.IsNullOrEmpty(boardId)) return;
        if (!RankingService.IsAuthenticated)
        {
            Log.Info("ScoreSubmitter: 未認証のため送信を保留 " + boardId + " = " + score);
            Requeue(boardId, score, playedAtMs);
            return;
        }
        try
        {
            RankingService.SubmitScore(boardId, score, playedAtMs, outcome =>
            {
                switch (outcome)
                {
                    case ReportOutcome.Sent:
                        Log.Info("ScoreSubmitter: 送信しました " + boardId + " = " + score);
                        OnServiceAnswered();
                        break;
                    case ReportOutcome.Refused:
                        // Sending it again would be refused again: a season that has closed stays closed.
                        Log.Warning("ScoreSubmitter: refused by the service, dropped " + boardId + " = " + score);
                        break;
                    default:
                        Log.Warning("ScoreSubmitter: 送信に失敗しました " + boardId + " = " + score + " / " + RankingService.ReportFailedError);
                        Requeue(boardId, score, playedAtMs);
                        break;
                }
            });
        }
        catch (Exception e)
        {
            Log.Error("ScoreSubmitter: 送信に失敗しました " + e.Message);
            Requeue(boardId, score, playedAtMs);
        }
    }

    private static void Requeue(string boardId, long score, long playedAtMs)
    {
        Enqueue(boardId, score, playedAtMs);
        QueuedReports++;
    }

    /// <summary>
    /// The service answered a request: scores that waited for it are sent now, not only at the next sign-in.
    /// At most once per <see cref="RetryIntervalMs"/>, so a score it keeps refusing is not sent at every answer.
    /// </summary>
    public static void OnServiceAnswered()
    {
        if (!RankingService.IsAuthenticated || !HasPending) return;
        long now = Services.Clock.UtcNowMs();
        if (sLastFlushMs is long last && now - last < RetryIntervalMs && now >= last) return;
        sLastFlushMs = now;
        FlushPending();
    }

    /// <summary>The player asked for fresh data: the next answer sends waiting scores, however recent the last try.</summary>
    public static void OnRefresh() => sLastFlushMs = null;

    /// <summary>Back in the window: waiting scores go out, signing in first when the sign-in had failed.</summary>
    public static void OnReturn()
    {
        if (!HasPending) return;
        if (RankingService.IsAuthenticated) FlushPending();
        else RankingSignIn.Start();
    }

    // An empty queue is stored as a list without items; only a text naming a board needs reading.
    public static bool HasPending => SaveData.PendingScoresJson.Contains("boardId", StringComparison.Ordinal) && LoadPending().items.Count > 0;

    internal static void ResetForTests()
    {
        sLastFlushMs = null;
        QueuedReports = 0;
    }

    /// <summary>
    /// Queues a time: one item per board and season, the best time of it. A time of another season than the
    /// queued one gets its own item, so a slower time of a new season is not lost to a faster one of a season
    /// that may have closed.
    /// </summary>
    public static void Enqueue(string boardId, long score, long playedAtMs = 0)
    {
        var list = LoadPending();
        long season = SeasonOf(boardId, playedAtMs);
        var item = list.items.Find(i => i.boardId == boardId && SeasonOf(i.boardId, i.playedAtMs) == season);
        if (item == null) list.items.Add(new PendingScore { boardId = boardId, score = score, playedAtMs = playedAtMs });
        else if (score < item.score)
        {
            item.score = score;
            item.playedAtMs = playedAtMs;
        }
        if (list.items.Count > MaxPendingCount) list.items.RemoveRange(0, list.items.Count - MaxPendingCount);
        SavePending(list);
    }

    /// <summary>The season a time belongs to on a seasonal board; 0 for all-time boards and unknown instants.</summary>
    public static long SeasonOf(string boardId, long playedAtMs) =>
        playedAtMs > 0 && Leaderboard.BoardCatalog.TryGet(boardId, out var board) && board.Seasonal ? Leaderboard.Seasons.StartOf(playedAtMs) : 0;

    public static PendingScoreList LoadPending()
    {
        var text = SaveData.PendingScoresJson;
        if (string.IsNullOrEmpty(text)) return new PendingScoreList();
        var list = Json.TryDeserialize<PendingScoreList>(text);
        if (list == null) return new PendingScoreList();
        // A hand-edited or older text may hold nulls; they are dropped rather than crash the flush.
        list.items ??= new List<PendingScore>();
        list.items.RemoveAll(i => i == null || string.IsNullOrEmpty(i.boardId));
        return list;
    }

    public static void SavePending(PendingScoreList list) => SaveData.PendingScoresJson = Json.Serialize(list);

    public static void FlushPending()
    {
        var list = LoadPending();
        if (list.items.Count == 0) return;
        SavePending(new PendingScoreList());
        foreach (var item in list.items) Report(item.boardId, item.score, item.playedAtMs);
    }

    public static void OnAuthenticated()
    {
        try
        {
            FlushPending();
            Backfill();
        }
        catch (Exception e)
        {
            Log.Error("ScoreSubmitter: 移行処理に失敗しました " + e.Message);
        }
    }

    public static void Backfill()
    {
        string playerId = Services.GameServices.LocalPlayerId ?? "";
        foreach (var mode in new[] { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes })
        {
            string boardId = GameModeExt.AllTimeRankingId(mode);
            if (string.IsNullOrEmpty(boardId)) continue;
            if (SaveData.IsBackfilled(playerId, boardId, MigrationVersion)) continue;
            int best = BestOf(mode);
            if (best >= 10000 || best < MinBoardScore) continue;
            Report(boardId, best);
            SaveData.SetBackfilled(playerId, boardId, MigrationVersion);
        }
    }

    public static int BestOf(GameMode mode) => mode switch
    {
        GameMode.Normal => SaveData.NormalMilliSeconds,
        GameMode.Random => SaveData.RandomMilliSeconds,
        GameMode.ThreeTimes => SaveData.ThreeTimesMilliSeconds,
        _ => 10000,
    };
}
