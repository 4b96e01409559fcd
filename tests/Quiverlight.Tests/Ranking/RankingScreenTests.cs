/*
 * Drives the ranking screen inside a GameFixture, with FakeGameServices answering for the online
 * boards, and checks what the node tree shows. Open prepares the fake, builds the game, shows the
 * ranking step and runs 60 steps so that the first load can finish; tests then read texts,
 * visibility and sizes by node path. Wall time comes from the shared Services.Clock and is moved
 * by hand, apart from the scene time that the step calls advance. A few tests call static text
 * methods of RankingController without a screen and set up the services themselves.
 */
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.Ranking;

[Collection("Services")]
public class RankingScreenTests
{
    private static readonly string Normal = GameModeExt.RankingId(GameMode.Normal);

    /// <summary>
    /// The setup action runs before the fixture is built, so the boards, season and sign-in
    /// behaviour are in place for the first load. Ranges starts as true, and tests of the plain
    /// list turn it off.
    /// </summary>
    private static (GameFixture F, FakeGameServices Games) Open(Action<FakeGameServices>? setup = null, string language = "English", bool signedIn = true)
    {
        var games = new FakeGameServices { SignInSucceeds = signedIn, Ranges = true };
        setup?.Invoke(games);
        var f = new GameFixture(language, games);
        f.App.UI.ShowUI(Step.Ranking, true);
        f.Step(60);
        return (f, games);
    }

    /// <summary>
    /// Paths are node names joined by slashes from the root of the screen. A renamed node makes the
    /// lookup return null and the test fail there.
    /// </summary>
    private static Node Root(GameFixture f) => f.App.Ranking.Root!;
    private static string TextAt(GameFixture f, string path) => Root(f).Find(path)!.GetComponent<Text>()!.Content;
    private static bool Shown(GameFixture f, string path) => Root(f).Find(path)!.ActiveInHierarchy;
    /// <summary>
    /// The list holds what is drawn, so the "..." gap row counts as a row too.
    /// </summary>
    private static List<Node> Rows(GameFixture f) => f.App.Ranking.mRows;
    private static string RowText(Node row, string child) => row.Find(child)!.GetComponent<Text>()!.Content;

    /// <summary>A board of <paramref name="n"/> players 201, 202 … ms, the player at <paramref name="myRank"/> (0 = absent).</summary>
    private static Action<FakeGameServices> Board(int n, int myRank) => g =>
    {
        g.AddBoard(Normal, n, r => 200 + r);
        // Ranks start at 1 and the list at 0. The entry is replaced, not inserted, with the same
        // score, so the board keeps n players in order: rank 5 sits at index 4 with 205 ms.
        if (myRank > 0) g.Boards[Normal][myRank - 1] = ("local", 200 + myRank);
    };

    [Fact]
    public void A_player_without_an_entry_sees_a_dash_no_time_and_no_share()
    {
        var (f, _) = Open(Board(50, 0));
        using var _f = f;
        Assert.Equal(("-", "", "Not ranked this season. Play to join!"), (TextAt(f, "MyCard/MyRank"), TextAt(f, "MyCard/MyScore"), TextAt(f, "MyCard/MySub")));
        Assert.False(Shown(f, "ShareButton"));
        // The board has 50 players, but only the top 20 are listed when the player has no entry.
        Assert.Equal(20, Rows(f).Count);
        Assert.DoesNotContain(Rows(f), r => RowText(r, "Name") == "You");
    }

    [Fact]
    public void Rank_21_follows_the_top_20_without_a_gap_and_rank_250_after_one()
    {
        var (f, _) = Open(g => { Board(300, 21)(g); g.Ranges = false; });
        using (f)
        {
            // Twenty top rows plus the player's own; rank 21 follows directly, so no gap row is
            // needed.
            Assert.Equal(21, Rows(f).Count);
            Assert.Equal(("21", "You", "221 ms"), (RowText(Rows(f)[20], "Rank"), RowText(Rows(f)[20], "Name"), RowText(Rows(f)[20], "Score")));
        }
        var (g2, _) = Open(g => { Board(300, 250)(g); g.Ranges = false; });
        using (g2)
        {
            var rows = Rows(g2);
            // Twenty top rows, the gap row and the player's row make 22.
            Assert.Equal(22, rows.Count);
            Assert.Equal("...", RowText(rows[20], "Name"));
            Assert.Equal(("250", "You"), (RowText(rows[21], "Rank"), RowText(rows[21], "Name")));
            // Rows are 54 high with 12 of padding at each end, so 22 rows give 24 + 1188 = 1212.
            // The last row, index 21, starts at -12 - 1134 = -1146.
            Assert.Equal(24 + 54 * 22, Root(g2).Find("Scroll/Viewport/Content/ListCard")!.Rect.SizeDelta.Y);
            Assert.Equal(-12 - 54 * 21, rows[21].Rect.AnchoredPosition.Y);
        }
    }

    [Fact]
    public void With_range_reads_the_players_neighbours_follow_the_gap()
    {
        var (f, games) = Open(Board(300, 250));
        using var _f = f;
        // The read begins two ranks above the player, 250 - 2 = 248, and takes five entries so
        // that two follow as well.
        Assert.Contains($"range {Normal} 248 5", games.Calls);
        var rows = Rows(f);
        Assert.Equal(20 + 1 + 5, rows.Count);
        // Skipping 21 passes the top 20 and the gap row.
        Assert.Equal(new[] { "248", "249", "250", "251", "252" }, rows.Skip(21).Select(r => RowText(r, "Rank")));
        Assert.Equal("You", RowText(rows[23], "Name"));
    }

    [Fact]
    public void The_player_inside_the_top_20_gets_the_orange_row_and_no_extra_one()
    {
        var (f, _) = Open(Board(50, 5));
        using var _f = f;
        Assert.Equal(20, Rows(f).Count);
        var mine = Rows(f)[4];
        Assert.Equal("You", RowText(mine, "Name"));
        Assert.Equal(RankingController.Orange, mine.Find("Score")!.GetComponent<Text>()!.Color);
        Assert.Equal(RankingController.Orange.WithAlpha(0.1f), mine.GetComponent<Image>()!.Color);
        Assert.Equal(RankingController.Gold, Rows(f)[0].Find("Rank")!.GetComponent<Text>()!.Color);
        Assert.True(Shown(f, "ShareButton"));
    }

    /// <summary>
    /// The share is rank divided by total: 5 of 100 is 5%, 3 of 40 is 7.5%, and 7 of 60 is 11.67%,
    /// shown as 12%. 1 of 2000 is 0.05%, which reads as under 0.1%. With 20 players the line stays
    /// empty even for rank 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2000, "Top under 0.1% ・ You're on the podium!")]
    [InlineData(5, 100, "Top 5%")]
    [InlineData(7, 60, "Top 12%")]
    [InlineData(3, 40, "Top 7.5% ・ You're on the podium!")]
    [InlineData(2, 20, "")]
    public void The_sub_line_gives_the_percentile_and_the_podium(int rank, long total, string sub)
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization { CurrentLanguage = "English" };
        Assert.Equal(sub, RankingController.SubLine(new RankingOverview { ok = true, myRank = rank, total = total }, null));
    }

    [Fact]
    public void Two_configured_boards_make_two_tabs_of_296()
    {
        var (f, _) = Open(Board(50, 5));
        using var _f = f;
        var screen = f.App.Ranking;
        // An empty board id marks a tab as not configured. It is swapped in after the screen
        // opened, so LayoutTabs has to run again to apply it.
        screen.BoardIdOf = tab => tab == 1 ? "" : Normal;
        screen.LayoutTabs();
        var tab0 = Root(f).Find("Tabs/Tab0")!;
        var tab2 = Root(f).Find("Tabs/Tab2")!;
        Assert.False(Root(f).Find("Tabs/Tab1")!.ActiveSelf);
        // The centres lie 304 apart, so two tabs of 296 leave a gap of 8 and are centred around 0.
        Assert.Equal((296f, -152f), (tab0.Rect.SizeDelta.X, tab0.Rect.AnchoredPosition.X));
        Assert.Equal((296f, 152f), (tab2.Rect.SizeDelta.X, tab2.Rect.AnchoredPosition.X));
    }

    // The typical range joins its ends with each language's own mark.
    [Theory]
    [InlineData("English", "250–350")]
    [InlineData("Japanese", "250〜350")]
    public void The_typical_range_reads_in_the_language_of_the_screen(string language, string range)
    {
        var (f, _) = Open(Board(200, 10), language);
        using var _f = f;
        f.Step(600);
        // Scores run from 201 to 400, and ranks 50 and 150, one and three quarters of the way
        // down, hold 250 and 350.
        Assert.Equal(range, TextAt(f, "Scroll/Viewport/Content/DistCard/Stats/Stat1/Value"));
    }

    // A board of one is "of 1 player", not "of 1 players"; a new player's name is in the game's language.
    [Theory]
    [InlineData("English", 1, "ranked #1 of 1 player (top 100%)", @"^Player \d{4}$")]
    [InlineData("English", 2, "ranked #1 of 2 players (top 50%)", @"^Player \d{4}$")]
    [InlineData("Japanese", 1, "参加者1人中1位", @"^プレイヤー\d{4}$")]
    public void Counts_and_default_names_read_right_in_each_language(string language, long total, string headline, string name)
    {
        TestServices.UseDefaults();
        // Set after UseDefaults, which installs its own set of services and would otherwise
        // overwrite the language.
        Services.Localization = new DesktopLocalization { CurrentLanguage = language };
        var o = new RankingOverview { ok = true, total = total, myRank = 1, myScore = 250 };
        Assert.Contains(headline, RankingController.ShareHeadline(GameMode.Normal, o));
        Assert.Matches(name, LeaderboardGameServices.DefaultName());
    }

    [Fact]
    public void The_distribution_chart_shows_every_bin_with_a_4_unit_floor()
    {
        var (f, _) = Open(g =>
        {
            // 40 players on one time and one far behind: one tall bin, the rest empty.
            g.AddBoard(Normal, 41, r => r <= 40 ? 250 : 900);
            // The player shares the common time, so the tall first bar is also the one coloured
            // orange.
            g.Boards[Normal][0] = ("local", 250);
        });
        using var _f = f;
        f.Step(600);
        Assert.True(Shown(f, "Scroll/Viewport/Content/DistCard"));
        var bars = Root(f).Find("Scroll/Viewport/Content/DistCard/Bars")!;
        var heights = Enumerable.Range(0, 19).Select(q => bars.Find("Bar" + q)!.Rect.SizeDelta.Y).ToList();
        Assert.Equal(180f, heights[0]);
        // Covers Bar1 to Bar17: empty bins keep a height of 4 so that they stay visible beside the
        // tallest one at 180.
        Assert.All(heights.Skip(1).Take(17), h => Assert.Equal(4f, h));
        Assert.Equal(RankingController.Orange, bars.Find("Bar0")!.GetComponent<Image>()!.Color);
        Assert.NotNull(bars.Find("MedianLine"));
        Assert.StartsWith("Score distribution (41 players)", TextAt(f, "Scroll/Viewport/Content/DistCard/Title"));
    }

    [Fact]
    public void The_cards_stack_from_the_top_of_the_scroll_without_overlapping()
    {
        var (f, _) = Open(g =>
        {
            g.AddBoard(Normal, 2000, r => 100 + r / 5);
            // Index 1012 is rank 1013, and 100 + 1013 / 5 is 302 in whole numbers, so the replaced
            // entry fits the order. Last season works alike: index 400 is rank 401 with 110 + 80 =
            // 190, hence "#401".
            g.Boards[Normal][1012] = ("local", 302);
            g.AddBoard(Normal + "#prev", 900, r => 110 + r / 5);
            g.Boards[Normal + "#prev"][400] = ("local", 190);
        });
        using var _f = f;
        f.Step(600);
        // Last season is said once, on the player's card.
        Assert.EndsWith("Last: #401", TextAt(f, "MyCard/MySub"));
        Assert.False(Root(f).Find("Scroll/Viewport/Content/PrevSeason")!.ActiveSelf);
        var content = Root(f).Find("Scroll/Viewport/Content")!.Rect.LocalRect;
        var dist = Root(f).Find("Scroll/Viewport/Content/DistCard")!.Rect.LocalRect;
        var list = Root(f).Find("Scroll/Viewport/Content/ListCard")!.Rect.LocalRect;
        // Y grows upwards, so YMax is the top edge: the first card begins 12 below the top of the
        // content, and the list 12 below that card.
        Assert.Equal(content.YMax - 12, dist.YMax, 2);
        Assert.Equal(dist.Y - 12, list.YMax, 2);
        // The content height is the sum of both cards, the two gaps of 12 and 24 at the bottom.
        Assert.Equal(12 + dist.Height + 12 + list.Height + 24, content.Height, 2);
    }

    /// <summary>
    /// The first value is 2 days, 3 hours, 4 minutes and 30 seconds; the seconds are cut off, not
    /// rounded. Under one day the day part is left out.
    /// </summary>
    [Theory]
    [InlineData(((2 * 24 + 3) * 60 + 4) * 60_000L + 30_000, "2d 03:04 left")]
    [InlineData((3 * 60 + 4) * 60_000L, "03:04 left")]
    public void The_season_countdown_reads_days_hours_and_minutes(long remainingMs, string text)
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization { CurrentLanguage = "English" };
        Assert.Equal(text, RankingController.RemainText(remainingMs));
    }

    [Fact]
    public void When_the_season_rolls_over_the_screen_reloads_once()
    {
        // This has to agree with the time the fixture's ManualClock starts at, because the season
        // limits are computed from it.
        long now = new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The season is given as start and end in milliseconds and length in seconds; this one
        // ends three seconds from now.
        var (f, games) = Open(g => { Board(50, 5)(g); g.Season = (now - 86_400_000, now + 3_000, 7 * 86400); });
        using var _f = f;
        Assert.True(Shown(f, "SeasonBar"));
        Assert.Equal("00:00 left", TextAt(f, "SeasonBar/Remain"));
        int tops = games.Calls.Count(c => c.StartsWith("top"));
        var clock = (ManualClock)Services.Clock;
        clock.UtcNow = clock.UtcNow.AddSeconds(4);
        // The new season is in place before the scene steps, so the reload finds a running season
        // and not the one that just ended.
        games.Season = (now + 3_000, now + 3_000 + 7 * 86_400_000L, 7 * 86400);
        f.StepSeconds(1.5);
        // These further seconds would expose a screen that keeps reloading.
        f.StepSeconds(5);
        Assert.Equal(tops + 1, games.Calls.Count(c => c.StartsWith("top")));
    }

    // The countdown shows minutes and a week-long season's fill grows a unit in about 17 minutes: the screen wakes
    // for the next minute, not every second, a wake that changes nothing a player can see makes no frame, and
    // the fill still keeps up.
    [Fact]
    public void The_season_bar_draws_again_only_when_what_it_shows_changes()
    {
        long now = new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The extra 30 seconds put the next change of the minute text about half a minute away,
        // which the wake-up check below relies on.
        long end = now + 3 * 86_400_000L + 30_000;
        var (f, _) = Open(g => { Board(50, 5)(g); g.Season = (end - 7 * 86_400_000L, end, 7 * 86400); });
        using var _f = f;
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(f.Scene.ScreenWidth, f.Scene.ScreenHeight));
        var clock = (ManualClock)Services.Clock;
        var fill = Root(f).Find("SeasonBar/Track/Fill")!.Rect;
        // The expected fill is the elapsed part of the week times the track width. With about
        // three of seven days left that is roughly 4/7 of the track.
        float Exact() => (1 - (end - clock.UtcNowMs()) / (7 * 86_400_000f)) * Root(f).Find("SeasonBar/Track")!.Rect.LocalRect.Width;
        Assert.Equal(Exact(), fill.SizeDelta.X, 3);
        string remain = TextAt(f, "SeasonBar/Remain");
        Assert.InRange(f.Scene.NextWake - f.Clock.Now, 25, 31);

        // Drawing once settles the changes made so far, so HasChanges below reports only what the
        // later steps alter.
        f.Scene.Render(surface.Canvas);
        clock.UtcNow = clock.UtcNow.AddSeconds(1);
        f.StepSeconds(1.1);
        Assert.Equal(remain, TextAt(f, "SeasonBar/Remain"));
        Assert.False(f.Scene.HasChanges);

        // Now 61 seconds have passed, more than the 30 to the next minute, so the text must
        // differ.
        clock.UtcNow = clock.UtcNow.AddSeconds(60);
        f.StepSeconds(1.1);
        Assert.NotEqual(remain, TextAt(f, "SeasonBar/Remain"));
        Assert.True(f.Scene.HasChanges);

        // Twenty minutes is longer than the fill needs to grow by one unit, so its width has to be
        // updated.
        clock.UtcNow = clock.UtcNow.AddMinutes(20);
        f.StepSeconds(1.1);
        Assert.Equal(Exact(), fill.SizeDelta.X, 3);
    }

    [Fact]
    public void Switching_tabs_quickly_shows_only_the_last_tabs_answer()
    {
        var (f, games) = Open(g =>
        {
            Board(50, 5)(g);
            g.AddBoard(GameModeExt.RankingId(GameMode.Random), 70, r => 300 + r);
            g.AddBoard(GameModeExt.RankingId(GameMode.ThreeTimes), 90, r => 400 + r);
        });
        using var _f = f;
        // Answers are held back so that both tab requests are still open when Release delivers
        // them.
        games.Hold = true;
        f.App.Ranking.OnClickTab(1);
        f.App.Ranking.OnClickTab(2);
        games.Release();
        f.Step(3);
        // 401 ms is the best time on the ThreeTimes board; a late answer for Random would show 301
        // ms.
        Assert.Equal("401 ms", RowText(Rows(f)[0], "Score"));
        Assert.Equal(2, f.App.Ranking.mCurrentTab);
        Assert.True(Shown(f, "Tabs/Tab2"));
        Assert.Equal(RankingController.Navy, Root(f).Find("Tabs/Tab2")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Signed_out_shows_the_sign_in_cover_and_a_failed_load_the_error_cover()
    {
        var (f, games) = Open(Board(50, 5), signedIn: false);
        using (f)
        {
            Assert.True(Shown(f, "SigninOverlay"));
            Assert.False(Shown(f, "LoadingOverlay"));
            // The cover's own button stands in for the one at the bottom.
            Assert.True(Shown(f, "SigninOverlay/OfficialButton"));
            Assert.False(Shown(f, "OfficialButton"));
            games.SignInSucceeds = true;
            f.App.Ranking.OnClickSignInAgain();
            f.Step(2);
            Assert.False(Shown(f, "SigninOverlay"));
            Assert.True(Shown(f, "OfficialButton"));
            Assert.Equal(20, Rows(f).Count);
        }
        // No board was added here, so the load fails with UnknownBoard although the sign-in
        // worked.
        var (g, _) = Open(null);
        using (g)
        {
            Assert.True(Shown(g, "ErrorOverlay"));
            Assert.Contains(g.Log.Lines, l => l.Message == "RankingController: 取得失敗 UnknownBoard");
        }
    }

    // Opened while the start-up sign-in is on its way: the screen waits for it instead of saying it failed.
    [Theory]
    [InlineData(true, "Scroll/Viewport/Content/ListCard")]
    [InlineData(false, "SigninOverlay")]
    public void The_screen_waits_for_a_sign_in_in_progress(bool succeeds, string shownAfter)
    {
        var (f, games) = Open(g => { Board(50, 5)(g); g.HoldSignIn = true; }, signedIn: succeeds);
        using var _f = f;
        Assert.True(Shown(f, "LoadingOverlay"));
        Assert.False(Shown(f, "SigninOverlay"));
        games.FinishSignIn();
        f.Step(2);
        Assert.False(Shown(f, "LoadingOverlay"));
        Assert.True(Shown(f, shownAfter));
        // A count of one shows that the screen joined the sign-in already under way and did not
        // start another.
        Assert.Equal(1, games.AuthenticateCount);
    }

    [Fact]
    public void The_official_button_opens_the_boards_page_and_skips_the_next_app_open_offer()
    {
        var (f, games) = Open(Board(50, 5));
        using var _f = f;
        // The flag is static, so it is cleared first; a true left by another test would make the
        // last check pass by itself.
        Quiverlight.Ads.AdsController.sSkipNextAppOpenAd = false;
        f.App.Ranking.OnClickOpenOfficial();
        Assert.Equal(new[] { Normal }, games.Shown);
        Assert.True(Quiverlight.Ads.AdsController.sSkipNextAppOpenAd);
    }

    [Fact]
    public void Texts_are_Japanese_in_Japanese()
    {
        var (f, _) = Open(Board(100, 5), language: "Japanese");
        using var _f = f;
        // Rank 5 of 100 gives both the 205 ms score and the share of 5%.
        Assert.Equal(("5位", "205 ミリ秒", "上位 5%"), (TextAt(f, "MyCard/MyRank"), TextAt(f, "MyCard/MyScore"), TextAt(f, "MyCard/MySub")));
        Assert.Equal("ランキング", TextAt(f, "Header/Title"));
    }
}
