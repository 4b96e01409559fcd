/*
 * Checks when the request for a store rating shows its dialog, and how the helper steps through a
 * review flow. Most tests use Desktop, which puts the desktop flow into a running game with enough
 * clears, and then Request, which asks and steps the frames the flow needs. Time passes only by
 * moving the UTC clock. The last two tests use a fake flow instead, to look at the calls
 * themselves.
 */
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Platform;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.Ads;

[Collection("Services")]
public class ReviewTests
{
    private static ReviewDialog? Dialog(GameFixture f)
        => f.App.Canvas.Find(ReviewDialog.RootName)?.GetComponent<ReviewDialog>();

    /// <summary>
    /// The game is built first because it supplies the clock that is cast here and the views the
    /// flow draws on. Clears start at the minimum, so a test meets only the limit it is about. The
    /// caller must dispose the returned fixture.
    /// </summary>
    private static (GameFixture F, ManualClock Utc) Desktop()
    {
        var f = new GameFixture();
        var utc = (ManualClock)Services.Clock;
        SaveData.ClearCount = DesktopReviewFlow.MinClears;
        Services.Review = new DesktopReviewFlow(f.App.AdViews, ExternalLink.Open, AppConfig.ReviewUrl(Services.Device.PackageId));
        return (f, utc);
    }

    private static void Request(GameFixture f)
    {
        StoreReviewHelper.RequestReview();
        f.Step(3);
    }

    [Fact]
    public void The_prompt_shows_at_most_once_in_90_days_and_a_request_inside_the_quota_does_nothing()
    {
        var (f, utc) = Desktop();
        using var _ = f;
        Request(f);
        Assert.NotNull(Dialog(f));
        Assert.Equal("Enjoying Quiverlight?", f.App.Canvas.Find(ReviewDialog.RootName + "/Panel/Title")!.GetComponent<Quiverlight.Engine.UI.Text>()!.Content);
        Dialog(f)!.OnClick_NotNow();
        f.Step();
        Assert.Null(Dialog(f));
        Assert.Empty(((RecordingUrlOpener)Services.Urls).Opened);

        // At 89.9 days the request is refused without a warning; the next step makes 90.1 and the
        // dialog returns. The refused request therefore did not restart the 90 days.
        utc.Advance(TimeSpan.FromDays(89.9));
        Request(f);
        Assert.Null(Dialog(f));
        Assert.DoesNotContain(f.Log.Lines, l => l.Level >= LogLevel.Warning);

        utc.Advance(TimeSpan.FromDays(0.2));
        Request(f);
        Assert.NotNull(Dialog(f));
    }

    [Fact]
    public void The_first_clears_are_not_interrupted_by_the_prompt()
    {
        var (f, _) = Desktop();
        using var _f = f;
        SaveData.ClearCount = DesktopReviewFlow.MinClears - 1;
        Request(f);
        Assert.Null(Dialog(f));
        // The second request shows the dialog with no time passed, so the one refused for too few
        // clears used up none of the quota.
        SaveData.ClearCount = DesktopReviewFlow.MinClears;
        Request(f);
        Assert.NotNull(Dialog(f));
    }

    /// <summary>The whole end of a first play: a new record at clear 1 shows the result, not the prompt.</summary>
    [Fact]
    public void A_first_play_shows_its_result_without_the_prompt()
    {
        var (f, _) = Desktop();
        using var _f = f;
        // Undoes the count set by Desktop, so the play below is the first clear.
        SaveData.ClearCount = 0;
        f.Play(GameMode.Normal, 0.5f);
        f.StepUntilTarget();
        f.TapAfterTarget(0.25);
        f.StepSeconds(3);
        Assert.Equal(1, SaveData.ClearCount);
        Assert.True(f.Result.IsOpen);
        Assert.Null(Dialog(f));
    }

    [Fact]
    public void Rate_it_opens_the_review_page_sets_the_skip_flag_and_the_prompt_never_comes_again()
    {
        var (f, utc) = Desktop();
        using var _ = f;
        Request(f);
        Dialog(f)!.OnClick_Rate();
        f.Step();
        Assert.Equal("market://details?id=app.quiverlight", Assert.Single(((RecordingUrlOpener)Services.Urls).Opened));
        Assert.True(AdsController.sSkipNextAppOpenAd);
        // 400 days is far beyond the quota, so only the remembered rating can keep the dialog
        // away.
        utc.Advance(TimeSpan.FromDays(400));
        Request(f);
        Assert.Null(Dialog(f));
    }

    [Fact]
    public void A_clock_set_back_before_the_last_prompt_stays_inside_the_quota()
    {
        var (f, utc) = Desktop();
        using var _ = f;
        Request(f);
        Dialog(f)!.OnClick_NotNow();
        // The last prompt now lies 200 days in the future. The elapsed time is negative, and that
        // has to count as less than 90 days.
        utc.Advance(TimeSpan.FromDays(-200));
        Request(f);
        Assert.Null(Dialog(f));
    }

    [Fact]
    public void Back_on_the_prompt_is_not_now()
    {
        var (f, _) = Desktop();
        using var fixture = f;
        Request(f);
        f.PressBack();
        Assert.Null(Dialog(f));
        // Going back must not be stored as having rated, which would end the prompts for good.
        Assert.False(Services.Store.GetBool(DesktopReviewFlow.RatedKey, false));
    }

    [Fact]
    public void A_request_error_ends_the_flow_silently_without_a_launch()
    {
        using var f = new GameFixture();
        var flow = new FakeReviewFlow { RequestError = "review unavailable" };
        Services.Review = flow;
        // Drops the lines logged while the game was built, so the empty log below speaks for the
        // failed request alone.
        f.Log.Clear();
        Request(f);
        Assert.Equal(new[] { "CreateManager", "Request" }, flow.Calls);
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void The_launch_waits_for_the_request_and_two_requests_run_two_flows()
    {
        using var f = new GameFixture();
        // With Hold the requests stay open until Finish, so both flows are waiting at the same
        // time and no launch may appear yet.
        var flow = new FakeReviewFlow { Hold = true };
        Services.Review = flow;
        StoreReviewHelper.RequestReview();
        StoreReviewHelper.RequestReview();
        f.Step(3);
        Assert.Equal(new[] { "CreateManager", "Request", "CreateManager", "Request" }, flow.Calls);
        // Finishing the second request first launches one flow while the other goes on waiting, so
        // neither depends on the order in which they were started.
        flow.Finish(flow.Requests[1]);
        f.Step(2);
        Assert.Single(flow.Launches);
        flow.Finish(flow.Requests[0]);
        f.Step(2);
        Assert.Equal(2, flow.Launches.Count);
    }
}
