namespace Quiverlight.Versus;

/// <summary>A player's standing in a judged round.</summary>
public enum VsPlayerState
{
    /// <summary>A record that did not win.</summary>
    ValidRecord = 0,
    Winner = 1,
    /// <summary>Won because every other player false-started.</summary>
    Walkover = 2,
    /// <summary>A record within the tie window of the best.</summary>
    TieEntrant = 3,
    FalseStart = 4,
    /// <summary>No record and no false start.</summary>
    NoTap = 5,
}
