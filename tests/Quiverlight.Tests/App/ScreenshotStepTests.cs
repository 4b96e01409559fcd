using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.App;

[Collection("Services")]
public class ScreenshotStepTests
{
    public static TheoryData<string> Steps()
    {
        var data = new TheoryData<string>();
        foreach (var s in GameApp.ScreenshotSteps) data.Add(s);
        return data;
    }

    // Every documented step reaches the state it names and draws.
    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_reaches_its_state(string step)
    {
        using var f = new GameFixture();
        Assert.True(f.App.ShowForScreenshot(step));
        var canvas = f.App.Canvas;
        string screen = step switch
        {
            "Ads.Consent" => Quiverlight.Ads.AdConsentDialog.RootName,
            "Ads.Banner" => "Title",
            "Ads.Interstitial" or "Ads.AppOpen" => Quiverlight.Ads.HouseAdCard.RootName,
            _ => step.Split('.')[0],
        };
        if (screen == "Menu") Assert.True(canvas.Find(MenuController.RootName)!.ActiveSelf);
        else Assert.True(canvas.Find(screen == "Result" ? "Game" : screen)!.ActiveSelf, step);
        bool resultShown = canvas.Find("Result")!.ActiveSelf;
        Assert.Equal(screen == "Result", resultShown);
        switch (step)
        {
            case "Game.Target": Assert.True(f.Game.bigButton!.ActiveSelf); break;
            case "Game.RandomTarget": Assert.True(f.Game.smallButton!.ActiveSelf); break;
            case "Game.Wait": Assert.True(f.Game.IsPlaying && !f.Game.IsStimulusShown); break;
            case "Result.FalseStart": Assert.Equal(Quiverlight.History.HistoryResult.FalseStart, f.Game.currentResult()); break;
            case "Result.Miss": Assert.Equal(Quiverlight.History.HistoryResult.Miss, f.Game.currentResult()); break;
            case "Result.NewRecord": Assert.True(f.Result.newRecordText!.Node.ActiveSelf); break;
            case "Result.Success": Assert.False(f.Result.newRecordText!.Node.ActiveSelf); break;
            case "Result.Average": Assert.StartsWith("Average ", f.Result.countText!.Content); break;
            case "Ads.Banner": Assert.True(f.App.AdViews.IsBannerVisible); break;
            case "Ads.Interstitial":
            case "Ads.AppOpen":
                var card = canvas.Find(Quiverlight.Ads.HouseAdCard.RootName)!.GetComponent<Quiverlight.Ads.HouseAdCard>()!;
                Assert.Equal(step == "Ads.AppOpen" ? HouseAdKind.AppOpen : HouseAdKind.Interstitial, card.Kind);
                break;
        }
        Assert.True(f.Scene.RenderToPng().Length > 0);
    }

    [Fact]
    public void An_unknown_step_is_refused()
    {
        using var f = new GameFixture();
        Assert.False(f.App.ShowForScreenshot("Nope"));
    }
}
