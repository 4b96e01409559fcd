namespace Quiverlight.Versus;

/// <summary>
/// Holds a judged round while its result is shown, so a pause or interruption can throw it away
/// without touching the score. A result is applied at most once.
/// </summary>
public sealed class VsRoundFlow
{
    private VsRoundResult? mPending;

    public VsRoundFlow(VsMatch match)
    {
        Match = match ?? throw new ArgumentNullException(nameof(match));
    }

    public VsMatch Match { get; }
    public bool HasPending => mPending != null;

    /// <summary>Keeps <paramref name="result"/> until confirmed, replacing any earlier one.</summary>
    public void Hold(VsRoundResult result) => mPending = result ?? throw new ArgumentNullException(nameof(result));

    /// <summary>Applies the held result; false when there is none.</summary>
    public bool Confirm()
    {
        if (mPending == null) return false;
        var result = mPending;
        mPending = null;
        Match.ApplyRound(result);
        return true;
    }

    public void Discard() => mPending = null;
}
