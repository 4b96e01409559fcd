/*
 * Runs the title screen's ranking card and the player-name dialog inside a game fixture with fake
 * ranking services, and checks the texts they show. Start prepares boards, season and sign-in
 * before the fixture exists; a test then steps frames until the answer has arrived and reads the
 * card or dialog. Hold and Release on the fake services separate what is shown while a request is
 * pending from what its answer brings. The name tests send key and text events through the scene's
 * input queue, one or two frames per event.
 */
using Quiverlight.App;
using Quiverlight.Engine.Input;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.Ranking;

/// <summary>
/// These tests read the static Services and one sets GameState.Mode, so they must not overlap with
/// other tests that touch the same state.
/// </summary>
[Collection("Services")]
public class TitleCardAndNameTests
{
    private static readonly string Normal = GameModeExt.RankingId(GameMode.Normal);
    /// <summary>
    /// Season times are set relative to this instant, so the expected countdown texts hold only
    /// while the fixture's wall clock reads about the same time.
    /// </summary>
    private static readonly long Now = new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// The setup runs before the fixture is built, so boards, season and Hold are in force when the
    /// app starts. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (GameFixture F, FakeGameServices Games) Start(Action<FakeGameServices> setup, MemoryKeyValueStore? store = null, bool signIn = true)
    {
        var games = new FakeGameServices { SignInSucceeds = signIn };
        setup(games);
        var f = new GameFixture(games: games, store: store);
        return (f, games);
    }

    private static TitleRankingCard Card(GameFixture f) => f.App.Title.RankingCard!;

    [Fact]
    public void First_run_shows_checking_then_the_rank_and_caches_it()
    {
        var (f, games) = Start(g =>
        {
            g.AddBoard(Normal, 120, r => 200 + r);
            // Index 4 is fifth place, which gives the rank 5 expected below.
            g.Boards[Normal][4] = ("local", 205);
            g.Hold = true;
        });
        using var _f = f;
        Assert.Equal(("Ranking", "Checking your rank…"), (Card(f).LabelText, Card(f).MessageText));
        games.Release();
        f.Step(2);
        Assert.Equal("One-shot  #5 of 120", Card(f).DetailText);
        Assert.Equal("", Card(f).MessageText);
        // No season was set, so both season fields are stored as 0 and the card leaves the
        // remaining time empty.
        Assert.Equal("{\"rank\":5,\"total\":120,\"nextStartMs\":0,\"durationSec\":0}", Services.Store.GetString("TitleRankCache_" + Normal, ""));
        Assert.Equal("", Card(f).RemainText);
    }

    [Fact]
    public void A_player_not_on_a_board_of_500_is_not_ranked()
    {
        // No entry is replaced by "local" here, so the player has no score among the 500.
        var (f, _) = Start(g => g.AddBoard(Normal, 500, r => 200 + r));
        using var _f = f;
        f.Step(2);
        Assert.Equal("Not ranked this season", Card(f).MessageText);
    }

    [Theory]
    // The same words as the ranking screen's countdown.
    [InlineData(30 * 3_600_000L, "1d 06:00 left")]
    [InlineData(60_000L, "00:01 left")]
    [InlineData(-60_000L, "Ending soon")]
    public void The_time_left_reads_as_on_the_ranking_screen(long remainingMs, string text)
    {
        var (f, _) = Start(g =>
        {
            g.AddBoard(Normal, 120, r => 200 + r);
            g.Boards[Normal][4] = ("local", 205);
            // Season start, next season's start and length in seconds; the countdown runs to the
            // second value.
            g.Season = (Now - 86_400_000, Now + remainingMs, 7 * 86400);
        });
        using var _f = f;
        f.Step(2);
        Assert.Equal(text, Card(f).RemainText);
    }

    [Fact]
    public void A_cached_season_that_ended_says_a_new_season_began_until_the_answer_comes()
    {
        var store = new MemoryKeyValueStore();
        // The next start lies one second in the past, so rank 3 belongs to a finished season and
        // the card must not show it as current.
        store.SetString("TitleRankCache_" + Normal, "{\"rank\":3,\"total\":50,\"nextStartMs\":" + (Now - 1000) + ",\"durationSec\":604800}");
        var (f, games) = Start(g => { g.AddBoard(Normal, 10, r => 200 + r); g.Hold = true; }, store);
        using var _f = f;
        Assert.Equal("A new season has started", Card(f).MessageText);
        games.Release();
        f.Step(2);
        Assert.Equal("Not ranked this season", Card(f).MessageText);
    }

    [Fact]
    public void Signed_out_for_15_seconds_says_the_ranking_is_offline()
    {
        var (f, _) = Start(g => g.AddBoard(Normal, 10, r => 200 + r), signIn: false);
        using var _f = f;
        // 14 seconds stay below the limit of 15, and the 2 more that follow pass it.
        f.StepSeconds(14);
        Assert.Equal("Checking your rank…", Card(f).MessageText);
        f.StepSeconds(2);
        Assert.Equal("Ranking offline", Card(f).MessageText);
    }

    [Fact]
    public void Another_mode_shows_its_own_cache()
    {
        var store = new MemoryKeyValueStore();
        var random = GameModeExt.RankingId(GameMode.Random);
        store.SetString("TitleRankCache_" + random, "{\"rank\":7,\"total\":70,\"nextStartMs\":0,\"durationSec\":0}");
        // With the answer held back, the rank shown at the end can come only from the cache.
        var (f, games) = Start(g => { g.AddBoard(Normal, 10, r => 200 + r); g.Hold = true; }, store);
        using var _f = f;
        // The mode changes before the title is left and shown again, so the card has to pick up
        // the new mode's cache on its return.
        GameState.Mode = GameMode.Random;
        f.App.UI.ShowUI(Step.SelectGameMode, true);
        f.App.UI.ShowUI(Step.Title, true);
        f.Step();
        Assert.Equal("Random  #7 of 70", Card(f).DetailText);
    }

    /// <summary>
    /// The whole string travels as a single text event, handled in the one frame stepped here.
    /// </summary>
    private static void Type(GameFixture f, string text) { f.Scene.Enqueue(new InputEvent(InputEventKind.TextInput, f.Clock.Now, Text: text)); f.Step(); }
    /// <summary>
    /// Down and up are handled in separate frames, so repeated calls count as separate presses.
    /// </summary>
    private static void Press(GameFixture f, Key key) { f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: key)); f.Step(); f.Scene.Enqueue(new InputEvent(InputEventKind.KeyUp, f.Clock.Now, Key: key)); f.Step(); }

    /// <summary>A board of ten, the ranking screen open and the name dialog opened from it.</summary>
    [Fact]
    public void The_time_left_sleeps_until_just_past_its_next_minute_and_then_reads_one_minute_less()
    {
        var (f, _) = Start(g =>
        {
            g.AddBoard(Normal, 120, r => 200 + r);
            g.Boards[Normal][4] = ("local", 205);
            // The extra 20,500 ms put the next change of the minute 20.5 seconds after Now, away
            // from the edge.
            g.Season = (Now - 86_400_000, Now + 30 * 3_600_000L + 20_500, 7 * 86400);
        });
        using var _f = f;
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(f.Scene.ScreenWidth, f.Scene.ScreenHeight));
        // Past the one-second step the card counts in, then drawn: nothing else on the title needs a frame.
        f.StepSeconds(1.5);
        f.Scene.Render(surface.Canvas);
        Assert.Equal("1d 06:00 left", Card(f).RemainText);
        var wall = (ManualClock)Services.Clock;
        // Measured from the wall clock as it stands now, so the expected sleep holds whatever time
        // the steps above have used.
        long leftMs = Now + 30 * 3_600_000L + 20_500 - wall.UtcNow.Subtract(DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        double sleep = f.Scene.NextWake - f.Clock.Now;
        // The text changes only once the full minute is undercut, hence the extra millisecond:
        // 108,020,500 ms left gives 20,501 ms, after which 107,999,999 ms read as 05:59.
        Assert.Equal((leftMs % 60_000 + 1) / 1000.0, sleep, 6);

        wall.Advance(TimeSpan.FromSeconds(sleep));
        // The frame clock stops one frame short because the step that follows adds that frame
        // itself.
        f.Clock.Advance(sleep - f.Frame);
        f.Step();
        Assert.Equal("1d 05:59 left", Card(f).RemainText);
    }

    /// <summary>
    /// Leaves the dialog open over the ranking screen, with a board of ten that the player is not
    /// on. The caller disposes the fixture.
    /// </summary>
    private static (GameFixture, FakeGameServices) StartWithNameDialog()
    {
        var (f, games) = Start(g => g.AddBoard(Normal, 10, r => 200 + r));
        f.App.UI.ShowUI(Step.Ranking, true);
        f.Step(2);
        f.App.Ranking.OnClickName();
        return (f, games);
    }

    [Fact]
    public void The_name_is_typed_checked_and_saved()
    {
        var (f, games) = StartWithNameDialog();
        using var _f = f;
        var dialog = f.App.NameDialog;
        Assert.True(dialog.IsOpen);
        Assert.Same(dialog, f.Scene.Input.TextReceiver);
        for (int i = 0; i < 6; i++) Press(f, Key.Backspace);
        Assert.Equal("", dialog.Value);
        Press(f, Key.Enter);
        Assert.Equal("Please enter a name.", dialog.Message);
        // 28 characters, over the limit of 20: Enter refuses them, the dialog stays open and no
        // rename is sent.
        Type(f, "反射テスト王者の名前はとても長いのでここで切れるはずです");
        Press(f, Key.Enter);
        Assert.Equal("A name can have up to 20 characters.", dialog.Message);
        Assert.Empty(games.Renames);
        for (int i = 0; i < 30; i++) Press(f, Key.Backspace);
        Type(f, "Aiko 🎯");
        // The emoji takes two UTF-16 units, and one Backspace must remove both or half a character
        // would remain.
        Press(f, Key.Backspace);
        Assert.Equal("Aiko ", dialog.Value);
        Press(f, Key.Enter);
        // The space still present in the dialog's value is trimmed before the rename is sent.
        Assert.Equal(new[] { "Aiko" }, games.Renames);
        Assert.False(dialog.IsOpen);
        Assert.Null(f.Scene.Input.TextReceiver);
    }

    [Fact]
    public void The_current_name_stands_selected_so_the_first_key_replaces_it()
    {
        var (f, games) = StartWithNameDialog();
        using var _f = f;
        var dialog = f.App.NameDialog;
        Assert.NotEqual("", dialog.Value);
        Assert.True(dialog.IsSelected);
        // The first text replaces the selected name and ends the selection, so the second is
        // appended.
        Type(f, "Ha");
        Type(f, "na");
        Assert.Equal("Hana", dialog.Value);
        Assert.False(dialog.IsSelected);
        Press(f, Key.Enter);
        Assert.Equal(new[] { "Hana" }, games.Renames);

        // Backspace on the selected name clears it whole.
        f.App.Ranking.OnClickName();
        Press(f, Key.Backspace);
        Assert.Equal("", dialog.Value);
    }

    [Fact]
    public void Back_cancels_the_name_dialog_without_a_rename()
    {
        var (f, games) = Start(g => g.AddBoard(Normal, 10, r => 200 + r));
        using var _f = f;
        f.App.UI.ShowUI(Step.Ranking, true);
        f.Step(2);
        f.App.Ranking.OnClickName();
        Type(f, "x");
        // Back closes only the dialog; the ranking screen stays open and text input is released.
        f.PressBack();
        Assert.False(f.App.NameDialog.IsOpen);
        Assert.True(f.App.Ranking.IsOpen);
        Assert.Empty(games.Renames);
        Assert.Null(f.Scene.Input.TextReceiver);
    }
}
