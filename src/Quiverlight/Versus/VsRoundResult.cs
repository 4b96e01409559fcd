namespace Quiverlight.Versus;

/// <summary>A judged round: its outcome, every player's state and record, and the gap between the two best records.</summary>
public sealed class VsRoundResult
{
    public VsRoundResult(int playerCount)
    {
        int n = Math.Max(playerCount, 0);
        States = new VsPlayerState[n];
        ReactionSec = new double[n];
    }

    public VsRoundOutcome Outcome { get; set; }
    /// <summary><see cref="VsNoRecordKind.None"/> unless the outcome is <see cref="VsRoundOutcome.NoValidRecord"/>.</summary>
    public VsNoRecordKind NoRecordKind { get; set; }
    /// <summary>The winner's index, -1 when there is none.</summary>
    public int WinnerIndex { get; set; } = -1;
    public VsPlayerState[] States { get; }
    /// <summary>Per player the record in seconds, -1 without one.</summary>
    public double[] ReactionSec { get; }
    /// <summary>Whether at least two players have records; <see cref="DiffSec"/> is then best to second best.</summary>
    public bool HasDiff { get; set; }
    public double DiffSec { get; set; }

    /// <summary>Only a decided round awards a point and advances the round number.</summary>
    public bool Counted => Outcome == VsRoundOutcome.WinnerDecided;
}
