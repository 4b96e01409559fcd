/*
 * Exercises the overall result screen through a GameFixture, from the title button to the shown
 * texts, layout, notices, sharing and history link. Most tests store three bests in SaveData, open
 * the screen and then inspect the nodes under View.Content by name. When a mode has no record
 * there is no content, and a notice takes its place. The seal and distribution tests hand a
 * made-up card straight to View.ShowResult, so they do not depend on the norm tables.
 */
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.History;
using Quiverlight.Norms;
using Quiverlight.Share;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.Norms;

[Collection("Services")]
public class ExamResultTests
{
    /// <summary>
    /// Call this before the screen opens, because the content is built from the stored bests at
    /// that moment. The fixture is created first in each test.
    /// </summary>
    private static void Bests(int normal, int random, int threeTimes)
    {
        SaveData.NormalMilliSeconds = normal;
        SaveData.RandomMilliSeconds = random;
        SaveData.ThreeTimesMilliSeconds = threeTimes;
    }

    /// <summary>
    /// A missing node or Text component throws here, which fails the test at the name that was not
    /// found.
    /// </summary>
    private static string TextOf(Node content, string name) => content.Find(name)!.GetComponent<Text>()!.Content;

    [Theory]
    [InlineData("English", "Overall result", "28", "Top 27%", "Pro I", "One-shot", "250 ms")]
    [InlineData("Japanese", "総合結果", "28歳", "上位 27%", "三段", "一発勝負", "250ミリ秒")]
    public void The_worked_example_opens_as_age_28_grade_7_and_27_percent(string language, string title, string age, string percent, string grade, string firstMode, string firstTime)
    {
        // The bests are those of the worked exam: mean z -0.6024, quantile 0.2735, hence age 28,
        // "27%" and grade 7.
        using var f = new GameFixture(language);
        Bests(250, 350, 300);
        f.Tap(f.App.Canvas.Find("Title/ExamButton")!);
        var exam = f.App.ExamResult;
        Assert.True(f.App.Canvas.Find("ExamResult")!.ActiveSelf);

        var content = exam.View.Content!;
        Assert.Equal(title, TextOf(content, "Title"));
        Assert.Equal(age, TextOf(content, "Age"));
        Assert.Equal(percent, TextOf(content, "Percent"));
        Assert.Equal(grade, TextOf(content, "SealText"));
        // The rows share one node name, so they are told apart by child order; the first is the
        // one-shot mode.
        var labels = content.Children.Where(c => c.Name == "RowLabel").Select(c => c.GetComponent<Text>()!.Content).ToList();
        Assert.Equal(3, labels.Count);
        Assert.Equal(firstMode, labels[0]);
        Assert.Equal(firstTime, content.Children.First(c => c.Name == "RowValue").GetComponent<Text>()!.Content);
        Assert.Contains(content.Children, c => c.Name == "Hint");
        Assert.False(exam.View.Notice!.Node.ActiveSelf);
        // The layout's own texts stay hidden; the link leads on.
        Assert.All(new[] { exam.totalResultText, exam.normalCountText, exam.concentrationCountText, exam.longTimeCountText }, t => Assert.False(t!.Node.ActiveSelf));
        Assert.EndsWith("  ›", exam.View.HistoryLinkText!.Content);
        Assert.True(exam.ShareButton!.ActiveSelf);
    }

    [Fact]
    public void After_a_language_change_the_result_shows_again_in_the_new_language()
    {
        using var f = new GameFixture("English");
        Bests(250, 350, 300);
        f.Tap(f.App.Canvas.Find("Title/ExamButton")!);
        f.App.ExamResult.OnClick_titleButton();
        LanguageOverride.Pick(LanguageOverride.Japanese);
        // Picking the language only stores the choice as far as this test relies on it; Relocalize
        // is the step that replaces the panels, so the screen is looked up again afterwards.
        f.App.Relocalize();
        f.Tap(f.App.Canvas.Find("Title/ExamButton")!);

        // The content sits on the screen shown now, not on the panel the change replaced.
        var screen = f.App.Canvas.Find("ExamResult")!;
        var content = f.App.ExamResult.View.Content!;
        Assert.True(content.ActiveInHierarchy);
        // Climbs the parents until it meets the visible screen or runs out. Content left on a
        // replaced panel ends at null and fails the Same check.
        Node? up = content;
        while (up != null && up != screen) up = up.Parent;
        Assert.Same(screen, up);
        Assert.Equal("総合結果", TextOf(content, "Title"));
    }

    /// <summary>
    /// Only 1 is compared as a scale. The 0 merely selects the shrinking branch, where the expected
    /// scale is worked out from the measured height.
    /// </summary>
    [Theory]
    [InlineData(960, 1f)]     // room to spare: centred between the limits
    [InlineData(600, 0f)]     // too short: shrunk to fit exactly, against the top
    public void The_content_fits_between_its_limits(int screenHeight, float expectScale)
    {
        using var f = new GameFixture();
        f.Scene.Resize(540, screenHeight);
        Bests(250, 350, 300);
        f.App.ExamResult.Show();
        var content = f.App.ExamResult.View.Content!;
        float h = content.Rect.SizeDelta.Y;
        // The sum is 578 units, the unscaled height, so it is the same for both screen sizes.
        Assert.Equal(206 + 14 + 3 * 42 + 126 + 38 + 68, h);
        float available = ExamResultView.TopLimit - ExamResultView.ContentFloor;
        float scale = content.Rect.Scale;
        // The anchored Y is the block's top edge. With room to spare it moves down by half of the
        // unused height; otherwise it stays at TopLimit and the scale becomes available / 578, so
        // that the bottom lands on the floor.
        if (expectScale == 1f)
        {
            Assert.Equal(1f, scale);
            Assert.Equal(ExamResultView.TopLimit - (available - h) / 2, content.Rect.AnchoredPosition.Y, 3);
        }
        else
        {
            Assert.Equal(available / h, scale, 4);
            Assert.Equal(ExamResultView.TopLimit, content.Rect.AnchoredPosition.Y, 3);
        }
        // Rebuilt, not added to, when opened again.
        f.App.ExamResult.Show();
        Assert.Single(f.App.ExamResult.View.Content!.Parent!.Children, c => c.Name == "Content");
    }

    [Fact]
    public void A_missing_mode_names_itself_for_two_and_a_half_seconds_and_a_second_press_restarts_the_time()
    {
        using var f = new GameFixture();
        Bests(250, 350, SaveData.NoRecordMilliSeconds);
        var exam = f.App.ExamResult;
        exam.Show();
        var notice = exam.View.Notice!;
        // With a mode missing no result is built at all, so code reading View.Content must allow
        // for null.
        Assert.Null(exam.View.Content);
        Assert.True(notice.Node.ActiveSelf);
        string needAll = RankingLocale.Get("ExamNeedAll");
        Assert.Equal(needAll, notice.Content);

        exam.OnClick_shareButton();
        Assert.Equal("3 in a row not taken yet", notice.Content);
        // The second press comes at 2.0 s, before the first message ends. Had the time not
        // restarted, the message would be gone at the next check, 3 s after the first press. The
        // later checks at 2.25 s and 2.75 s after the second press bracket the 2.5 s duration.
        f.StepSeconds(2.0);
        exam.OnClick_shareButton();
        f.StepSeconds(1.0);                      // 3 s after the first press, 1 s after the second
        Assert.Equal("3 in a row not taken yet", notice.Content);
        f.StepSeconds(1.25);
        Assert.Equal("3 in a row not taken yet", notice.Content);
        f.StepSeconds(0.5);                      // 2.75 s after the second press
        Assert.Equal(needAll, notice.Content);
        Assert.False(exam.IsMessageShowing);
        // Pressing share without a complete result shows the message only and opens no preview.
        Assert.Null(f.App.Canvas.Find(SharePreview.NodeName));
    }

    [Fact]
    public void Sharing_the_overall_result_opens_the_preview_with_its_card()
    {
        using var f = new GameFixture();
        Bests(250, 350, 300);
        f.Tap(f.App.Canvas.Find("Title/ExamButton")!);
        f.Tap(f.App.ExamResult.ShareButton!);
        var preview = f.App.Canvas.Find(SharePreview.NodeName)?.GetComponent<SharePreview>();
        Assert.NotNull(preview);
        Assert.NotNull(preview!.Card);
        // The expected text comes from the same ForExam call on the same bests, so this checks
        // that the preview receives it, not how it is worded.
        Assert.Equal(ShareText.ForExam(), preview.ShareTextValue);
        Assert.False(f.App.ExamResult.IsMessageShowing);
    }

    [Fact]
    public void Two_missing_modes_are_joined_by_the_separator()
    {
        using var f = new GameFixture("Japanese");
        // The modes are named in the order of the rows, skipping the recorded one in the middle.
        Bests(SaveData.NoRecordMilliSeconds, 350, SaveData.NoRecordMilliSeconds);
        f.App.ExamResult.Show();
        f.App.ExamResult.OnClick_shareButton();
        Assert.Equal("一発勝負・3連続 がまだです", f.App.ExamResult.View.Notice!.Content);
    }

    [Fact]
    public void The_history_link_opens_the_history_and_its_back_returns_to_the_result_as_it_was()
    {
        using var f = new GameFixture();
        Bests(250, 350, 300);
        f.App.ExamResult.Show();
        var content = f.App.ExamResult.View.Content;
        f.Tap(f.App.ExamResult.View.HistoryLink!.Node);
        Assert.True(f.App.Canvas.Find("History")!.ActiveSelf);
        Assert.Equal(Step.ExamResult, f.App.History.ReturnTo);
        f.App.History.OnClickBack();
        Assert.True(f.App.Canvas.Find("ExamResult")!.ActiveSelf);
        // Coming back must keep the same node. Show would rebuild the content, so the return path
        // cannot simply go through it.
        Assert.Same(content, f.App.ExamResult.View.Content);
        f.App.ExamResult.OnClick_titleButton();
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
    }

    /// <summary>
    /// Builds a card with 20 bars of half height, except index 3, which is too low to be drawn.
    /// Bins 5 to 14 are the highlighted range, and youAt and medianAt are positions from 0 to 1
    /// across the chart. It has no rows, which makes the content shorter.
    /// </summary>
    private static ShareCardData CardWithBars(float youAt, float medianAt) => new()
    {
        Title = "t", Age = 30, Percent = "50%", Grade = "Pro I",
        HasDistribution = true, DistributionLabel = "",
        Bars = Enumerable.Range(0, 20).Select(i => i == 3 ? 0.01f : 0.5f).ToList(),
        YouAt = youAt, MedianAt = medianAt, RangeLowBin = 5, RangeHighBin = 14,
    };

    /// <summary>
    /// The bar index is youAt × 20: 0.1 gives 2 and 0.4 gives 8. At 1.0 the product is 20, one past
    /// the end, so it is held at 19.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, true, 2)]
    [InlineData(0.4f, 0.5f, false, 8)]     // within 0.15: only the player's caption
    [InlineData(1.0f, 0.5f, true, 19)]     // the very end marks the last bar
    public void The_distribution_marks_the_players_bar_and_captions_the_median_only_when_apart(float youAt, float medianAt, bool medianCaption, int youBar)
    {
        using var f = new GameFixture();
        var view = f.App.ExamResult.View;
        f.App.ExamResult.Show();
        // Replaces whatever Show displayed with the made-up card; the empty second argument leaves
        // out the hint.
        view.ShowResult(CardWithBars(youAt, medianAt), "");
        var content = view.Content!;
        Assert.Equal(206 + 14 + 126, content.Rect.SizeDelta.Y);
        Assert.Equal(medianCaption, content.Find("Median") != null);
        Assert.NotNull(content.Find("You"));
        var bars = content.Children.Where(c => c.Name == "Bar").ToList();
        Assert.Equal(19, bars.Count);                        // the bar lower than one unit is not drawn
        // The 440-unit chart is centred on 0, so each of 20 slots is 22 wide. Bar 2 is centred at
        // 22 × 2.5 - 220 = -165. Slots count undrawn bars too, so the low bar leaves a gap instead
        // of shifting its neighbours.
        float pitch = 440f / 20;
        var you = bars.Single(b => b.GetComponent<Image>()!.Color == CardPalette.Accent);
        Assert.Equal(pitch * (youBar + 0.5f) - 220, you.Rect.AnchoredPosition.X, 3);
        Assert.Equal(pitch * (youBar + 0.5f) - 220, content.Find("YouLine")!.Rect.AnchoredPosition.X, 3);
        // Bar 0 lies outside bins 5 to 14 and is not the player's in any row, so it has the
        // out-of-range colour.
        Assert.Equal(CardPalette.BarOut, bars[0].GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_longest_grade_names_fit_inside_the_seal()
    {
        using var f = new GameFixture();
        var view = f.App.ExamResult.View;
        f.App.ExamResult.Show();
        float inner = CardTexture.SealInnerDiameter(ExamResultView.SealSize);
        foreach (var language in new[] { "English", "Japanese" })
        {
            // Set directly, without relocalizing, because ShowResult below rebuilds the content
            // for each name.
            Quiverlight.Platform.Services.Localization.CurrentLanguage = language;
            var names = language == "English" ? GradeName.En : GradeName.Ja;
            foreach (var name in names)
            {
                var card = CardWithBars(0.1f, 0.5f);
                card.Grade = name;
                view.ShowResult(card, "");
                var seal = view.Content!.Find("SealText")!.GetComponent<Text>()!;
                Assert.Equal(-8f, seal.Node.Rect.Rotation);
                double w = seal.PreferredWidth, h = seal.PreferredHeight;
                // A rectangle fits in a circle at any rotation when its diagonal is no longer than
                // the diameter, so the -8 tilt needs no extra room. The text may use 80% of the
                // inner diameter, with half a unit of tolerance.
                Assert.True(Math.Sqrt(w * w + h * h) <= inner * 0.8 + 0.5, $"{name}: {w:0} × {h:0} at {seal.FontSize}");
            }
        }
    }
}
