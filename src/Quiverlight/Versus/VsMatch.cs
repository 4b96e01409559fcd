namespace Quiverlight.Versus;

/// <summary>
/// The score of a versus match: round wins, false starts, every record and the closest finish.
/// Shared by the setup, game and result screens.
/// </summary>
public sealed class VsMatch
{
    private readonly int[] mPoints;
    private readonly int[] mFalseStarts;
    private readonly List<double>[] mRecords;

    public VsMatch(int playerCount, int winTarget)
    {
        PlayerCount = playerCount;
        WinTarget = winTarget;
        int n = Math.Max(playerCount, 0);
        mPoints = new int[n];
        mFalseStarts = new int[n];
        mRecords = new List<double>[n];
        for (int i = 0; i < n; i++) mRecords[i] = new List<double>();
        Reset();
    }

    public int PlayerCount { get; }
    public int WinTarget { get; }
    /// <summary>The round being played, from 1; advances only on counted rounds.</summary>
    public int Round { get; private set; }
    public bool HasBestDiff { get; private set; }
    /// <summary>The smallest gap between the two best records of any round so far; 0 while none.</summary>
    public double BestDiffSec { get; private set; }

    /// <summary>Back to round 1 with nothing scored; a rematch with the same players.</summary>
    public void Reset()
    {
        Round = 1;
        Array.Clear(mPoints);
        Array.Clear(mFalseStarts);
        foreach (var records in mRecords) records.Clear();
        HasBestDiff = false;
        BestDiffSec = 0;
    }

    public int PointsOf(int player) => mPoints[player];
    public int FalseStartsOf(int player) => mFalseStarts[player];
    public IReadOnlyList<double> RecordsOf(int player) => mRecords[player];

    /// <summary>
    /// Counts false starts and records of every round, counted or not; a decided round also gives the
    /// winner a point and moves to the next round. Ties and rounds without a record are played again.
    /// </summary>
    public void ApplyRound(VsRoundResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        int n = Math.Min(mPoints.Length, result.States.Length);
        for (int i = 0; i < n; i++)
        {
            if (result.States[i] == VsPlayerState.FalseStart) mFalseStarts[i]++;
            if (result.ReactionSec[i] >= 0) mRecords[i].Add(result.ReactionSec[i]);
        }

        if (result.HasDiff && (!HasBestDiff || result.DiffSec < BestDiffSec))
        {
            BestDiffSec = result.DiffSec;
            HasBestDiff = true;
        }

        if (result.Outcome == VsRoundOutcome.WinnerDecided && result.WinnerIndex >= 0 && result.WinnerIndex < mPoints.Length)
        {
            mPoints[result.WinnerIndex]++;
            Round++;
        }
    }

    public bool IsFinished => mPoints.Any(p => p >= WinTarget);

    /// <summary>Among players at the target, the one with most points (lowest index on equal points); -1 while nobody is there.</summary>
    public int WinnerIndex
    {
        get
        {
            int winner = -1;
            for (int i = 0; i < mPoints.Length; i++)
            {
                if (mPoints[i] >= WinTarget && (winner < 0 || mPoints[i] > mPoints[winner])) winner = i;
            }
            return winner;
        }
    }

    public bool TryFastest(int player, out double sec)
    {
        var records = mRecords[player];
        sec = records.Count > 0 ? records.Min() : 0;
        return records.Count > 0;
    }

    public bool TryAverage(int player, out double sec)
    {
        var records = mRecords[player];
        double sum = 0;
        foreach (double r in records) sum += r;
        sec = records.Count > 0 ? sum / records.Count : 0;
        return records.Count > 0;
    }

    public bool TryOverallFastest(out double sec)
    {
        bool found = false;
        sec = 0;
        foreach (var records in mRecords)
        {
            foreach (double r in records)
            {
                if (!found || r < sec) sec = r;
                found = true;
            }
        }
        return found;
    }
}
