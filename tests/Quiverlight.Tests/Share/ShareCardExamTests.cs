/*
 * Checks the overall exam card, which combines the best times of the three modes into a grade, an
 * age and a percentage, and the hint towards the next grade. Each test stores its bests through
 * the Bests helper first, because ForExam, TryNextGradeHint and ExamGradeWith work from SaveData.
 * The chart follows the weakest mode, so several tests expect Random's values.
 */
using Quiverlight.App;
using Quiverlight.Norms;
using Quiverlight.Platform;
using Quiverlight.Share;

namespace Quiverlight.Tests.Share;

[Collection("Services")]
public class ShareCardExamTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this and Dispose surround every one, and
    /// the fixed clock cannot leak into other tests.
    /// </summary>
    public ShareCardExamTests()
    {
        TestServices.UseDefaults();
        Services.Clock = new ManualClock(new DateTime(2026, 12, 22, 3, 0, 0, DateTimeKind.Utc));
    }

    public void Dispose() => TestServices.UseDefaults();

    private static void Bests(int normal, int random, int threeTimes, string language = "English")
    {
        Services.Localization = new DesktopLocalization { CurrentLanguage = language };
        SaveData.NormalMilliSeconds = normal;
        SaveData.RandomMilliSeconds = random;
        SaveData.ThreeTimesMilliSeconds = threeTimes;
    }

    [Theory]
    [InlineData("English", "Pro I", "Overall result", "One-shot", "250 ms", "Everyone (One-shot)")]
    [InlineData("Japanese", "三段", "総合結果", "一発勝負", "250ミリ秒", "みんなの記録（一発勝負）")]
    public void The_worked_example_gives_grade_7_age_28_and_27_percent(string language, string grade, string title, string firstLabel, string firstValue, string distLabel)
    {
        Bests(250, 350, 300, language);
        var card = ShareCardData.ForExam()!;
        Assert.True(card.IsExam && card.HasAge);
        Assert.Equal(28, card.Age);
        Assert.Equal(grade, card.Grade);
        Assert.Equal("27%", card.Percent);
        Assert.Equal(title, card.Title);
        Assert.Equal(3, card.Rows.Count);
        // Rows start with One-shot whichever mode is weakest; only the chart below follows the
        // weakest one.
        Assert.Equal((firstLabel, firstValue), (card.Rows[0].Label, card.Rows[0].Value));
        // Normal's 250 stands at 0.15, the other two at 0.35: the earlier of the tied modes is the weakest.
        Assert.Equal(GameMode.Random, card.DistributionMode);
        Assert.Equal(350, card.ScoreMs);
        // The inline label names One-shot, so the mode name is swapped for Random's. In each
        // language one Replace matches and the other changes nothing.
        Assert.Equal(distLabel.Replace("一発勝負", "ランダム").Replace("One-shot", "Random"), card.DistributionLabel);
        Assert.Matches(@"^No\. 2026-1222-[0-9A-F]{4}$", card.CertNo);
    }

    [Theory]
    [InlineData(10000, 350, 300)]
    [InlineData(250, 10000, 300)]
    [InlineData(250, 350, 10000)]
    public void Without_every_record_there_is_no_overall_result_and_no_hint(int normal, int random, int threeTimes)
    {
        Bests(normal, random, threeTimes);
        Assert.Null(ShareCardData.ForExam());
        Assert.False(ShareCardData.TryNextGradeHint(out var hint));
        Assert.Equal("", hint);
    }

    [Fact]
    public void The_hint_names_the_weakest_mode_and_a_gap_that_really_raises_the_grade()
    {
        Bests(250, 350, 300);
        Assert.True(ShareCardData.TryNextGradeHint(out var hint));
        Assert.True(ShareCardData.NextGrade(GameMode.Random, 350, out int gap, out string next));
        Assert.Equal("Expert III", next);
        Assert.Equal($"{gap} ms faster in Random reaches Expert III", hint);
        // Pins the gap as the smallest one: 350 - gap lifts the grade above 7, and a time 1 ms
        // slower still gives exactly 7.
        Assert.True(ShareCardData.ExamGradeWith(GameMode.Random, 350 - gap) > 7);
        Assert.Equal(7, ShareCardData.ExamGradeWith(GameMode.Random, 350 - gap + 1));
    }

    [Fact]
    public void The_exam_distribution_comes_from_the_weakest_modes_table()
    {
        Bests(250, 350, 300);
        var card = ShareCardData.ForExam()!;
        var d = card.ResolveDistribution(20);
        Assert.True(d.Valid);
        Assert.Equal(20, d.Bars.Count);
        // Bars are scaled so that the tallest is 1.
        Assert.Equal(1f, d.Bars.Max());
        BaselineTable.Histogram(GameMode.Random, 20, out int lo, out int hi);
        Assert.Equal(ShareCardData.Position(350, lo, hi), d.YouAt);
        // Together the two checks say 0 <= low <= high <= 19.
        Assert.InRange(d.RangeLowBin, 0, d.RangeHighBin);
        Assert.InRange(d.RangeHighBin, d.RangeLowBin, 19);
        Assert.False(new ShareCardData().ResolveDistribution(20).Valid);
    }

    [Theory]
    [InlineData(100, 200, 300, 20, 0)]        // below the axis
    [InlineData(400, 200, 300, 20, 19)]       // above it
    [InlineData(250, 200, 300, 20, 10)]
    [InlineData(250, 300, 300, 20, 10)]       // a degenerate axis puts everything in the middle
    public void Bins_are_limited_to_the_chart(int ms, int lo, int hi, int bars, int expected)
        => Assert.Equal(expected, ShareCardData.Bin(ms, lo, hi, bars));
}
