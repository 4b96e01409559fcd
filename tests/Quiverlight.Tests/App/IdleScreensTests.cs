using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Tests.Solo;
using SkiaSharp;

namespace Quiverlight.Tests.App;

/// <summary>A screen left alone lets the window sleep; a play never does.</summary>
[Collection("Services")]
public class IdleScreensTests
{
    private static void Frames(GameFixture f, int count)
    {
        using var surface = SKSurface.Create(new SKImageInfo(f.Scene.ScreenWidth, f.Scene.ScreenHeight));
        for (int i = 0; i < count; i++)
        {
            f.Step();
            f.Scene.Render(surface.Canvas);
        }
    }

    private const double TitleRankingCardAuthWait = Quiverlight.Ranking.TitleRankingCard.AuthWaitSec + 1;

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var (root, _) in SettingsTests.sScreens) data.Add(root);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_left_alone_needs_no_frame_until_input_or_its_next_second(string screen)
    {
        using var f = new GameFixture();
        SettingsTests.sScreens.First(s => s.Root == screen).Open(f);
        Frames(f, 64);
        // A clock on screen may ask for its next second, a wait for a sign-in for its timeout; nothing polls.
        double wake = f.Scene.NextWake;
        Assert.True(wake >= f.Clock.Now + 0.25, screen + ": " + wake);
        Assert.False(f.Scene.TimesPresses, screen);
    }

    [Fact]
    public void A_play_runs_every_frame_and_times_presses_while_it_waits_for_the_target()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal, 0.5f);
        for (int i = 0; i < 400 && !f.Game.IsStimulusShown; i++)
        {
            Frames(f, 1);
            // The countdown's digits may sleep to their second; the random wait before the target never does.
            if (!f.Game.IsPlaying) continue;
            Assert.Equal(Wake.EveryFrame, f.Scene.NextWake);
            // Presses are timed by their stamps: the window must read them while it draws.
            Assert.True(f.Scene.TimesPresses);
        }
        Assert.True(f.Game.IsStimulusShown);
        Frames(f, 1);
        Assert.Equal(Wake.EveryFrame, f.Scene.NextWake);
    }

    [Fact]
    public void The_close_countdown_of_an_offer_card_wakes_once_a_second_and_then_waits_for_input()
    {
        using var f = new GameFixture();
        f.App.UI.ShowUI(Step.Title, true);
        // Past the title card's wait for a sign-in.
        f.StepSeconds(TitleRankingCardAuthWait);
        Frames(f, 2);
        Assert.Equal(Wake.OnInput, f.Scene.NextWake);
        double opened = f.Clock.Now;
        HouseAdCard.Show(f.App.Canvas, HouseAdKind.Interstitial, 0, () => { });
        Frames(f, 2);
        Assert.Equal(opened + 1, f.Scene.NextWake, 6);
        f.Clock.Now = opened + 1;
        Frames(f, 1);
        Assert.Equal(opened + HouseAdCard.CloseDelaySec, f.Scene.NextWake, 6);
        f.Clock.Now = opened + HouseAdCard.CloseDelaySec;
        Frames(f, 2);
        Assert.Equal(Wake.OnInput, f.Scene.NextWake);
    }
}
