/*
 * Runs the whole game on a fixed clock and checks the play-history screen, from recorded plays to
 * the texts, colours and layout on the canvas. A typical test calls NewGame, records plays with
 * PlayAt or SeedHistory, then calls Open, which sets the mode and returns the controller whose
 * fields are read. That order matters: PlayAt needs the clock NewGame installs, and plays recorded
 * after Open appear once another tab or period is chosen. Clock, store, save data and screen
 * binding are static and outlive a single test. A few tests call the controller's static text
 * helpers directly.
 */
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Input;
using Quiverlight.History;
using Quiverlight.Norms;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.History;

[Collection("Services")]
public class HistoryScreenTests
{
    /// <summary>
    /// A Tuesday: with weeks starting on Monday, yesterday is still this week and two days ago is
    /// last week, as the seeded plays assume.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 22);

    /// <summary>The whole game with its clock on <see cref="Today"/>, 18:00 UTC, and an empty history.</summary>
    private static GameFixture NewGame(string language = "English")
    {
        var f = new GameFixture(language);
        Services.Clock = new ManualClock(Today.AddHours(18));
        // The store's cache is static and could otherwise still hold the plays of an earlier test.
        HistoryStore.ClearCache();
        return f;
    }

    /// <summary>
    /// Add takes no time argument, so the clock is moved to the moment of the play and then back to
    /// 18:00 today. The casts need the ManualClock that NewGame installs. The caller decides which
    /// plays are flagged as records.
    /// </summary>
    private static void PlayAt(DateTime when, GameMode mode, HistoryResult result, int ms = 0, int[]? attempts = null, bool record = false)
    {
        ((ManualClock)Services.Clock).UtcNow = when;
        HistoryStore.Add(mode, result, ms, attempts, record);
        ((ManualClock)Services.Clock).UtcNow = Today.AddHours(18);
    }

    /// <summary>
    /// Five days of a month ago (360 down to 320), two days of the week before last (300, 310), two of last
    /// week (280, 290), today a new best of 250, a false start and a miss; a Random play yesterday keeps the
    /// streak going across modes.
    /// </summary>
    private static void SeedHistory()
    {
        // Every other day from 11/24 to 12/2, with times rising from 320 to 360, so only the first
        // is a record. The oldest is 28 days back, just inside the 30-day period.
        for (int i = 0; i < 5; i++)
            PlayAt(Today.AddDays(-28 + 2 * i).AddHours(9), GameMode.Normal, HistoryResult.Success, 320 + 10 * i, record: i == 0);
        PlayAt(Today.AddDays(-13).AddHours(9), GameMode.Normal, HistoryResult.Success, 300, record: true);
        PlayAt(Today.AddDays(-10).AddHours(9), GameMode.Normal, HistoryResult.Success, 310);
        PlayAt(Today.AddDays(-5).AddHours(9), GameMode.Normal, HistoryResult.Success, 280, record: true);
        PlayAt(Today.AddDays(-2).AddHours(9), GameMode.Normal, HistoryResult.Success, 290);
        // Fills the one day Normal leaves open: 12/20, 12/21 and 12/22 make a streak of three,
        // while the count of Normal plays is not raised.
        PlayAt(Today.AddDays(-1).AddHours(9), GameMode.Random, HistoryResult.Success, 420);
        PlayAt(Today.AddHours(10), GameMode.Normal, HistoryResult.Success, 250, record: true);
        PlayAt(Today.AddHours(10).AddMinutes(5), GameMode.Normal, HistoryResult.FalseStart);
        PlayAt(Today.AddHours(10).AddMinutes(7), GameMode.Normal, HistoryResult.Miss);
        // The saved best is set by hand to agree with the fastest seeded play.
        SaveData.NormalMilliSeconds = 250;
    }

    /// <summary>
    /// GameState.Mode has to be set before opening, because the screen takes its mode from there.
    /// One frame is then run before the controller is handed back.
    /// </summary>
    private static HistoryController Open(GameFixture f, GameMode mode, Step from = Step.SelectGameMode)
    {
        GameState.Mode = mode;
        HistoryScreen.Open(from);
        f.Step();
        return f.App.History;
    }

    /// <summary>
    /// Expected rows are written as time|value|note, newest first, with the note left out where
    /// none should show. Of the twelve Normal plays the ten latest are listed, so those of 11/26
    /// and 11/24 are missing.
    /// </summary>
    [Theory]
    [InlineData("English", "Personal best", "250 ms", "20 ms faster than last week", "3 d",
        "12/22 10:07|Missed", "12/22 10:05|False start", "12/22 10:00|250 ms|New record", "12/20 09:00|290 ms", "12/17 09:00|280 ms|New record",
        "12/12 09:00|310 ms", "12/9 09:00|300 ms|New record", "12/2 09:00|360 ms", "11/30 09:00|350 ms", "11/28 09:00|340 ms")]
    [InlineData("Japanese", "自己ベスト", "250 ミリ秒", "先週より 20ミリ秒 速くなりました", "3日",
        "12/22 10:07|押し損ね", "12/22 10:05|フライング", "12/22 10:00|250 ミリ秒|新記録", "12/20 09:00|290 ミリ秒", "12/17 09:00|280 ミリ秒|新記録",
        "12/12 09:00|310 ミリ秒", "12/9 09:00|300 ミリ秒|新記録", "12/2 09:00|360 ミリ秒", "11/30 09:00|350 ミリ秒", "11/28 09:00|340 ミリ秒")]
    public void A_seeded_history_shows_its_best_weekly_change_statistics_and_latest_plays(
        string language, string heroLabel, string best, string trend, string streak, params string[] rows)
    {
        using var f = NewGame(language);
        SeedHistory();
        var h = Open(f, GameMode.Normal);

        Assert.True(f.App.Canvas.Find("History")!.ActiveSelf);
        Assert.Equal(heroLabel, h.mHeroLabel!.Content);
        Assert.Equal(best, h.mHeroValue!.Content);
        // Worked out from the table for 250 ms, so the check holds when the table's figures
        // change.
        string percent = BaselineTable.FormatPercent(BaselineTable.PercentOf(GameMode.Normal, 250));
        Assert.Equal(string.Format(RankingLocale.Get("CardPercent"), percent), h.mSubValue!.Content);
        Assert.True(h.mTrendValue!.Node.ActiveSelf);
        Assert.Equal(trend, h.mTrendValue.Content);
        Assert.Equal(CardPalette.Accent, h.mTrendValue.Color);

        // Ten successes (5 + 2 + 2 + 1), a false start and a miss; the Random play counts under
        // its own mode.
        Assert.Equal("12", h.mStatValues[0]!.Content);
        Assert.Equal("83%", h.mStatValues[1]!.Content);   // 10 of 12
        Assert.Equal(streak, h.mStatValues[2]!.Content);

        // Goes over all the row slots, not just the expected ones, so a slot left visible below
        // the list is caught.
        for (int i = 0; i < HistoryController.RecentRowCount; i++)
        {
            bool shown = i < rows.Length;
            Assert.Equal(shown, h.mRowTimes[i]!.Node.ActiveSelf);
            if (!shown) continue;
            var parts = rows[i].Split('|');
            Assert.Equal(parts[0], h.mRowTimes[i]!.Content);
            Assert.Equal(parts[1], h.mRowValues[i]!.Content);
            Assert.Equal(parts.Length > 2, h.mRowSubs[i]!.Node.ActiveSelf);
            if (parts.Length > 2) Assert.Equal(parts[2], h.mRowSubs[i]!.Content);
        }
        // Failures are faint; a new best stands out.
        Assert.Equal(CardPalette.InkFaint, h.mRowValues[0]!.Color);
        Assert.Equal(CardPalette.Accent, h.mRowValues[2]!.Color);
        Assert.Equal(CardPalette.Ink, h.mRowValues[3]!.Color);
        Assert.Equal(rows.Length * HistoryController.ListRowHeight + 20, h.mListCard!.Node.Rect.SizeDelta.Y);

        Assert.True(h.mChartCard!.Node.ActiveSelf);
        Assert.False(h.mChartNotice!.Node.ActiveSelf);
        Assert.Equal(RankingLocale.Get("HistGrainDaily"), h.mChartTitle!.Content);
        Assert.Equal(RankingLocale.Get("HistUpIsFaster"), h.mUpHint!.Content);
        // One dot for each day with a success: ten days, since 11/24 still lies in the period and
        // the failures of today add none.
        Assert.Equal(10, h.Chart.Images.Count(i => i.Node.ActiveSelf && i.Color == CardPalette.BarIn));
    }

    [Fact]
    public void Only_false_starts_hide_the_summary_and_explain_the_empty_chart()
    {
        using var f = NewGame();
        // The 123 ms shows that a time stored with a false start is neither listed nor charted.
        for (int i = 0; i < 3; i++) PlayAt(Today.AddHours(9 + i), GameMode.Normal, HistoryResult.FalseStart, 123);
        var h = Open(f, GameMode.Normal);

        Assert.False(h.mSummary!.Node.ActiveSelf);
        Assert.True(h.mChartCard!.Node.ActiveSelf);
        Assert.True(h.mChartNotice!.Node.ActiveSelf);
        // There are plays but no success at all, which is worded differently from a success that
        // merely lies outside the period.
        Assert.Equal("No successful records yet", h.mChartNotice.Content);
        Assert.False(h.mUpHint!.Node.ActiveSelf);
        Assert.DoesNotContain(h.Chart.Images, i => i.Node.ActiveSelf);
        Assert.Equal("3", h.mStatValues[0]!.Content);
        // 0 of 3 is a real rate; the dash is for a mode without plays.
        Assert.Equal("0%", h.mStatValues[1]!.Content);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("False start", h.mRowValues[i]!.Content);
            Assert.Equal(CardPalette.InkFaint, h.mRowValues[i]!.Color);
        }
        Assert.False(h.mRowTimes[3]!.Node.ActiveSelf);
    }

    [Fact]
    public void A_mode_without_plays_shows_only_the_empty_text()
    {
        using var f = NewGame();
        var h = Open(f, GameMode.Random);
        Assert.True(h.mEmptyText!.Node.ActiveSelf);
        Assert.Equal(RankingLocale.Get("HistEmpty"), h.mEmptyText.Content);
        Assert.False(h.mSummary!.Node.ActiveSelf || h.mChartCard!.Node.ActiveSelf || h.mStats!.Node.ActiveSelf || h.mListCard!.Node.ActiveSelf);
        // The empty notice takes 160, followed by the same gap of 14 and bottom margin of 24 as
        // the stacked cards.
        Assert.Equal(160 + 14 + 24, h.ContentHeight);
    }

    [Fact]
    public void A_period_without_successes_says_so_instead_of_drawing()
    {
        using var f = NewGame();
        // Sixty days back lies outside the default 30 days but inside the next wider period, and
        // the miss of today adds a play without a time. The history thus holds a success, only
        // none that can be drawn yet.
        PlayAt(Today.AddDays(-60).AddHours(9), GameMode.Normal, HistoryResult.Success, 300, record: true);
        PlayAt(Today.AddHours(9), GameMode.Normal, HistoryResult.Miss);
        var h = Open(f, GameMode.Normal);
        Assert.Equal(HistoryController.Period.Days30, h.CurrentPeriod);
        Assert.True(h.mChartNotice!.Node.ActiveSelf);
        Assert.Equal("No records in this period", h.mChartNotice.Content);
        Assert.Equal(RankingLocale.Get("HistChartTitle"), h.mChartTitle!.Content);

        h.OnClickPeriod(1);
        Assert.False(h.mChartNotice.Node.ActiveSelf);
        // One day alone has no trend segment, so the hint does not mention the line.
        Assert.Equal(RankingLocale.Get("HistUpIsFasterOnly"), h.mUpHint!.Content);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(HouseAdViews.BannerHeight)]
    public void The_scroll_area_ends_the_same_height_above_the_bottom_with_or_without_the_banner(float banner)
    {
        using var f = NewGame();
        SeedHistory();
        // Reserved before opening, so the screen is laid out with the banner's height already
        // taken into account.
        f.App.UI.SetBottomReserve(banner);
        var h = Open(f, GameMode.Normal);

        var viewport = h.mScroll!.Node;
        // The viewport's lower-left corner is carried into canvas coordinates, because the local
        // rect alone does not tell where its parents have placed it.
        var r = viewport.Rect.LocalRect;
        float bottom = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X, r.Y), viewport.Rect.LocalToCanvas).Y;
        Assert.Equal(SafeAreaUtil.Bottom + HistoryController.BottomReserve, bottom, 0.5f);
    }

    [Fact]
    public void Cards_stack_from_the_top_and_the_content_fits_them()
    {
        using var f = NewGame();
        // Twelve days with a play each, while the list stops at ten rows, so its card is measured
        // at full length.
        for (int i = 0; i < 12; i++)
            PlayAt(Today.AddDays(-i).AddHours(9), GameMode.Normal, HistoryResult.Success, 250 + i, record: i == 11);
        SaveData.NormalMilliSeconds = 250;
        var h = Open(f, GameMode.Normal);
        Assert.Equal(10 * HistoryController.ListRowHeight + 20, h.mListCard!.Node.Rect.SizeDelta.Y);
        // Summary 186, chart 396, statistics 158 and the list, each followed by a gap of 14, then
        // 24 at the bottom. A card's offset is the sum of what stands above it, such as −(186 +
        // 14) for the chart.
        Assert.Equal(186 + 396 + 158 + (10 * HistoryController.ListRowHeight + 20) + 4 * 14 + 24, h.ContentHeight);
        Assert.Equal(0, h.mSummary!.Node.Rect.AnchoredPosition.Y);
        Assert.Equal(-(186 + 14), h.mChartCard!.Node.Rect.AnchoredPosition.Y);
        Assert.Equal(-(186 + 396 + 158 + 3 * 14), h.mListCard.Node.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void The_list_scrolls_into_view_by_wheel_and_drag_and_a_refresh_starts_at_the_top()
    {
        using var f = NewGame();
        for (int i = 0; i < 12; i++) PlayAt(Today.AddDays(-i).AddHours(9), GameMode.Normal, HistoryResult.Success, 250 + i);
        var h = Open(f, GameMode.Normal);
        var scroll = h.mScroll!;
        Assert.True(scroll.MaxOffset > 0, "the content is taller than the screen");
        var centre = f.Scene.ScreenCenterOf(scroll.Node);

        // Input is queued and handled when a frame runs, so a Step has to follow before the effect
        // can be read. A negative delta scrolls down.
        f.Scene.Enqueue(new InputEvent(InputEventKind.Wheel, f.Clock.Now, 0, centre.X, centre.Y, WheelDelta: -3));
        f.Step();
        // Three notches, three rows of the list.
        Assert.Equal(3 * HistoryController.ListRowHeight, scroll.Offset, 3);

        // A drag upwards over a card pulls the content up with it.
        f.Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, f.Clock.Now, 1, centre.X, centre.Y));
        // The step comes before each move, so the press and the moves are handled in separate
        // frames. Screen y grows downwards, hence the minus for an upward drag of 300 pixels in
        // all.
        for (int i = 1; i <= 10; i++)
        {
            f.Step();
            f.Scene.Enqueue(new InputEvent(InputEventKind.PointerMove, f.Clock.Now, 1, centre.X, centre.Y - 30 * i));
        }
        f.Step();
        f.Scene.Enqueue(new InputEvent(InputEventKind.PointerUp, f.Clock.Now, 1, centre.X, centre.Y - 300));
        f.Step(30);
        // A lower bound, not an exact figure: 200 units beyond the three rows are enough to show
        // that the drag took hold, and the next check keeps the offset within the content.
        Assert.True(scroll.Offset > 3 * HistoryController.ListRowHeight + 200, $"offset {scroll.Offset}");
        Assert.True(scroll.Offset <= scroll.MaxOffset);

        // Choosing another period rebuilds the content, and an old offset would leave the reader
        // somewhere in the middle of it.
        h.OnClickPeriod(1);
        Assert.Equal(0, scroll.Offset);
    }

    [Fact]
    public void Tabs_and_periods_refresh_only_when_they_change_and_the_period_is_kept()
    {
        using var f = NewGame();
        SeedHistory();
        var h = Open(f, GameMode.Normal);
        Assert.Equal(CardPalette.Ink, h.mTabImages[0]!.Color);
        Assert.Equal(CardPalette.Bg, h.mTabTexts[0]!.Color);

        // A play recorded meanwhile is not shown by pressing the tab already chosen.
        PlayAt(Today.AddHours(11), GameMode.Normal, HistoryResult.Success, 260);
        // Both calls name what is already chosen, so nothing is read again and the count stays at
        // 12 though another Normal play has been recorded.
        h.OnClickTab(0);
        h.OnClickPeriod(0);
        Assert.Equal("12", h.mStatValues[0]!.Content);

        h.OnClickTab(1);
        Assert.Equal(GameMode.Random, h.Mode);
        Assert.Equal("1", h.mStatValues[0]!.Content);
        Assert.Equal(CardPalette.Ink, h.mTabImages[1]!.Color);
        Assert.Equal(CardPalette.InkSub, h.mTabTexts[0]!.Color);
        Assert.Equal(GameMode.Normal, GameState.Mode);   // the tab leaves the game's mode alone
        // Returning to Normal is a change of tab, so the plays are read again and the one from
        // 11:00 makes 13.
        h.OnClickTab(0);
        Assert.Equal("13", h.mStatValues[0]!.Content);

        h.OnClickPeriod(2);
        Assert.Equal(CardPalette.Ink.WithAlpha(0.18f), h.mPeriodImages[2]!.Color);
        Assert.Equal(CardPalette.InkFaint, h.mPeriodTexts[0]!.Color);
        h.OnClickBack();
        // Opened again on another mode: the mode follows the game, the period stays.
        var again = Open(f, GameMode.Random);
        // The same controller is reused, which is how the chosen period survives while the mode is
        // taken anew from the game.
        Assert.Same(h, again);
        Assert.Equal(GameMode.Random, again.Mode);
        Assert.Equal(HistoryController.Period.All, again.CurrentPeriod);
    }

    [Fact]
    public void Every_modes_history_is_two_clicks_from_the_title_and_back_returns_to_the_selection()
    {
        using var f = NewGame();
        SeedHistory();
        var canvas = f.App.Canvas;
        foreach (var (mode, card) in new[] { (GameMode.Normal, "NormalButton"), (GameMode.Random, "RandomButton"), (GameMode.ThreeTimes, "ThreeTimesButton") })
        {
            f.Tap(canvas.Find("Title/StartButton")!);
            f.Tap(canvas.Find($"SelectGameMode/{card}/HistoryButton")!);
            Assert.True(canvas.Find("History")!.ActiveSelf, mode.ToString());
            // The history button lies inside the mode's card, so a tap that also reached the card
            // could have started a game.
            Assert.False(canvas.Find("Game")!.ActiveSelf);
            Assert.Equal(mode, f.App.History.Mode);

            // The back key leaves it the way its back button does.
            f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape));
            f.Step(2);
            Assert.True(canvas.Find("SelectGameMode")!.ActiveSelf);
            Assert.False(canvas.Find("History")!.ActiveSelf);
            // Goes back to the title, where the round for the next mode has to begin.
            f.Tap(canvas.Find("SelectGameMode/Header/BackButton")!);
            Assert.True(canvas.Find("Title")!.ActiveSelf);
        }
        // The screen was built once, where the banner backdrop was, which stays above it.
        Assert.Single(canvas.Children, c => c.Name == "History");
        Assert.True(canvas.Find("History")!.SiblingIndex < canvas.Find(UIController.AdBackgroundName)!.SiblingIndex);
    }

    [Fact]
    public void Row_texts_for_attempts_and_migrated_plays()
    {
        using var f = NewGame();
        // Both a best and a play of three attempts: the sub text lists the attempts instead of the
        // new-record note, while the accent colour still marks the best. A timeMs of 0 is the Unix
        // epoch, hence 1/1 00:00.
        var three = new HistoryEntry { result = HistoryResult.Success, score = 260, attempts = new[] { 250, 260, 270 }, best = true, timeMs = 0 };
        var row = HistoryController.RowTexts(three);
        Assert.Equal("250 / 260 / 270", row.Sub);
        Assert.Equal(CardPalette.Accent, row.ValueColour);
        Assert.Equal("1/1 00:00", row.Time);
        // timeMs is left at 0 here too, so it is the timeUnknown flag that keeps this from reading
        // 1/1 00:00.
        Assert.Equal("Unknown", HistoryController.RowTexts(new HistoryEntry { timeUnknown = true, score = 300 }).Time);
        Assert.Equal("", HistoryController.RowTexts(new HistoryEntry { score = 300 }).Sub);
    }

    /// <summary>
    /// With no plays there is nothing to divide by, so the text is a dash. 1 of 3 is 33.3 and
    /// becomes 33.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "33%")]
    [InlineData(8, 1, "12%")]      // 12.5 goes to the even 12
    [InlineData(8, 3, "38%")]      // 37.5 goes to the even 38
    [InlineData(0, 0, "-")]
    [InlineData(1234, 1234, "100%")]
    public void Success_rate_is_a_whole_percentage_rounded_half_to_even(int plays, int successes, string expected)
        => Assert.Equal(expected, HistoryController.SuccessRateText(plays, successes));

    /// <summary>
    /// A positive delta means faster. Up to 4 either way reads as flat; from 5 on the text gives
    /// the size without its sign. Accent is for faster alone, while flat and slower share the
    /// quieter colour.
    /// </summary>
    [Theory]
    [InlineData(4, "About the same as last week")]
    [InlineData(-4, "About the same as last week")]
    [InlineData(5, "5 ms faster than last week")]
    [InlineData(-7, "7 ms slower than last week")]
    public void The_weekly_change_reads_flat_within_five_ms(int delta, string expected)
    {
        // No game fixture is created here, so the test sets up the services the text needs by
        // itself.
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        var (text, colour) = HistoryController.TrendText(delta);
        Assert.Equal(expected, text);
        Assert.Equal(delta >= 5 ? CardPalette.Accent : CardPalette.InkSub, colour);
    }

    [Fact]
    public void Without_a_canvas_the_history_does_not_open_and_says_why()
    {
        using var f = NewGame();
        var log = (MemoryLog)Services.Log;
        // A new scene without a canvas takes the place of the game's, so Ensure finds nothing to
        // build on and has to return null.
        HistoryScreen.Bind(new Quiverlight.Engine.Scene(new Quiverlight.Engine.Timing.ManualRealtimeClock()));
        Assert.Null(HistoryScreen.Ensure());
        Assert.Contains((LogLevel.Error, "HistoryScreen: Canvas が見つかりません"), log.Lines);
        // The binding is static, so the game's own scene is put back before the fixture is
        // disposed and other tests run.
        HistoryScreen.Bind(f.Scene);
    }
}
