using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.App;

/// <summary>
/// "Reset all records": the best times, the play history of every mode and the queue of unsent scores.
/// The leaderboard identity (and what the boards hold) stays unless asked for too. Settings, the count of
/// cleared plays that paces the app cards, and the versus choices are no records and stay.
/// </summary>
public static class RecordsReset
{
    /// <summary>What a reset would delete now, for the confirmation to name.</summary>
    public readonly record struct Summary(int BestTimes, int Plays, int PendingScores);

    public static Summary Count()
    {
        int bests = 0, plays = 0;
        foreach (var mode in HistoryExport.Modes)
        {
            if (SaveData.HasRecord(HistoryController.BestOf(mode))) bests++;
            plays += HistoryStore.Load(mode).entries.Count;
        }
        return new Summary(bests, plays, ScoreSubmitter.LoadPending().items.Count);
    }

    /// <summary>Deletes the records; with <paramref name="forgetIdentity"/> the leaderboard player kept here too.</summary>
    public static void Run(bool forgetIdentity)
    {
        var store = Services.Store;
        store.DeleteKey(SaveData.NormalKey);
        store.DeleteKey(SaveData.RandomKey);
        store.DeleteKey(SaveData.ThreeTimesKey);
        foreach (var mode in HistoryExport.Modes)
        {
            // The copies kept of a history this version could not read are history too.
            string side = HistoryStore.UnreadableKey(mode);
            store.DeleteKey(side);
            for (int n = 2; store.HasKey(side + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture)); n++)
                store.DeleteKey(side + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        HistoryStore.DeleteAll();
        store.DeleteKey(SaveData.PendingScoresKey);
        Log.Info("RecordsReset: best times, history and unsent scores deleted" + (forgetIdentity ? ", leaderboard player forgotten" : ""));
        if (!forgetIdentity) return;
        // The title card's standing belongs to the forgotten player.
        foreach (var mode in HistoryExport.Modes) store.DeleteKey(TitleRankingCard.CacheKeyOf(GameModeExt.RankingId(mode)));
        Services.GameServices.ForgetLocalPlayer();
    }
}
