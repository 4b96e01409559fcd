/*
 * How a judged round ended; only WinnerDecided makes VsRoundResult.Counted true.
 */
namespace Quiverlight.Versus;

public enum VsRoundOutcome
{
    WinnerDecided = 0,
    Tie = 1,
    NoValidRecord = 2,
}
