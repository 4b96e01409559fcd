using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quiverlight.History;

/// <summary>One play. Field order is the order of the stored JSON keys.</summary>
public sealed class HistoryEntry
{
    /// <summary>Instant of the play, ms since 1970-01-01 UTC; 0 for a migrated play.</summary>
    public long timeMs;
    /// <summary>Local offset from UTC at that instant; 0 for a migrated play.</summary>
    public int utcOffsetMinutes;
    /// <summary>True only for plays migrated from the legacy list, which stored no time.</summary>
    public bool timeUnknown;
    /// <summary>Reaction time in ms for a success; 0 otherwise.</summary>
    public int score;
    public HistoryResult result;
    /// <summary>ThreeTimes only: times of the targets completed before the play ended. Absent and empty mean the same.</summary>
    public int[]? attempts;
    /// <summary>A success that set a new best time for its mode.</summary>
    public bool best;
    /// <summary>Counted in the current day's aggregate.</summary>
    public bool includedInDaily;
    /// <summary>Reserved; always empty.</summary>
    public string tag = "";

    /// <summary>Fields of a newer version of the game, kept as they were and written back after the known ones.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
