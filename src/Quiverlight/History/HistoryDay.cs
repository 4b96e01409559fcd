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
}
