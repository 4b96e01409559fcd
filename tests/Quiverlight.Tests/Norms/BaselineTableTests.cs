/*
 * Checks the norm tables that turn a reaction time into a quantile, and the grade, age and percent
 * text derived from it. The first class calls BaselineTable with explicit modes and times,
 * covering knots, gaps between knots, both tails and an undefined mode. The second writes bests to
 * the static SaveData and checks how TryExamZ combines the three modes into one score. Expected
 * numbers are tied to the built-in knots, so a change to a table means recomputing them.
 */
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Norms;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Norms;

public class BaselineTableTests
{
    [Fact]
    public void BuiltInTablesPassTheCheck()
    {
        Assert.True(BaselineTable.IsAvailable);
        Assert.Equal(BaselineTable.Status.Available, BaselineTable.CurrentStatus);
        foreach (var mode in Enum.GetValues<GameMode>())
            Assert.Equal(BaselineTable.Q.Length, BaselineTable.KnotsOf(mode)!.Length);
    }

    public static TheoryData<int[]?, bool> KnotCases()
    {
        var good = BaselineTable.NormalMs;
        // Clones first, because good is the table's own array and a direct write would change the
        // norms for the other tests.
        int[] With(int index, int value) { var k = (int[])good.Clone(); k[index] = value; return k; }
        return new()
        {
            { good, true },
            { null, false },
            { good[..28], false },
            { good.Append(1500).ToArray(), false },
            { With(0, 0), false },
            { With(0, 15), false },             // below the observed minimum
            { With(28, 1701), false },          // above the observed maximum
            { With(28, 1700), true },
            { With(10, 264), false },           // smaller than the knot before
            { With(12, 266), true },            // repeating a neighbour is fine
        };
    }

    [Theory]
    [MemberData(nameof(KnotCases))]
    public void KnotCheck(int[]? knots, bool valid)
        => Assert.Equal(valid, BaselineTable.KnotsValid(knots, BaselineTable.NormalMin, BaselineTable.NormalMax));

    /// <summary>
    /// A time on a repeated knot takes the lowest of its quantiles, so 283 gives 0.45. Times
    /// outside the knots are held at the end quantiles: 10 gives 0.001 and 2000 gives 0.999. An
    /// undefined mode also gives 0.001.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, 283, 0.45)]       // knot of 0.45 and 0.5: the faster one
    [InlineData(GameMode.Normal, 266, 0.25)]
    [InlineData(GameMode.Normal, 300, 0.65)]
    [InlineData(GameMode.Normal, 16, 0.001)]
    [InlineData(GameMode.Normal, 10, 0.001)]
    [InlineData(GameMode.Normal, 1480, 0.999)]
    [InlineData(GameMode.Normal, 2000, 0.999)]
    [InlineData(GameMode.Random, 250, 0.001)]
    [InlineData(GameMode.Random, 350, 0.35)]
    [InlineData(GameMode.ThreeTimes, 300, 0.35)]
    [InlineData(GameMode.ThreeTimes, 944, 0.999)]
    [InlineData((GameMode)9, 300, 0.001)]
    public void QuantileAtKnotsAndOutside(GameMode mode, int ms, double expected)
        => Assert.Equal(expected, BaselineTable.QuantileOf(mode, ms), 12);

    /// <summary>
    /// Interpolation runs on normal z-scores, not on the quantiles. For 17 ms, z(0.002) = -2.878
    /// and z(0.005) = -2.576 have the midpoint -2.727, which is quantile 0.0032; a straight average
    /// would give 0.0035. The gap starts from the upper quantile of the repeated 16, although 16
    /// itself reports 0.001.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, 290, 0.56799)]
    [InlineData(GameMode.Normal, 17, 0.00320)]   // between the repeated 16 (0.002) and 18 (0.005)
    [InlineData(GameMode.Normal, 100, 0.03928)]
    public void QuantileBetweenKnotsInterpolatesInZ(GameMode mode, int ms, double expected)
        => Assert.Equal(expected, BaselineTable.QuantileOf(mode, ms), 5);

    [Fact]
    public void QuantileBetweenKnotsIsStrictlyBetweenTheirQuantiles()
    {
        double q = BaselineTable.QuantileOf(GameMode.Normal, 267);   // 266 at 0.3 is skipped: 266 → 0.25, 268 → 0.35
        // InRange includes its ends, so the 1e-9 margins are what make the check strict.
        Assert.InRange(q, 0.25 + 1e-9, 0.35 - 1e-9);
    }

    [Fact]
    public void QuantileNeverFallsAsTimesGrow()
    {
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            double previous = 0;
            // The range runs past the first and last knots of the Normal table, 16 and 1480, so
            // both held tails are covered too.
            for (int ms = 1; ms <= 2500; ms++)
            {
                double q = BaselineTable.QuantileOf(mode, ms);
                Assert.InRange(q, BaselineTable.MinQ, BaselineTable.MaxQ);
                // A repeated knot takes the lower quantile, so the only step back allowed is onto such a knot.
                if (q < previous) Assert.Contains(ms, BaselineTable.KnotsOf(mode)!);
                previous = q;
            }
        }
    }

    /// <summary>
    /// The reverse lookup, in whole milliseconds. Quantiles beyond the table, even -1.0, are held
    /// at the first or last knot, and an undefined mode gives 0.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, 0.5, 283)]
    [InlineData(GameMode.Normal, 0.42, 282)]
    [InlineData(GameMode.Normal, 0.25, 266)]
    [InlineData(GameMode.Normal, 0.0, 16)]
    [InlineData(GameMode.Normal, -1.0, 16)]
    [InlineData(GameMode.Normal, 1.0, 1480)]
    [InlineData(GameMode.Normal, 0.1, 217)]
    [InlineData(GameMode.Normal, 0.9, 382)]
    [InlineData(GameMode.Random, 0.1, 316)]
    [InlineData(GameMode.Random, 0.9, 483)]
    [InlineData(GameMode.ThreeTimes, 0.1, 267)]
    [InlineData(GameMode.ThreeTimes, 0.9, 415)]
    [InlineData((GameMode)9, 0.5, 0)]
    public void MsAtQuantile(GameMode mode, double q, int expected)
        => Assert.Equal(expected, BaselineTable.MsAtQuantile(mode, q));

    /// <summary>
    /// The limits are the times at quantiles 0.1 and 0.9, the same numbers MsAtQuantile gives
    /// above. Heights are scaled so that the tallest bin is exactly 1.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, 217, 382)]
    [InlineData(GameMode.Random, 316, 483)]
    [InlineData(GameMode.ThreeTimes, 267, 415)]
    public void HistogramIsNormalisedOverTheMiddleOfThePopulation(GameMode mode, int lo, int hi)
    {
        var h = BaselineTable.Histogram(mode, 24, out int a, out int b);
        Assert.Equal((lo, hi), (a, b));
        Assert.NotNull(h);
        Assert.Equal(24, h.Length);
        Assert.Equal(1f, h.Max());
        Assert.All(h, v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void HistogramEdgeCases()
    {
        // A single bin is its own peak, hence 1.
        Assert.Equal(new[] { 1f }, BaselineTable.Histogram(GameMode.Normal, 1, out _, out _));
        Assert.Null(BaselineTable.Histogram(GameMode.Normal, 0, out int lo, out int hi));
        // With zero bins there is no histogram, but the range is still filled in. Only the
        // undefined mode below leaves it at 0.
        Assert.Equal((217, 382), (lo, hi));
        Assert.Null(BaselineTable.Histogram((GameMode)9, 10, out lo, out hi));
        Assert.Equal((0, 0), (lo, hi));
    }

    /// <summary>
    /// The rows fit 32 + 7z, rounded and then held to 15 to 54: 0.5 gives 35.5 and so 36, 4.0 gives
    /// 60 and so 54, -3.0 gives 11 and so 15. NaN falls back to the centre, 32.
    /// </summary>
    [Theory]
    [InlineData(0.0, 32)]
    [InlineData(-0.5, 29)]   // 28.5 rounds away from zero
    [InlineData(0.5, 36)]
    [InlineData(-2.5, 15)]
    [InlineData(3.0, 53)]
    [InlineData(4.0, 54)]
    [InlineData(-3.0, 15)]
    [InlineData(double.NaN, 32)]
    public void AgeFromZ(double z, int age) => Assert.Equal(age, BaselineTable.AgeFromZ(z));

    /// <summary>
    /// One decimal is shown below 10 and above 99, none from 10 to 99 inclusive. The unrounded
    /// value decides, so 9.96 becomes "10.0%" while 10.0 becomes "10%".
    /// </summary>
    [Theory]
    [InlineData(5.0, "5.0%")]
    [InlineData(27.35, "27%")]
    [InlineData(99.5, "99.5%")]
    [InlineData(9.96, "10.0%")]
    [InlineData(10.0, "10%")]
    [InlineData(99.0, "99%")]
    [InlineData(99.01, "99.0%")]
    [InlineData(45.5, "46%")]
    [InlineData(0.1, "0.1%")]
    [InlineData(99.9, "99.9%")]
    public void FormatPercent(double percent, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so the expected points show that the text ignores the
            // current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(text, BaselineTable.FormatPercent(percent));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The three results share one quantile. For 250 ms it is 0.15, z is -1.036, and 32 - 7.25 =
    /// 24.75 rounds to age 25.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, 250, 9, 0.15, 25)]
    [InlineData(GameMode.Normal, 100, 11, 0.03928, 20)]
    [InlineData(GameMode.Normal, 5000, 0, 0.999, 54)]
    public void GradeAgeAndPercentOfATime(GameMode mode, int ms, int grade, double q, int age)
    {
        Assert.Equal(grade, BaselineTable.GradeOf(mode, ms));
        Assert.Equal(100 * q, BaselineTable.PercentOf(mode, ms), 3);
        Assert.Equal(age, BaselineTable.AgeOf(mode, ms));
    }
}

/// <summary>
/// These tests write static state, and xUnit does not run tests of one collection in parallel with
/// each other.
/// </summary>
[Collection("Services")]
public class BaselineExamTests
{
    public BaselineExamTests() { TestServices.UseDefaults(); }

    [Fact]
    public void OverallExample()
    {
        SaveData.NormalMilliSeconds = 250;
        SaveData.RandomMilliSeconds = 350;
        SaveData.ThreeTimesMilliSeconds = 300;

        // The score is the plain mean of the modes' z-scores: 250 is quantile 0.15 (-1.0364),
        // while 350 and 300 are both 0.35 (-0.3853), giving -0.6024. That is quantile 0.2735,
        // between the grade boundaries 0.2 and 0.3, so grade 7; the age is 32 - 4.2, rounded to
        // 28.
        Assert.True(BaselineTable.TryExamZ(out double gradeZ, out double ageZ));
        Assert.Equal(-0.6024, gradeZ, 4);
        Assert.Equal(gradeZ, ageZ);
        double q = NormalDist.Cdf(gradeZ);
        Assert.Equal(0.2735, q, 4);
        Assert.Equal(7, BaselineGrade.Of(q));
        Assert.Equal(28, BaselineTable.AgeFromZ(ageZ));
        Assert.Equal("27%", BaselineTable.FormatPercent(100 * q));
    }

    /// <summary>
    /// A best of 10000 or more in these rows counts as no record. One such mode is enough to refuse
    /// the exam, and both outputs are then 0.
    /// </summary>
    [Theory]
    [InlineData(10000, 350, 300)]
    [InlineData(250, 10000, 300)]
    [InlineData(250, 350, 12000)]
    public void ExamNeedsARecordInEveryMode(int normal, int random, int threeTimes)
    {
        SaveData.NormalMilliSeconds = normal;
        SaveData.RandomMilliSeconds = random;
        SaveData.ThreeTimesMilliSeconds = threeTimes;
        Assert.False(BaselineTable.TryExamZ(out double gradeZ, out double ageZ));
        Assert.Equal((0.0, 0.0), (gradeZ, ageZ));
    }

    /// <summary>
    /// Relies on the constructor, which xUnit runs before each test, having reset the saved bests.
    /// </summary>
    [Fact]
    public void ExamOnAFreshInstallIsFalse() => Assert.False(BaselineTable.TryExamZ(out _, out _));
}
