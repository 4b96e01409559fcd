namespace Quiverlight.Ranking;

/// <summary>Everybody's scores on a board as a histogram, with its statistics. Field order is the stored order.</summary>
public sealed class RankingDistribution
{
    public long total;
    public long axisMin;
    public long axisMax;
    public bool highClipped;
    public long worstScore;
    public long median;
    public long top10Score;
    public long rangeLow;
    public long rangeHigh;
    /// <summary>Bar heights 0..1, bin 0 at <see cref="axisMin"/>.</summary>
    public float[]? bins;
    public string dateKey = "";

    public int BinIndexOf(long score)
    {
        if (bins == null || bins.Length == 0 || axisMin >= axisMax) return 0;
        int n = bins.Length;
        int i = (int)Math.Floor((double)(score - axisMin) / (axisMax - axisMin) * n);
        return Math.Clamp(i, 0, n - 1);
    }

    public float NormalizedPositionOf(long score)
    {
        if (axisMin >= axisMax) return 0.5f;
        return Math.Clamp((float)(score - axisMin) / (axisMax - axisMin), 0f, 1f);
    }
}
