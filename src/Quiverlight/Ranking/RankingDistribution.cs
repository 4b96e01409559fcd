/*
 * Holds a finished histogram and maps a score onto it, as a bin index or as a 0 to 1 position,
 * pulling scores outside the axis to its nearer end.
 */
namespace Quiverlight.Ranking;

/// <summary>A 19-bin histogram of everybody's scores on a board, with its statistics.</summary>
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
    public float[]? bins;
    public string dateKey = "";

    public int BinIndexOf(long score)
    {
        if (bins == null || bins.Length == 0 || axisMin >= axisMax) return 0;
        // On an axis from 0 to 190 with 19 bins, 95 gives bin 9; 190 gives 19, which is lowered to
        // 18.
        double f = Math.Floor((score - axisMin) / (double)(axisMax - axisMin) * bins.Length);
        if (f < 0) return 0;
        if (f > bins.Length - 1) return bins.Length - 1;
        return (int)f;
    }

    public float NormalizedPositionOf(long score)
    {
        if (axisMin >= axisMax) return 0.5f;
        float p = (score - axisMin) / (float)(axisMax - axisMin);
        return Math.Clamp(p, 0f, 1f);
    }
}
