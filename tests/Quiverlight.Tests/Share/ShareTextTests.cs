/*
 * Pins the wording of the texts that go out with a shared card. Every kind of share builds lines
 * joined by newlines: an optional headline, the app name, the hashtag and the store link with a
 * campaign tag. The tests split the text and compare lines by position, after
 * ShareTestSupport.Reset has set the language. Expected percentages, ages and grades are computed
 * from BaselineTable and its helpers, so a change in the norm data does not break them.
 */
using Quiverlight.App;
using Quiverlight.Norms;
using Quiverlight.Share;

namespace Quiverlight.Tests.Share;

[Collection("Services")]
public class ShareTextTests
{
    private const string Store = "https://quiverlight.example/apps/quiverlight";

    /// <summary>
    /// Formats the standing by the same table the text uses, so the theory tests the sentence
    /// around the number and not the number.
    /// </summary>
    private static string Pct(GameMode mode, int ms) => BaselineTable.FormatPercent(BaselineTable.PercentOf(mode, ms));

    /// <summary>
    /// French and an empty language name both expect the English lines: a language without texts of
    /// its own falls back to English.
    /// </summary>
    [Theory]
    [InlineData("English", "231 ms — top {0}", "Quiverlight", "#Quiverlight")]
    [InlineData("Japanese", "231ミリ秒で上位{0}", "クイバーライト", "#クイバーライト")]
    [InlineData("French", "231 ms — top {0}", "Quiverlight", "#Quiverlight")]
    [InlineData("", "231 ms — top {0}", "Quiverlight", "#Quiverlight")]
    public void A_solo_result_has_four_lines_ending_in_the_tagged_store_link(string language, string headline, string app, string tag)
    {
        ShareTestSupport.Reset(language);
        var text = ShareText.ForResult(GameMode.Normal, 231);
        Assert.Equal(new[] { string.Format(headline, Pct(GameMode.Normal, 231)), app, tag, Store + "?ct=result_normal" }, text.Split('\n'));
        // The link must be the very last thing, because readers of the text take the part after
        // the final newline as the link.
        Assert.False(text.EndsWith('\n'));
    }

    [Theory]
    [InlineData("English", "231 ms")]
    [InlineData("Japanese", "231ミリ秒")]
    public void Without_norm_tables_the_headline_is_the_time_alone(string language, string headline)
    {
        ShareTestSupport.Reset(language);
        // The discard name hides nothing: the using keeps the norms forced to missing until the
        // method ends, and then lifts it even if an assertion fails.
        using var _ = ShareTestSupport.WithoutNorms();
        Assert.Equal(headline, ShareText.ForResult(GameMode.Random, 231).Split('\n')[0]);
    }

    /// <summary>
    /// The last two rows are values just outside the enum, 3 and -1; they must yield a tag of their
    /// own and not an exception.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, "result_normal")]
    [InlineData(GameMode.Random, "result_random")]
    [InlineData(GameMode.ThreeTimes, "result_three")]
    [InlineData((GameMode)3, "result_unknown")]
    [InlineData((GameMode)(-1), "result_unknown")]
    public void Each_mode_has_its_campaign(GameMode mode, string campaign)
    {
        ShareTestSupport.Reset();
        Assert.Equal(campaign, ShareText.CampaignOfResult(mode));
        Assert.EndsWith("?ct=" + campaign, ShareText.ForResult(mode, 300));
    }

    [Fact]
    public void The_overall_result_without_every_best_time_has_only_the_three_fixed_lines()
    {
        ShareTestSupport.Reset();
        // One mode without a record is enough to drop the headline, since the overall result needs
        // all three best times.
        ShareTestSupport.Bests(200, 400, SaveData.NoRecordMilliSeconds);
        Assert.Equal(new[] { "Quiverlight", "#Quiverlight", Store + "?ct=exam" }, ShareText.ForExam().Split('\n'));
    }

    [Theory]
    [InlineData("English", "My reaction age: {0} — Overall result: {1} (top {2})")]
    [InlineData("Japanese", "反射神経年齢 {0}歳 ／ 総合結果 {1}（上位{2}）")]
    public void The_overall_result_names_age_grade_and_standing(string language, string format)
    {
        ShareTestSupport.Reset(language);
        ShareTestSupport.Bests(210, 420, 260);
        Assert.True(BaselineTable.TryExamZ(out double z, out _));
        // Cdf turns z into a share between 0 and 1, which is multiplied by 100 for the percentage:
        // z = 0 gives 0.5 and so 50.
        double c = Quiverlight.Norms.NormalDist.Cdf(z);
        var expected = string.Format(format, BaselineTable.AgeFromZ(z), GradeName.Of(BaselineGrade.Of(c)), BaselineTable.FormatPercent(c * 100));
        var lines = ShareText.ForExam().Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal(expected, lines[0]);
        Assert.Equal(Store + "?ct=exam", lines[3]);
    }

    /// <summary>
    /// Null and empty both leave the headline out entirely, giving 3 lines and no blank one at the
    /// top.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData("", 3)]
    [InlineData("#4 of 1,000", 4)]
    public void A_ranking_share_drops_an_empty_headline(string? headline, int lines)
    {
        ShareTestSupport.Reset();
        var text = ShareText.ForRanking(headline).Split('\n');
        Assert.Equal(lines, text.Length);
        Assert.Equal(Store + "?ct=ranking", text[^1]);
    }

    /// <summary>
    /// The flags decide, not the numbers: 187 and 4 are passed in every row, yet the first row
    /// shows neither. The closest gap appears only along with a fastest time.
    /// </summary>
    [Theory]
    [InlineData("English", false, true, "Versus reaction battle — P2 wins!")]
    [InlineData("English", true, true, "Versus reaction battle — P2 wins! Fastest 187 ms (closest 4 ms)")]
    [InlineData("English", true, false, "Versus reaction battle — P2 wins! Fastest 187 ms")]
    [InlineData("Japanese", true, true, "反射神経対決、P2が勝利!最速187ミリ秒(最小差4ミリ秒)")]
    public void A_versus_headline_depends_on_what_the_match_recorded(string language, bool hasFastest, bool hasDiff, string headline)
    {
        ShareTestSupport.Reset(language);
        var lines = ShareText.ForVs(2, hasFastest, 187, hasDiff, 4).Split('\n');
        Assert.Equal(headline, lines[0]);
        Assert.Equal(Store + "?ct=vs", lines[3]);
    }

    /// <summary>
    /// No thousands separator is inserted, so 1234 does not become 1,234 in either language.
    /// </summary>
    [Theory]
    [InlineData("English", 1234, "1234 ms")]
    [InlineData("Japanese", 1234, "1234ミリ秒")]
    public void Milliseconds_are_plain_digits(string language, int ms, string expected)
    {
        ShareTestSupport.Reset(language);
        Assert.Equal(expected, ShareText.FormatMs(ms));
    }
}
