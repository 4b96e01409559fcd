using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quiverlight.History;

/// <summary>Everything stored for one mode. Field order is the stored order.</summary>
public sealed class HistoryState
{
    public int schemaVersion;
    /// <summary>The most recent plays, oldest first, at most <see cref="HistoryStore.LogCapacity"/>.</summary>
    public List<HistoryEntry> entries = new();
    /// <summary>One aggregate per day played, ascending and unique by date key.</summary>
    public List<HistoryDay> days = new();
    /// <summary>The day the running aggregate below belongs to; 0 before the first play.</summary>
    public int todayDateKey;
    /// <summary>That day's success scores, ascending, at most <see cref="HistoryStore.TodayScoreCapacity"/>.</summary>
    public List<int> todayScores = new();
    public int todayPlayCount;
    public int todaySuccessCount;
    /// <summary>All plays of the mode, migrated ones included.</summary>
    public int lifetimePlayCount;
    public int lifetimeSuccessCount;

    /// <summary>Fields of a newer version of the game, kept as they were and written back after the known ones.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
