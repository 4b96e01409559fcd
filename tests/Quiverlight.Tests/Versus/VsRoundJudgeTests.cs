/*
 * Checks the rules that turn the players' entries into a round result: outcome, winner, a state
 * for each player, and the gap between the two best times. Entries builds the input from a short
 * notation, and VsRoundJudge.Judge takes it with the number of players and the index of a walkover
 * winner, or -1 for none. The remaining tests cover the helpers around it: the tie window,
 * rounding to milliseconds and the text of a winning gap. The tie limit matters throughout, since
 * the judge decides by it and the gap text must not contradict it.
 */
using Quiverlight.Versus;
using static Quiverlight.Versus.VsPlayerState;

namespace Quiverlight.Tests.Versus;

public class VsRoundJudgeTests
{
    // Entry shorthand: a time in seconds is a record, "F" a false start, "-" no tap.
    private static VsRoundEntry[] Entries(params object[] players) => players.Select(p => p switch
    {
        double sec => new VsRoundEntry(true, sec, false),
        "F" => new VsRoundEntry(false, 0, true),
        _ => new VsRoundEntry(false, 0, false),
    }).ToArray();

    /// <summary>
    /// Each row holds the entries, the walkover index, the expected outcome, the winner index and
    /// the states in player order. -1 stands for no walkover or no winner.
    /// </summary>
    public static TheoryData<object[], int, VsRoundOutcome, int, VsPlayerState[]> Rounds() => new()
    {
        // A 3 ms gap is a tie; just above is not.
        { new object[] { 0.2500, 0.2530 }, -1, VsRoundOutcome.Tie, -1, new[] { TieEntrant, TieEntrant } },
        { new object[] { 0.2500, 0.2531 }, -1, VsRoundOutcome.WinnerDecided, 0, new[] { Winner, ValidRecord } },
        { new object[] { 0.2530, 0.2500 }, -1, VsRoundOutcome.Tie, -1, new[] { TieEntrant, TieEntrant } },
        { new object[] { 0.25302, 0.2500 }, -1, VsRoundOutcome.WinnerDecided, 1, new[] { ValidRecord, Winner } },
        // Three players: the third is 3.5 ms from the best and stays outside the tie.
        { new object[] { 0.200, 0.202, 0.2035 }, -1, VsRoundOutcome.Tie, -1, new[] { TieEntrant, TieEntrant, ValidRecord } },
        { new object[] { 0.200, 0.201, 0.202, 0.203 }, -1, VsRoundOutcome.Tie, -1, new[] { TieEntrant, TieEntrant, TieEntrant, TieEntrant } },
        { new object[] { 0.203, "F", 0.200, 0.2015 }, -1, VsRoundOutcome.Tie, -1, new[] { TieEntrant, FalseStart, TieEntrant, TieEntrant } },
        // Equal best records: a gap of 0, a tie.
        { new object[] { 0.300, 0.300 }, -1, VsRoundOutcome.Tie, -1, new[] { TieEntrant, TieEntrant } },
        // The best found late still wins; the old best becomes the second.
        { new object[] { 0.400, "-", 0.300, 0.350 }, -1, VsRoundOutcome.WinnerDecided, 2, new[] { ValidRecord, NoTap, Winner, ValidRecord } },
        { new object[] { 0.250, "F" }, -1, VsRoundOutcome.WinnerDecided, 0, new[] { Winner, FalseStart } },
        { new object[] { "-", 0.500, "F" }, -1, VsRoundOutcome.WinnerDecided, 1, new[] { NoTap, Winner, FalseStart } },
        // Walkovers win whatever the records say.
        { new object[] { "F", "-", "F" }, 1, VsRoundOutcome.WinnerDecided, 1, new[] { FalseStart, Walkover, FalseStart } },
        { new object[] { "F", 0.2 }, 1, VsRoundOutcome.WinnerDecided, 1, new[] { FalseStart, Walkover } },
        { new object[] { "F", "F", "F" }, -1, VsRoundOutcome.NoValidRecord, -1, new[] { FalseStart, FalseStart, FalseStart } },
        { new object[] { "-", "-" }, -1, VsRoundOutcome.NoValidRecord, -1, new[] { NoTap, NoTap } },
        { new object[] { "F", "-", "F", "F" }, -1, VsRoundOutcome.NoValidRecord, -1, new[] { FalseStart, NoTap, FalseStart, FalseStart } },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void JudgesOutcomeWinnerAndStates(object[] players, int walkover, VsRoundOutcome outcome, int winner, VsPlayerState[] states)
    {
        var result = VsRoundJudge.Judge(Entries(players), players.Length, walkover);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(winner, result.WinnerIndex);
        Assert.Equal(states, result.States);
        // Only a decided round counts; ties and rounds without a record do not.
        Assert.Equal(outcome == VsRoundOutcome.WinnerDecided, result.Counted);
        // Times stay at their player's index, with -1 for anyone without a record. A walkover does
        // not erase them: { "F", 0.2 } gives { -1, 0.2 }.
        Assert.Equal(players.Select(p => p is double d ? d : -1).ToArray(), result.ReactionSec);
    }

    /// <summary>
    /// The second best is found by time, not by position: for 0.200, 0.2035, 0.202 it is the last
    /// entry, giving 2 ms and not 3.5. With fewer than two records there is no gap, and DiffSec is
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 0.2500, 0.2531 }, true, 0.0031)]
    [InlineData(new object[] { 0.200, 0.2035, 0.202 }, true, 0.002)]
    [InlineData(new object[] { 0.300, 0.300, 0.310 }, true, 0.0)]
    [InlineData(new object[] { 0.250, "F" }, false, 0.0)]
    [InlineData(new object[] { "F", "F" }, false, 0.0)]
    public void DiffIsTheGapBetweenBestAndSecond(object[] players, bool hasDiff, double diff)
    {
        var result = VsRoundJudge.Judge(Entries(players), players.Length, -1);

        Assert.Equal(hasDiff, result.HasDiff);
        Assert.Equal(diff, result.DiffSec, 9);
    }

    [Fact]
    public void WalkoverStillMeasuresTheGap()
    {
        // Both players have a time and player 0 is named as the walkover winner. The gap is
        // measured from the records all the same, but the loser's state is NoTap and not
        // ValidRecord.
        var result = VsRoundJudge.Judge(Entries(0.21, 0.25), 2, 0);

        Assert.True(result.HasDiff);
        Assert.Equal(0.04, result.DiffSec, 9);
        Assert.Equal(new[] { Walkover, NoTap }, result.States);
    }

    /// <summary>
    /// AllFalseStart needs a false start from each player; one player who merely did not tap turns
    /// the round into a timeout.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "F", "F" }, VsNoRecordKind.AllFalseStart)]
    [InlineData(new object[] { "F", "-" }, VsNoRecordKind.Timeout)]
    [InlineData(new object[] { "-", "-", "-" }, VsNoRecordKind.Timeout)]
    public void NoRecordKindTellsFalseStartsFromTimeouts(object[] players, VsNoRecordKind kind)
    {
        Assert.Equal(kind, VsRoundJudge.Judge(Entries(players), players.Length, -1).NoRecordKind);
    }

    [Fact]
    public void DecidedRoundsHaveNoRecordKindNone()
    {
        Assert.Equal(VsNoRecordKind.None, VsRoundJudge.Judge(Entries(0.2, 0.3), 2, -1).NoRecordKind);
        // A tie at 1 ms has records, so it too reports None although nobody won.
        Assert.Equal(VsNoRecordKind.None, VsRoundJudge.Judge(Entries(0.2, 0.201), 2, -1).NoRecordKind);
    }

    [Fact]
    public void OnlyTheFirstPlayerCountEntriesAreJudged()
    {
        // The two 0.1 entries lie beyond the player count of 2. If they were read, one of them
        // would beat 0.3 and the states would be longer.
        var result = VsRoundJudge.Judge(Entries(0.3, 0.4, 0.1, 0.1), 2, -1);

        Assert.Equal(0, result.WinnerIndex);
        Assert.Equal(2, result.States.Length);
    }

    /// <summary>
    /// With no players there is nobody who did not false-start, so the empty round counts as
    /// AllFalseStart. A walkover index still decides the round, though no player exists at that
    /// index.
    /// </summary>
    [Theory]
    [InlineData(0, -1, VsRoundOutcome.NoValidRecord, VsNoRecordKind.AllFalseStart)]
    [InlineData(0, 1, VsRoundOutcome.WinnerDecided, VsNoRecordKind.None)]
    public void NoPlayers(int playerCount, int walkover, VsRoundOutcome outcome, VsNoRecordKind kind)
    {
        var result = VsRoundJudge.Judge(Array.Empty<VsRoundEntry>(), playerCount, walkover);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(kind, result.NoRecordKind);
        Assert.Empty(result.States);
        Assert.Empty(result.ReactionSec);
    }

    /// <summary>
    /// The limit is inclusive and carries about a microsecond of slack, so a 3 ms gap stays a tie
    /// even if subtracting two doubles lands slightly above 0.003.
    /// </summary>
    [Theory]
    [InlineData(0.003, true)]
    [InlineData(0.003001, true)]
    [InlineData(0.003002, false)]
    [InlineData(0.0, true)]
    public void TieWindowIsThreeMillisecondsWithAnEpsilon(double diff, bool within)
    {
        Assert.Equal(within, VsRoundJudge.IsWithinTie(diff));
    }

    /// <summary>
    /// The 0.0025 row tells the rounding modes apart: it gives 3 here, where .NET's default
    /// rounding to even would give 2. The negative row shows that halves move away from zero on
    /// that side too.
    /// </summary>
    [Theory]
    [InlineData(0.0005, 1)]
    [InlineData(0.0015, 2)]
    [InlineData(0.0025, 3)]
    [InlineData(0.2345, 235)]
    [InlineData(0.2344, 234)]
    [InlineData(0.0031, 3)]
    [InlineData(-0.0005, -1)]
    [InlineData(0.0, 0)]
    [InlineData(1.9999, 2000)]
    public void ToMsRoundsHalvesAwayFromZero(double sec, int ms)
    {
        Assert.Equal(ms, VsRoundJudge.ToMs(sec));
    }

    [Fact]
    public void GapOfTheRecordsJustAboveTheWindowShowsAsThreeMilliseconds()
    {
        var result = VsRoundJudge.Judge(Entries(0.2500, 0.2531), 2, -1);

        // 3.1 ms rounds to 3, the same figure as the tie limit, so ToMs alone cannot tell a narrow
        // win from a tie. GapText covers that case with a decimal.
        Assert.Equal(3, VsRoundJudge.ToMs(result.DiffSec));
    }

    [Theory]
    [InlineData(0.2500, 0.2531, "3.1")]   // 201 against 204 on the screen: "by 3 ms" would read as a tie
    [InlineData(0.2500, 0.25300101, "3.1")] // the smallest decided gap rounds up, never shows as 3.0
    [InlineData(0.2500, 0.2534, "3.4")]
    [InlineData(0.2500, 0.2535, "4")]     // rounds to 4: whole milliseconds again
    [InlineData(0.2000, 0.2870, "87")]
    public void AWinningGapNeverReadsAsTheTieMargin(double first, double second, string text)
    {
        // 0.25300101 gives a gap of about 3.00101 ms, just past the slack of the tie window.
        // Rounding to the nearest tenth would show 3.0, so the tenth is rounded up.
        var result = VsRoundJudge.Judge(Entries(first, second), 2, -1);

        // The outcome is checked first, because the text is only meaningful for a gap that the
        // judge really treats as a win.
        Assert.Equal(VsRoundOutcome.WinnerDecided, result.Outcome);
        Assert.Equal(text, VsRoundJudge.GapText(result.DiffSec));
    }

    [Fact]
    public void ResolvedMeansARecordOrAFalseStart()
    {
        Assert.True(new VsRoundEntry(true, 0.2, false).Resolved);
        Assert.True(new VsRoundEntry(false, 0, true).Resolved);
        // A default entry has neither flag set, so entries in a newly created array start out
        // unresolved.
        Assert.False(default(VsRoundEntry).Resolved);
    }
}
