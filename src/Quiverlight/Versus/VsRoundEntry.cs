namespace Quiverlight.Versus;

/// <summary>One player's part of a round: a record after the signal, a false start, or nothing yet.</summary>
/// <param name="HasRecord">Tapped at or after the signal, within the deadline.</param>
/// <param name="ReactionSec">Signal to touch start in seconds; meaningful only with <paramref name="HasRecord"/>.</param>
/// <param name="FalseStart">The first counted touch began before the signal.</param>
public readonly record struct VsRoundEntry(bool HasRecord, double ReactionSec, bool FalseStart)
{
    /// <summary>A resolved entry ignores the player's later touches for the rest of the round.</summary>
    public bool Resolved => HasRecord || FalseStart;
}
