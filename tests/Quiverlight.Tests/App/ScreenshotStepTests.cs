/*
 * Opens each step listed in GameApp.ScreenshotSteps in a fresh game and checks that the state it
 * names was reached. The checks go from general to special: the right screen is active, the result
 * panel shows only where it belongs, a switch looks at details of single steps, and the scene must
 * render. A step without a case in the switch still gets the general checks.
 */
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.App;

[Collection("Services")]
public class ScreenshotStepTests
{
    /// <summary>
    /// Read from the game's own list, so a step added there is tested without a change here.
    /// </summary>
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
        // By default the part before the first dot names the screen: "Game.Target" gives "Game".
        // The ad steps do not follow that pattern and are mapped by hand.
        string screen = step switch
        {
            "Ads.Consent" => Quiverlight.Ads.AdConsentDialog.RootName,
            "Ads.Banner" => "Title",
            "Ads.Interstitial" or "Ads.AppOpen" => Quiverlight.Ads.HouseAdCard.RootName,
            _ => step.Split('.')[0],
        };
        // For the Result steps the Game screen is checked, as the panel lies over it; the panel
        // itself is checked next.
        if (screen == "Menu") Assert.True(canvas.Find(MenuController.RootName)!.ActiveSelf);
        else Assert.True(canvas.Find(screen == "Result" ? "Game" : screen)!.ActiveSelf, step);
        // Compared in both directions, so a result panel left open on an unrelated step fails as
        // well.
        bool resultShown = canvas.Find("Result")!.ActiveSelf;
        // The share steps open from the result panel, which stays under them.
        Assert.Equal(screen == "Result" || step is "SharePreview.Result" or "ShareSheet", resultShown);
        switch (step)
        {
            case "Game.Target": Assert.True(f.Game.bigButton!.ActiveSelf); break;
            case "Game.RandomTarget": Assert.True(f.Game.smallButton!.ActiveSelf); break;
            // Waiting means that the play has begun but the target is not up yet.
            case "Game.Wait": Assert.True(f.Game.IsPlaying && !f.Game.IsStimulusShown); break;
            case "Result.FalseStart": Assert.Equal(Quiverlight.History.HistoryResult.FalseStart, f.Game.currentResult()); break;
            case "Result.Miss": Assert.Equal(Quiverlight.History.HistoryResult.Miss, f.Game.currentResult()); break;
            case "Result.NewRecord": Assert.True(f.Result.newRecordText!.Node.ActiveSelf); break;
            case "Result.Success":
                // A plain success must stay apart from Result.NewRecord, so the record text has to
                // be hidden.
                Assert.False(f.Result.newRecordText!.Node.ActiveSelf);
                Assert.StartsWith("measured ", f.Result.detailText!.Content);
                break;
            case "Game.TooSoon": Assert.Equal(Quiverlight.Solo.PlayOutcome.FalseStart, f.Game.Outcome); break;
            case "Game.Missed": Assert.Equal(Quiverlight.Solo.PlayOutcome.Miss, f.Game.Outcome); break;
            // A press that comes too fast is an outcome of its own, Anticipation, not the
            // FalseStart of Game.TooSoon.
            case "Game.TooFast" or "Result.TooFast": Assert.Equal(Quiverlight.Solo.PlayOutcome.Anticipation, f.Game.Outcome); break;
            case "Game.TimedOut" or "Result.TimedOut": Assert.Equal(Quiverlight.Solo.PlayOutcome.TimedOut, f.Game.Outcome); break;
            case "Result.Average": Assert.StartsWith("Average ", f.Result.countText!.Content); break;
            case "Ads.Banner": Assert.True(f.App.AdViews.IsBannerVisible); break;
            case "Ranking.Board":
                var ranking = f.App.Ranking;
                // The pattern also fails on null, so an overview that never loaded is caught here
                // before it is used below.
                Assert.True(ranking.mOverview is { myRank: > Quiverlight.Ranking.RankingController.TopListMaxRank }, "the player sits below the top list");
                Assert.NotNull(ranking.mDistribution);
                // With a rank below the top list, the player can be found only among the
                // neighbours, so their own entry must be there.
                Assert.Contains(ranking.mNeighbors!.entries!, e => e.rank == ranking.mOverview!.myRank);
                Assert.True(ranking.mPrevious is { ok: true, myRank: > 0 });
                break;
            case "Ads.Interstitial":
            case "Ads.AppOpen":
                var card = canvas.Find(Quiverlight.Ads.HouseAdCard.RootName)!.GetComponent<Quiverlight.Ads.HouseAdCard>()!;
                Assert.Equal(step == "Ads.AppOpen" ? HouseAdKind.AppOpen : HouseAdKind.Interstitial, card.Kind);
                break;
            // The ending differs between the result and the exam, so a share text built for the
            // wrong source is noticed.
            case "SharePreview.Result": Assert.EndsWith("?ct=result_normal", Preview(canvas).ShareTextValue); break;
            case "SharePreview.Exam": Assert.EndsWith("?ct=exam", Preview(canvas).ShareTextValue); break;
            case "ShareSheet":
                // The sheet takes the place of the preview: the preview must be gone from the
                // tree, not merely hidden.
                Assert.Null(canvas.Find("SharePreview"));
                Assert.Equal("Image copied", canvas.Find("ShareSheet")!.GetComponent<Quiverlight.Share.ShareSheet>()!.Status);
                break;
        }
        // Drawing runs code that the state checks do not reach, so a step that fails only while
        // rendering is caught here.
        Assert.True(f.Scene.RenderToPng().Length > 0);
    }

    /// <summary>
    /// Throws when no preview is open, which fails the step that expected one.
    /// </summary>
    private static Quiverlight.Share.SharePreview Preview(Quiverlight.Engine.Nodes.Node canvas)
        => canvas.Find("SharePreview")!.GetComponent<Quiverlight.Share.SharePreview>()!;

    [Fact]
    public void An_unknown_step_is_refused()
    {
        // The refusal is a return value of false, not an exception, so callers have to check it.
        using var f = new GameFixture();
        Assert.False(f.App.ShowForScreenshot("Nope"));
    }
}
