namespace Quiverlight.Versus;

/// <summary>Judges a versus round from every player's entry: a winner, a tie within 3 ms, or no valid record.</summary>
public static class VsRoundJudge
{
    public const double TieThresholdSec = 0.003;
    /// <summary>Absorbs the rounding of timestamp differences, so a gap of exactly 3 ms stays a tie.</summary>
    public const double TieEpsilonSec = 0.000001;
    /// <summary>How long after the signal a touch still counts.</summary>
    public const double DeadlineSec = 2.0;

    /// <param name="entries">One entry per player, at least <paramref name="playerCount"/>.</param>
    /// <param name="walkoverWinner">The one player left when all others false-started during the wait, or -1.</param>
    public static VsRoundResult Judge(IReadOnlyList<VsRoundEntry> entries, int playerCount, int walkoverWinner)
    {
        ArgumentNullException.ThrowIfNull(entries);
        int n = Math.Max(playerCount, 0);
        if (entries.Count < n) throw new ArgumentException("one entry per player is needed", nameof(entries));

        var result = new VsRoundResult(n);
        int records = 0, best = -1;
        double bestSec = 0, secondSec = 0;
        for (int i = 0; i < n; i++)
        {
            var entry = entries[i];
            result.ReactionSec[i] = entry.HasRecord ? entry.ReactionSec : -1;
            if (!entry.HasRecord) continue;

            double sec = entry.ReactionSec;
            records++;
            if (records == 1)
            {
                best = i;
                bestSec = sec;
            }
            else if (sec < bestSec)
            {
                secondSec = bestSec;
                best = i;
                bestSec = sec;
            }
            else if (records == 2 || sec < secondSec)
            {
                secondSec = sec;
            }
        }

        if (records >= 2)
        {
            result.HasDiff = true;
            result.DiffSec = secondSec - bestSec;
        }

        if (walkoverWinner >= 0)
        {
            result.Outcome = VsRoundOutcome.WinnerDecided;
            result.WinnerIndex = walkoverWinner;
            for (int i = 0; i < n; i++)
                result.States[i] = i == walkoverWinner ? VsPlayerState.Walkover : StateWithoutRecord(entries[i]);
            return result;
        }

        if (records == 0)
        {
            result.Outcome = VsRoundOutcome.NoValidRecord;
            bool allFalseStart = true;
            for (int i = 0; i < n; i++)
            {
                result.States[i] = StateWithoutRecord(entries[i]);
                allFalseStart &= entries[i].FalseStart;
            }
            result.NoRecordKind = allFalseStart ? VsNoRecordKind.AllFalseStart : VsNoRecordKind.Timeout;
            return result;
        }

        if (records >= 2 && IsWithinTie(secondSec - bestSec))
        {
            result.Outcome = VsRoundOutcome.Tie;
            for (int i = 0; i < n; i++)
            {
                var entry = entries[i];
                result.States[i] = !entry.HasRecord ? StateWithoutRecord(entry)
                    : IsWithinTie(entry.ReactionSec - bestSec) ? VsPlayerState.TieEntrant
                    : VsPlayerState.ValidRecord;
            }
            return result;
        }

        result.Outcome = VsRoundOutcome.WinnerDecided;
        result.WinnerIndex = best;
        for (int i = 0; i < n; i++)
        {
            var entry = entries[i];
            result.States[i] = i == best ? VsPlayerState.Winner
                : entry.HasRecord ? VsPlayerState.ValidRecord
                : StateWithoutRecord(entry);
        }
        return result;
    }

    public static bool IsWithinTie(double diffSec) => diffSec <= TieThresholdSec + TieEpsilonSec;

    public static VsPlayerState StateWithoutRecord(VsRoundEntry entry)
        => entry.FalseStart ? VsPlayerState.FalseStart : VsPlayerState.NoTap;

    /// <summary>Seconds to whole milliseconds, halves away from zero. Every millisecond shown in versus goes through here.</summary>
    public static int ToMs(double sec) => (int)Math.Round(sec * 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>
    /// A winning gap as text: whole milliseconds, or tenths where whole milliseconds would round down to
    /// the tie margin ("by 3 ms" would read as a tie). Tenths round up, so a decided gap never shows as 3.0.
    /// </summary>
    public static string GapText(double diffSec)
    {
        if (ToMs(diffSec) > TieThresholdSec * 1000.0) return ToMs(diffSec).ToString(System.Globalization.CultureInfo.InvariantCulture);
        double tenths = Math.Ceiling(Math.Round(diffSec * 10_000.0, 6)) / 10.0;
        return tenths.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
