using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests.Solo;
using SkiaSharp;

namespace Quiverlight.Tests.App;

/// <summary>
/// What the game does ahead while it rests (the history screen built, every screen drawn once where nobody
/// sees it) waits for a play to end, changes nothing on the screen, and leaves each screen as it would be.
/// </summary>
[Collection("Services")]
public class WorkAheadTests
{
    private static SKBitmap Frame(GameFixture f)
    {
        f.Step();
        var bitmap = new SKBitmap(new SKImageInfo(f.Scene.ScreenWidth, f.Scene.ScreenHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        f.Scene.Render(canvas);
        return bitmap;
    }

    /// <summary>Every step ahead, run as a resting host runs them: one slice after each drawn frame.</summary>
    private static void RunAhead(GameFixture f)
    {
        for (int i = 0; i < 500; i++)
        {
            Frame(f).Dispose();
            if (!f.Scene.RunAhead() && !f.Scene.Ahead.HasWork) return;
        }
        Assert.Fail("the work ahead never ended");
    }

    private static int PixelsApart(SKBitmap a, SKBitmap b)
    {
        var x = a.GetPixelSpan();
        var y = b.GetPixelSpan();
        int apart = 0;
        for (int i = 0; i < x.Length; i += 4)
            if (!x.Slice(i, 4).SequenceEqual(y.Slice(i, 4))) apart++;
        return apart;
    }

    private static bool HistoryBuilt(GameFixture f) => f.App.Canvas.Find(StepExt.Text(Step.History)) != null;

    [Fact]
    public void Nothing_is_done_ahead_during_a_play_and_all_of_it_once_the_game_rests()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0.5f);
        int timed = 0;
        for (int i = 0; i < 400 && !f.Game.IsStimulusShown; i++)
        {
            Frame(f).Dispose();
            // Asked at every frame a resting host could ask at; the countdown before may rest between its digits.
            if (!f.Scene.TimesPresses) continue;
            timed++;
            Assert.False(f.Scene.RunAhead());
        }
        Assert.True(f.Game.IsStimulusShown);
        Assert.True(timed > 10);
        f.StepUntilTarget();
        Assert.False(HistoryBuilt(f));
        Assert.True(f.Scene.Ahead.HasWork);

        // The play ends with its press; its result waits for the player.
        f.TapAfterTarget(0.25);
        f.StepSeconds(4);
        Assert.False(f.Scene.TimesPresses);
        RunAhead(f);
        Assert.True(HistoryBuilt(f));
    }

    [Fact]
    public void The_work_ahead_changes_nothing_on_the_screen()
    {
        using var f = new GameFixture();
        using var before = Frame(f);
        RunAhead(f);
        using var after = Frame(f);
        Assert.Equal(0, PixelsApart(before, after));
    }

    [Fact]
    public void After_a_play_the_history_prepared_ahead_opens_as_it_would_without()
    {
        SKBitmap Opened(bool ahead)
        {
            using var f = new GameFixture();
            if (ahead) RunAhead(f);
            f.Play(GameMode.Normal, 0.5f);
            f.StepUntilTarget();
            f.TapAfterTarget(0.25);
            f.StepSeconds(4);
            if (ahead)
            {
                // The new play is filled into the hidden screen and drawn once the game rests.
                Assert.True(f.Scene.Ahead.HasWork);
                RunAhead(f);
            }
            HistoryScreen.Open(Step.Title);
            f.Step(2);
            return Frame(f);
        }

        using var plain = Opened(ahead: false);
        using var prepared = Opened(ahead: true);
        Assert.Equal(0, PixelsApart(plain, prepared));
    }

    public static TheoryData<string, string> ScreensInBothLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var (root, _) in SettingsTests.sScreens)
            foreach (var language in new[] { "English", "Japanese" })
                data.Add(root, language);
        return data;
    }

    /// <summary>
    /// A screen opened after the work ahead (built ahead, drawn ahead; in Japanese after a switch, which
    /// draws every screen ahead again) shows exactly what it shows opened without it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensInBothLanguages))]
    public void A_screen_prepared_ahead_is_the_same_screen(string screen, string language)
    {
        var open = SettingsTests.sScreens.First(s => s.Root == screen).Open;
        SKBitmap Opened(bool ahead)
        {
            using var f = new GameFixture();
            // The settings page shows the data folder: the same one for both games.
            Services.Folders = new FixedUserFolders("/tmp/q/cache", "/tmp/q/pictures");
            if (ahead) RunAhead(f);
            if (language == "Japanese")
            {
                LanguageOverride.Pick(LanguageOverride.Japanese);
                f.App.Relocalize();
                if (ahead)
                {
                    Assert.True(f.Scene.Ahead.HasWork);
                    RunAhead(f);
                }
            }
            open(f);
            f.Step(2);
            return Frame(f);
        }

        using var plain = Opened(ahead: false);
        using var prepared = Opened(ahead: true);
        Assert.Equal(0, PixelsApart(plain, prepared));
    }

    /// <summary>
    /// With all three tests taken, the overall result is built and filled ahead while it stays hidden (its seal
    /// made then, not in the frame of the press), and opens as it does without.
    /// </summary>
    [Fact]
    public void The_overall_result_filled_ahead_opens_the_same()
    {
        SKBitmap Opened(bool ahead)
        {
            using var f = new GameFixture();
            SaveData.NormalMilliSeconds = 250;
            SaveData.RandomMilliSeconds = 350;
            SaveData.ThreeTimesMilliSeconds = 300;
            if (ahead)
            {
                RunAhead(f);
                Assert.False(f.App.ExamResult.IsOpen);
                Assert.NotNull(f.App.ExamResult.View.Content?.Find("Seal"));
            }
            f.App.Title.OnClick_examButton();
            f.Step(2);
            return Frame(f);
        }

        using var plain = Opened(ahead: false);
        using var prepared = Opened(ahead: true);
        Assert.Equal(0, PixelsApart(plain, prepared));
    }

    /// <summary>
    /// The share overlays are made per use and drawn once ahead without a card: that leaves none of them
    /// behind, and one opened afterwards shows exactly what it shows without it.
    /// </summary>
    [Theory]
    [InlineData("preview")]
    [InlineData("sheet")]
    public void A_share_overlay_drawn_ahead_leaves_nothing_and_opens_the_same(string overlay)
    {
        SKBitmap Opened(bool ahead)
        {
            using var f = new GameFixture();
            if (ahead)
            {
                RunAhead(f);
                Assert.False(SharePreview.AnyOpen);
                Assert.Null(f.App.Canvas.Find(SharePreview.NodeName));
                Assert.Null(f.App.Canvas.Find(ShareSheet.NodeName));
            }
            f.Result.ShowResult(true, new[] { 0.25f }, isNewRecord: false);
            f.Result.OnClick_shareButton();
            if (overlay == "sheet") f.App.Canvas.Find(SharePreview.NodeName)!.GetComponent<SharePreview>()!.OnClick_share();
            Assert.NotNull(f.App.Canvas.Find(overlay == "sheet" ? ShareSheet.NodeName : SharePreview.NodeName));
            f.Step(2);
            return Frame(f);
        }

        using var plain = Opened(ahead: false);
        using var prepared = Opened(ahead: true);
        Assert.Equal(0, PixelsApart(plain, prepared));
    }
}
