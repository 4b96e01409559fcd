/*
 * Checks how a match builds up its score from judged rounds, and how a round is held back until it
 * is confirmed. Most tests turn a line of times and marks into a VsRoundResult with Judge, feed it
 * to VsMatch.ApplyRound and read back points, records, false starts and the closest gap. The last
 * two go through VsRoundFlow, where Hold only parks a result and Confirm is what applies it to the
 * match.
 */
using Quiverlight.Versus;

namespace Quiverlight.Tests.Versus;

public class VsMatchTests
{
    /// <summary>
    /// Builds a judged round without a walkover (-1). A double is a record, "F" a false start, and
    /// anything else counts as no tap, so a time must be written as a double: the integer 1 would
    /// be taken for no tap.
    /// </summary>
    internal static VsRoundResult Judge(params object[] players) => VsRoundJudge.Judge(players.Select(p => p switch
    {
        double sec => new VsRoundEntry(true, sec, false),
        "F" => new VsRoundEntry(false, 0, true),
        _ => new VsRoundEntry(false, 0, false),
    }).ToArray(), players.Length, -1);

    [Fact]
    public void TieKeepsTheRoundAndBothRecordsAndTheClosestGap()
    {
        var match = new VsMatch(2, 3);

        // The gap is 3 ms, which still counts as a tie: the round number stays, yet both times go
        // into the records and the gap into the closest finish.
        match.ApplyRound(Judge(0.2500, 0.2530));

        Assert.Equal(1, match.Round);
        Assert.Equal(0, match.PointsOf(0) + match.PointsOf(1));
        Assert.Equal(new[] { 0.2500 }, match.RecordsOf(0));
        Assert.Equal(new[] { 0.2530 }, match.RecordsOf(1));
        Assert.True(match.HasBestDiff);
        // Compared to nine decimals because 0.2530 - 0.2500 need not be exactly 0.003 in binary
        // floating point.
        Assert.Equal(0.003, match.BestDiffSec, 9);
    }

    [Fact]
    public void DecidedRoundGivesAPointAndAdvances()
    {
        var match = new VsMatch(2, 3);

        // 3.1 ms is just outside the tie window, so this differs from the tie above by a tenth of
        // a millisecond.
        match.ApplyRound(Judge(0.2500, 0.2531));

        Assert.Equal(2, match.Round);
        Assert.Equal(1, match.PointsOf(0));
        Assert.Equal(0, match.PointsOf(1));
    }

    [Fact]
    public void AllFalseStartsCountForEveryoneAndAwardNothing()
    {
        var match = new VsMatch(3, 1);

        // With a target of 1 a single stray point would finish the match, so IsFinished also shows
        // that nobody was awarded one.
        match.ApplyRound(Judge("F", "F", "F"));

        Assert.Equal(new[] { 1, 1, 1 }, Enumerable.Range(0, 3).Select(match.FalseStartsOf));
        Assert.Equal(1, match.Round);
        Assert.False(match.IsFinished);
        Assert.False(match.HasBestDiff);
    }

    [Fact]
    public void TimeoutChangesNothingButStaysReplayable()
    {
        var match = new VsMatch(2, 1);

        // Nobody tapped and nobody false-started, so there is nothing to count and the same round
        // is played again.
        match.ApplyRound(Judge("-", "-"));

        Assert.Equal(1, match.Round);
        Assert.Equal(0, match.FalseStartsOf(0));
        Assert.False(match.TryOverallFastest(out _));
    }

    [Fact]
    public void BestGapOnlyShrinks()
    {
        var match = new VsMatch(2, 5);

        // The gaps are 50, 10 and 90 ms. The second replaces the first, and the third must not
        // replace the second.
        match.ApplyRound(Judge(0.20, 0.25));
        match.ApplyRound(Judge(0.30, 0.31));
        match.ApplyRound(Judge(0.20, 0.29));

        Assert.Equal(0.01, match.BestDiffSec, 9);
    }

    [Theory]
    [InlineData(3, new[] { 3, 1 }, true, 0)]
    [InlineData(3, new[] { 2, 2 }, false, -1)]
    [InlineData(1, new[] { 0, 1, 0 }, true, 1)]
    [InlineData(5, new[] { 4, 4, 4, 4 }, false, -1)]
    [InlineData(5, new[] { 0, 0, 0, 5 }, true, 3)]
    public void FinishedWhenSomeoneReachesTheTarget(int winTarget, int[] points, bool finished, int winner)
    {
        var match = new VsMatch(points.Length, winTarget);
        for (int player = 0; player < points.Length; player++)
        {
            for (int k = 0; k < points[player]; k++)
            {
                // The result is filled in by hand so that each round gives one chosen player a
                // point; the -1 times are the judge's mark for no record.
                var result = new VsRoundResult(points.Length) { Outcome = VsRoundOutcome.WinnerDecided, WinnerIndex = player };
                Array.Fill(result.ReactionSec, -1);
                // Points are handed out player by player, not in turn. In the {3, 1} case the
                // target is reached in the third round and a fourth is still applied: Round ends
                // at 5 and the winner stays player 0.
                match.ApplyRound(result);
            }
        }

        Assert.Equal(finished, match.IsFinished);
        Assert.Equal(winner, match.WinnerIndex);
        Assert.Equal(1 + points.Sum(), match.Round);
    }

    [Fact]
    public void FastestAverageAndOverallFastestOverEveryAppliedRecord()
    {
        var match = new VsMatch(3, 3);
        match.ApplyRound(Judge(0.30, 0.20, "F"));
        match.ApplyRound(Judge(0.2500, 0.2530, "-"));

        Assert.True(match.TryFastest(0, out double fastest0));
        Assert.Equal(0.25, fastest0);
        Assert.True(match.TryAverage(1, out double average1));
        Assert.Equal((0.20 + 0.2530) / 2, average1, 12);
        // Player 2 has a false start and a missed tap but no time, so the Try methods return false
        // and leave 0 in the out value.
        Assert.False(match.TryFastest(2, out double none));
        Assert.Equal(0, none);
        Assert.False(match.TryAverage(2, out double noAverage));
        Assert.Equal(0, noAverage);
        Assert.True(match.TryOverallFastest(out double overall));
        Assert.Equal(0.20, overall);
    }

    [Fact]
    public void ResetStartsTheMatchAgain()
    {
        var match = new VsMatch(2, 1);
        match.ApplyRound(Judge(0.2, 0.3));
        // Applied although the first round already reached the target of 1. It gives player 0 a
        // false start, so that Reset has one to clear.
        match.ApplyRound(Judge("F", 0.3));

        match.Reset();

        Assert.Equal(1, match.Round);
        Assert.Equal((0, 0), (match.PointsOf(0), match.PointsOf(1)));
        Assert.Equal(0, match.FalseStartsOf(0));
        Assert.Empty(match.RecordsOf(0));
        Assert.False(match.HasBestDiff);
        Assert.Equal(0, match.BestDiffSec);
        Assert.False(match.IsFinished);
    }

    [Fact]
    public void ConfirmAppliesTheHeldRoundOnce()
    {
        var flow = new VsRoundFlow(new VsMatch(2, 3));
        flow.Hold(Judge(0.2, 0.3));

        Assert.True(flow.Confirm());
        // The first Confirm empties the held slot, so a repeated call returns false and cannot
        // score the round twice.
        Assert.False(flow.Confirm());
        Assert.Equal(1, flow.Match.PointsOf(0));
        Assert.Equal(2, flow.Match.Round);
        Assert.Single(flow.Match.RecordsOf(0));
        Assert.False(flow.HasPending);
    }

    [Fact]
    public void DiscardDropsTheRoundAndHoldReplacesIt()
    {
        var flow = new VsRoundFlow(new VsMatch(2, 3));
        flow.Hold(Judge(0.2, 0.3));
        flow.Discard();
        Assert.False(flow.HasPending);
        Assert.False(flow.Confirm());

        flow.Hold(Judge(0.2, 0.3));
        // Holding again replaces the pending round instead of queueing it: only the second is
        // applied, so player 1 gets the point and the 0.2 is never recorded.
        flow.Hold(Judge(0.4, 0.3));
        Assert.True(flow.Confirm());

        Assert.Equal((0, 1), (flow.Match.PointsOf(0), flow.Match.PointsOf(1)));
        Assert.DoesNotContain(0.2, flow.Match.RecordsOf(0));
    }
}
