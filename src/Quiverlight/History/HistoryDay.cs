using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quiverlight.History;

/// <summary>Aggregate of one local calendar day in one mode. Field order is the stored order.</summary>
public sealed class HistoryDay
{
    /// <summary>The day as yyyymmdd.</summary>
    public int dateKey;
    /// <summary>Plays of that day, all outcomes.</summary>
    public int playCount;
    public int successCount;
    /// <summary>Fastest success of the day; 0 without a success.</summary>
    public int best;
    /// <summary>Median of the day's success scores; 0 without a success.</summary>
    public int median;

    /// <summary>Fields of a newer version of the game, kept as they were and written back after the known ones.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
