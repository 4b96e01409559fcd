using System.Globalization;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>
/// The settings several subsystems share, straight over the key-value store: nothing is cached,
/// so a value written by one screen is seen at once by every other.
/// </summary>
public static class SaveData
{
    public const string NormalKey = "NormalMilliSeconds";
    public const string RandomKey = "RandomMilliSeconds";
    public const string ThreeTimesKey = "ThreeTimesMilliSeconds";
    public const string ClearCountKey = "ClearCount";
    public const string PendingScoresKey = "PendingScores";
    public const string BackfillKeyFormat = "Backfill_{0}_{1}_{2}_{3}";

    /// <summary>A best time of this or more means the mode has no record yet.</summary>
    public const int NoRecordMilliSeconds = 10000;

    public static int NormalMilliSeconds
    {
        get => Services.Store.GetInt(NormalKey, NoRecordMilliSeconds);
        set => Services.Store.SetInt(NormalKey, value);
    }

    public static int RandomMilliSeconds
    {
        get => Services.Store.GetInt(RandomKey, NoRecordMilliSeconds);
        set => Services.Store.SetInt(RandomKey, value);
    }

    public static int ThreeTimesMilliSeconds
    {
        get => Services.Store.GetInt(ThreeTimesKey, NoRecordMilliSeconds);
        set => Services.Store.SetInt(ThreeTimesKey, value);
    }

    /// <summary>Successful solo plays so far, all modes together.</summary>
    public static int ClearCount
    {
        get => Services.Store.GetInt(ClearCountKey, 0);
        set => Services.Store.SetInt(ClearCountKey, value);
    }

    /// <summary>The queue of unsent scores as one JSON text; empty when nothing waits.</summary>
    public static string PendingScoresJson
    {
        get => Services.Store.GetString(PendingScoresKey, "");
        set => Services.Store.SetString(PendingScoresKey, value);
    }

    /// <summary>Best time of <see cref="GameState.Mode"/>; 0 (and writes ignored) for a mode outside the enumeration.</summary>
    public static int CurrentGameModeMilliSeconds
    {
        get => GameState.Mode switch
        {
            GameMode.Normal => NormalMilliSeconds,
            GameMode.Random => RandomMilliSeconds,
            GameMode.ThreeTimes => ThreeTimesMilliSeconds,
            _ => 0,
        };
        set
        {
            switch (GameState.Mode)
            {
                case GameMode.Normal: NormalMilliSeconds = value; break;
                case GameMode.Random: RandomMilliSeconds = value; break;
                case GameMode.ThreeTimes: ThreeTimesMilliSeconds = value; break;
            }
        }
    }

    public static bool HasRecord(int milliSeconds) => milliSeconds < NoRecordMilliSeconds;

    /// <summary>The mode's successful scores as the history keeps them, newest first.</summary>
    public static int[] GetHistory(GameMode mode) => History.HistoryStore.SuccessScores(mode);

    /// <summary>Marker key of one leaderboard's back-fill for one player; a missing id shares the marker 0.</summary>
    public static string BackfillKey(string? playerId, string boardId, int migrationVersion)
    {
        int idHash = string.IsNullOrEmpty(playerId) ? 0 : PlayerIdHash.Compute(playerId);
        return string.Format(CultureInfo.InvariantCulture, BackfillKeyFormat,
            Services.Device.PlatformName, idHash, boardId, migrationVersion);
    }

    public static bool IsBackfilled(string? playerId, string boardId, int migrationVersion)
        => Services.Store.GetBool(BackfillKey(playerId, boardId, migrationVersion), false);

    /// <summary>Markers are never cleared.</summary>
    public static void SetBackfilled(string? playerId, string boardId, int migrationVersion)
        => Services.Store.SetBool(BackfillKey(playerId, boardId, migrationVersion), true);
}
