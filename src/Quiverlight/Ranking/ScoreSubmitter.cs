using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>
/// Sends every successful play to its boards and keeps what cannot be sent in a small stored queue (one
/// item per board, the best unsent time), sent again after the next sign-in. After sign-in it also reports
/// the stored best times once to the all-time boards.
/// </summary>
public static class ScoreSubmitter
{
    public const int MaxPendingCount = 30;
    public const int MigrationVersion = 1;

    /// <summary>Scores a board accepts; a time outside would be refused on every retry.</summary>
    public const int MinBoardScore = 1;
    public const int MaxBoardScore = 9999;

    public static void Submit(GameMode mode, int milliSeconds)
    {
        if (milliSeconds < MinBoardScore || milliSeconds > MaxBoardScore)
        {
            Log.Info("ScoreSubmitter: not sent, outside the boards' range " + milliSeconds);
            return;
        }
        Report(GameModeExt.RankingId(mode), milliSeconds);
        Report(GameModeExt.AllTimeRankingId(mode), milliSeconds);
    }

    public static void Report(string? boardId, long score)
    {
        if (string.IsNullOrEmpty(boardId)) return;
        if (!RankingService.IsAuthenticated)
        {
            Log.Info("ScoreSubmitter: 未認証のため送信を保留 " + boardId + " = " + score);
            Enqueue(boardId, score);
            return;
        }
        try
        {
            RankingService.SubmitScore(boardId, score, (ok, error) =>
            {
                if (ok)
                {
                    Log.Info("ScoreSubmitter: 送信しました " + boardId + " = " + score);
                }
                else
                {
                    Log.Warning("ScoreSubmitter: 送信に失敗しました " + boardId + " = " + score + " / " + error);
                    Enqueue(boardId, score);
                }
            });
        }
        catch (Exception e)
        {
            Log.Error("ScoreSubmitter: 送信に失敗しました " + e.Message);
            Enqueue(boardId, score);
        }
    }

    public static void Enqueue(string boardId, long score)
    {
        var list = LoadPending();
        var item = list.items.Find(i => i.boardId == boardId);
        if (item != null) item.score = Math.Min(item.score, score);
        else list.items.Add(new PendingScore { boardId = boardId, score = score });
        if (list.items.Count > MaxPendingCount) list.items.RemoveRange(0, list.items.Count - MaxPendingCount);
        SavePending(list);
    }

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
        foreach (var item in list.items) Report(item.boardId, item.score);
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
