using Quiverlight.App;

namespace Quiverlight.Tools;

/// <summary>One mode's read of its board: the time at each knot and the board's bounds.</summary>
public sealed class ModeTable
{
    public GameMode mode;
    public long[] knotMs = new long[BaselineTableCollector.Knots.Length];
    public long minObservedMs;
    public long maxObservedMs;
    public long sampleTotal;
    public long excludedCount;
    public long effectiveTotal;
    public string boardId = "";
    public long periodStartMs;
    public long nextStartMs;
}
