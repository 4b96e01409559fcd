/*
 * Checks how the ads controller handles consent, loading, intervals and returns to the app, using
 * a fake service so that no real advertising is involved. Each test builds an AdsFixture, whose
 * constructor installs the clocks and the fake and ticks one frame; start-up has then run as far
 * as the fake lets it. Tests then move one of two clocks: the real-time clock drives the
 * interstitial interval, the UTC clock the age of an app open offer. Results are read from the
 * fake's recorded calls, its ads and the log. Services, SaveData and the skip flag are static, so
 * they are shared beyond a single fixture.
 */
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Ads;

/// <summary>The ads controller alone in a scene, on a virtual real-time clock and a virtual UTC clock.</summary>
public sealed class AdsFixture : IDisposable
{
    /// <summary>
    /// Fixed start of the UTC clock. The app open offer is loaded at this moment, so advancing Utc
    /// by some hours gives the offer exactly that age.
    /// </summary>
    public static readonly DateTime Start = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The two hooks act at different moments: setUp shapes the fake before the controller exists,
    /// while beforeFirstFrame reaches the controller after it is added but before its first tick.
    /// </summary>
    public AdsFixture(Action<FakeAdService>? setUp = null, Action<AdsController>? beforeFirstFrame = null)
    {
        // Runs first because the lines below replace single services on top of these defaults.
        Log = TestServices.UseDefaults();
        Utc = new ManualClock(Start);
        Services.Clock = Utc;
        Service = new FakeAdService();
        setUp?.Invoke(Service);
        Services.Ads = Service;
        // The flag is static, so a value left by an earlier test would swallow the first return of
        // this one.
        AdsController.sSkipNextAppOpenAd = false;
        // Starts well above zero so that the tests tell run time from the raw clock value: an
        // interval measured from zero would already have passed 180 seconds here.
        Realtime = new ManualRealtimeClock { Now = 1000 };
        Scene = new Scene(Realtime);
        Scene.Resize(540, 960);
        Ads = Scene.CreateRoot("Systems").CreateChild(nameof(AdsController)).AddComponent<AdsController>();
        beforeFirstFrame?.Invoke(Ads);
        // The whole start-up, from the consent question to the loads, completes in this one tick
        // unless the fake refuses, fails or holds something.
        Scene.Tick();
    }

    public MemoryLog Log { get; }
    public ManualClock Utc { get; }
    public ManualRealtimeClock Realtime { get; }
    public FakeAdService Service { get; }
    public Scene Scene { get; }
    public AdsController Ads { get; }

    /// <summary>
    /// The newest ad the fake has made. Closing or failing a shown ad loads another and moves this
    /// on, so a test that follows one ad through its closing must keep it in a local first.
    /// </summary>
    public FakeFullScreenAd Interstitial => Service.Interstitials[^1];
    public FakeFullScreenAd AppOpen => Service.AppOpens[^1];

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>
    /// Moves only the real-time clock, and runs a single frame however long the jump is.
    /// </summary>
    public void Seconds(double s)
    {
        Realtime.Advance(s);
        Scene.Tick();
    }

    /// <summary>
    /// A full trip away and back with no time passing on either clock and no frame in between, so
    /// the controller has to react inside the event itself.
    /// </summary>
    public void ComeBack()
    {
        Service.RaiseAppState(AppState.Background);
        Service.RaiseAppState(AppState.Foreground);
    }

    public void Dispose()
    {
        AdsController.sSkipNextAppOpenAd = false;
        Scene.Dispose();
        Services.Ads = null;
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which these need because
/// they replace the static Services.
/// </summary>
[Collection("Services")]
public class AdsControllerTests
{
    /// <summary>
    /// The call list is compared whole, so an added, missing or reordered call fails the test.
    /// Consent has to come before Initialize, and the test devices and sound settings have their
    /// fixed places around it.
    /// </summary>
    [Fact]
    public void Start_up_asks_consent_then_initialises_and_loads_banner_interstitial_app_open_in_order()
    {
        using var f = new AdsFixture();
        Assert.True(f.Service.RaiseAdEventsOnMainThread);
        Assert.Equal(new[]
        {
            "ConsentInfo(underAge=False)", "ConsentForm", "TestDevices(3)", "Initialize", "Muted(True)", "Volume(0)",
            "CreateBanner(400)", "LoadInterstitial", "LoadAppOpen",
        }, f.Service.Calls);
        Assert.True(f.Service.Banners[0].Loaded);
        Assert.Contains("requestBanner()", f.Lines(LogLevel.Info));
        Assert.Contains("Interstitial ad loaded with response : fake#0", f.Lines(LogLevel.Info));
        Assert.Contains("App open ad loaded with response : fake#0", f.Lines(LogLevel.Info));
        Assert.Empty(f.Lines(LogLevel.Error));
    }

    [Fact]
    public void Consent_refused_stops_before_initialisation_with_the_warning()
    {
        // The form is still shown; it is the status after it that stops the start-up, so the list
        // ends before TestDevices.
        using var f = new AdsFixture(s => s.StatusAfterForm = ConsentStatus.Declined);
        Assert.Equal(new[] { "ConsentInfo(underAge=False)", "ConsentForm" }, f.Service.Calls);
        Assert.Equal(new[] { "AdsController: 同意状態が広告リクエスト不可のため初期化を中止 (Declined)" }, f.Lines(LogLevel.Warning));
        Assert.False(f.Ads.IsInitialised);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_consent_error_is_logged_and_leaves_the_run_without_advertising(bool infoFails)
    {
        using var f = new AdsFixture(s =>
        {
            if (infoFails) s.ConsentInfoError = new AdError("consent info unavailable");
            else s.ConsentFormError = new AdError("form failed");
        });
        Assert.Equal(new[] { infoFails ? "consent info unavailable" : "form failed" }, f.Lines(LogLevel.Error));
        Assert.DoesNotContain("Initialize", f.Service.Calls);
        // A failing consent query ends after one call because the form is never asked for; a
        // failing form ends after two.
        Assert.Equal(infoFails ? 1 : 2, f.Service.Calls.Count);
    }

    [Theory]
    [InlineData("CreateBanner(400)", "バナー")]
    [InlineData("LoadInterstitial", "インタースティシャル")]
    public void A_throwing_request_is_logged_and_the_next_still_runs(string call, string label)
    {
        // Each request is guarded on its own: the exception from one becomes a single error line,
        // and the app open load still runs last.
        using var f = new AdsFixture(s => s.ThrowOn = call);
        Assert.Equal(new[] { "AdsController: " + label + "の読み込みを開始できませんでした: boom" }, f.Lines(LogLevel.Error));
        Assert.Equal("LoadAppOpen", f.Service.Calls[^1]);
        Assert.True(f.Ads.IsAdAvailable);
    }

    [Fact]
    public void Banner_hidden_before_it_exists_is_created_hidden_and_shows_again()
    {
        using var f = new AdsFixture(beforeFirstFrame: ads => ads.HideBanner());
        var banner = f.Service.Banners[0];
        Assert.True(banner.Hidden);
        f.Ads.ShowBanner();
        Assert.False(banner.Hidden);
        f.Ads.HideBanner();
        Assert.True(banner.Hidden);
        Assert.False(f.Ads.IsBannerShown);
    }

    [Fact]
    public void Banner_load_failure_is_logged_without_retry()
    {
        using var f = new AdsFixture();
        f.Service.Banners[0].FailLoad("no fill");
        Assert.Equal(new[] { "Banner view failed to load an ad with error : no fill" }, f.Lines(LogLevel.Error));
        Assert.Single(f.Service.Banners);
    }

    /// <summary>
    /// The expected width is pixels × 160 / dpi, so 1080 at 480 dpi gives 360. A dpi of 0 leaves
    /// the pixels unscaled. The last row comes to 0.16, which would round to 0, and shows that the
    /// result is kept at 1 or more.
    /// </summary>
    [Theory]
    [InlineData(1080, 480f, 360)]
    [InlineData(540, 0f, 540)]
    [InlineData(161, 320f, 80)]   // 80.5: halves go to the even neighbour
    [InlineData(163, 320f, 82)]   // 81.5
    [InlineData(1, 1000f, 1)]
    public void Banner_width_without_a_safe_width_comes_from_the_screen(int pixels, float dpi, int expected)
        => Assert.Equal(expected, AdsController.FallbackBannerWidth(pixels, dpi));

    [Fact]
    public void Banner_width_fallback_is_logged()
    {
        // A safe width of 0 counts as unknown. The 540 used instead equals the width the fixture
        // gives the scene.
        using var f = new AdsFixture(s => s.SafeWidth = 0);
        Assert.Contains("CreateBanner(540)", f.Service.Calls);
        Assert.Equal(new[] { "AdsController: 画面幅を取得できなかったため 540dp で代用します" }, f.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Gated_interstitial_waits_180_seconds_of_run_time_and_runs_its_callback_at_once_before()
    {
        using var f = new AdsFixture();
        int finished = 0;
        // At 179.9 seconds the gate is still shut, so the callback runs immediately and no ad
        // opens. The further 0.1 reaches 180, which already counts as open.
        f.Seconds(179.9);
        f.Ads.ShowInterstitialThen(() => finished++);
        Assert.Equal(1, finished);
        Assert.Equal(0, f.Interstitial.ShowCount);

        f.Seconds(0.1);
        Assert.True(f.Ads.CanShowInterstitialNow());
        var shown = f.Interstitial;
        f.Ads.ShowInterstitialThen(() => finished++);
        Assert.Equal(1, shown.ShowCount);
        // Still 1, because with an ad on screen the callback waits for the closing.
        Assert.Equal(1, finished);
        shown.Close();
        Assert.Equal(2, finished);
        Assert.Contains("Interstitial Ad full screen content closed.", f.Lines(LogLevel.Info));
        // The next one is loaded, but the interval starts again at the opening.
        Assert.NotSame(shown, f.Interstitial);
        f.Ads.ShowInterstitialThen(() => finished++);
        Assert.Equal(3, finished);
        Assert.Equal(0, f.Interstitial.ShowCount);
    }

    [Fact]
    public void Gated_interstitial_that_fails_to_open_still_runs_its_callback_and_loads_the_next()
    {
        using var f = new AdsFixture();
        f.Seconds(200);
        var ad = f.Interstitial;
        // The failure comes from the show call, after the gate has let the ad through. The
        // callback must run even so, or whatever the caller continues with would never happen.
        ad.FailOnShow = "cannot present";
        int finished = 0;
        f.Ads.ShowInterstitialThen(() => finished++);
        Assert.Equal(1, finished);
        Assert.Equal(new[] { "Interstitial ad failed to open full screen content with error : cannot present" }, f.Lines(LogLevel.Error));
        Assert.Equal(2, f.Service.Interstitials.Count);
        // No opening, so the interval did not start again.
        Assert.True(f.Ads.CanShowInterstitialNow());
    }

    [Fact]
    public void The_solo_interstitial_ignores_the_interval_but_delays_the_next_gated_one()
    {
        using var f = new AdsFixture();
        f.Seconds(10);
        var solo = f.Interstitial;
        f.Ads.ShowInterstitialAd();
        Assert.Equal(1, solo.ShowCount);
        solo.Close();
        // The run is now 189 seconds old, which would satisfy a gate counted from the start. It is
        // refused because only 179 seconds have passed since the solo ad opened; one more second
        // opens it.
        f.Seconds(179);
        Assert.False(f.Ads.CanShowInterstitialNow());
        f.Seconds(1);
        Assert.True(f.Ads.CanShowInterstitialNow());
    }

    [Fact]
    public void An_interstitial_the_service_cannot_show_is_not_shown()
    {
        using var f = new AdsFixture();
        // Well past the interval, so only CanShow can be what keeps the ad from opening.
        f.Seconds(300);
        f.Interstitial.CanShow = false;
        int finished = 0;
        f.Ads.ShowInterstitialAd();
        f.Ads.ShowInterstitialThen(() => finished++);
        Assert.Equal(0, f.Interstitial.ShowCount);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_stale_interstitial_of_an_older_load_is_thrown_away()
    {
        // Held loads let the test choose the order of the answers. Index 0 is the start-up load
        // and index 1 the explicit request; the newer is answered first, so the older ad arrives
        // late and must be destroyed instead of replacing it.
        using var f = new AdsFixture(s => s.HoldLoads = true);
        f.Ads.requestInterstitialAd();
        Assert.Equal(2, f.Service.HeldInterstitialLoads.Count);
        var older = f.Service.NewAd(f.Service.Interstitials);
        var newer = f.Service.NewAd(f.Service.Interstitials);
        f.Service.HeldInterstitialLoads[1](newer, null);
        f.Service.HeldInterstitialLoads[0](older, null);
        Assert.True(older.Destroyed);
        Assert.False(newer.Destroyed);
        f.Seconds(200);
        f.Ads.ShowInterstitialAd();
        Assert.Equal(1, newer.ShowCount);
        Assert.Equal(0, older.ShowCount);
    }

    [Fact]
    public void Failed_loads_are_logged_and_not_retried()
    {
        using var f = new AdsFixture(s => s.HoldLoads = true);
        f.Service.HeldInterstitialLoads[0](null, new AdError("no fill"));
        f.Service.HeldAppOpenLoads[0](null, new AdError("timeout"));
        Assert.Equal(new[]
        {
            "interstitial ad failed to load an ad with error : no fill",
            "app open ad failed to load an ad with error : timeout",
        }, f.Lines(LogLevel.Error));
        // One held callback of each kind means that the failure did not start a second load.
        Assert.Single(f.Service.HeldInterstitialLoads);
        Assert.Single(f.Service.HeldAppOpenLoads);
        Assert.False(f.Ads.HasInterstitial);
        Assert.False(f.Ads.IsAdAvailable);
    }

    /// <summary>
    /// Two clears are too few even with a fresh offer, and three are enough. The age limit excludes
    /// its end: 3.99 hours still shows, exactly 4.0 does not.
    /// </summary>
    [Theory]
    [InlineData(2, 0.0, false)]
    [InlineData(3, 3.0, true)]
    [InlineData(3, 3.99, true)]
    [InlineData(3, 4.0, false)]
    [InlineData(3, 5.0, false)]
    public void App_open_offer_on_return_needs_three_clears_and_a_load_under_four_hours(int clears, double hours, bool shown)
    {
        using var f = new AdsFixture();
        SaveData.ClearCount = clears;
        f.Utc.Advance(TimeSpan.FromHours(hours));
        f.ComeBack();
        Assert.Equal(shown ? 1 : 0, f.AppOpen.ShowCount);
        Assert.Equal(new[] { "App State changed to : Background", "App State changed to : Foreground" },
            f.Lines(LogLevel.Info).Where(l => l.StartsWith("App State", StringComparison.Ordinal)));
        // An expired offer is not reloaded on this path.
        Assert.Single(f.Service.AppOpens);
    }

    [Fact]
    public void After_a_link_the_return_shows_nothing_once_and_the_next_return_may()
    {
        using var f = new AdsFixture();
        SaveData.ClearCount = 5;
        // Opening a link sets the skip flag as a side effect. The first return uses it up, so the
        // second one shows the offer.
        ExternalLink.Open(AppConfig.PrivacyPolicyUrl);
        f.ComeBack();
        Assert.Equal(0, f.AppOpen.ShowCount);
        Assert.False(AdsController.sSkipNextAppOpenAd);
        Assert.Contains("AdsController: 自分から開いたシートからの復帰なので起動広告を出しません", f.Lines(LogLevel.Info));
        f.ComeBack();
        Assert.Equal(1, f.AppOpen.ShowCount);
        f.AppOpen.Close();
        Assert.Contains("App open ad full screen content closed.", f.Lines(LogLevel.Info));
        // The second app open ad is the replacement loaded when the first one closed.
        Assert.Equal(2, f.Service.AppOpens.Count);
    }

    [Fact]
    public void A_versus_session_suppresses_the_offer_but_a_pending_skip_is_consumed_first()
    {
        using var f = new AdsFixture();
        SaveData.ClearCount = 5;
        f.Ads.SuppressAppOpenAd = true;
        // Both reasons to stay silent are now active. The skip has to be consumed first: if the
        // session check returned earlier, the flag would outlive the session and swallow a later,
        // ordinary return.
        AdsController.SkipNextAppOpenAd();
        f.ComeBack();
        Assert.False(AdsController.sSkipNextAppOpenAd);
        Assert.Contains("AdsController: 自分から開いたシートからの復帰なので起動広告を出しません", f.Lines(LogLevel.Info));
        Assert.DoesNotContain("AdsController: 対戦セッション中なので起動広告を出しません", f.Lines(LogLevel.Info));
        f.ComeBack();
        Assert.Contains("AdsController: 対戦セッション中なので起動広告を出しません", f.Lines(LogLevel.Info));
        Assert.Equal(0, f.AppOpen.ShowCount);
        f.Ads.SuppressAppOpenAd = false;
        f.ComeBack();
        Assert.Equal(1, f.AppOpen.ShowCount);
    }

    [Fact]
    public void App_open_failure_to_open_is_logged_and_a_new_one_requested()
    {
        using var f = new AdsFixture();
        // Three is the smallest count that lets the offer through, so the return gets as far as
        // trying to open it.
        SaveData.ClearCount = 3;
        f.AppOpen.FailOnShow = "busy";
        f.ComeBack();
        Assert.Equal(new[] { "App open ad failed to open full screen content with error : busy" }, f.Lines(LogLevel.Error));
        Assert.Equal(2, f.Service.AppOpens.Count);
    }

    [Fact]
    public void Show_if_available_without_a_fresh_offer_requests_one()
    {
        using var f = new AdsFixture();
        // Five hours is past the four-hour limit. Unlike a return to the app, which leaves an
        // expired offer in place, this call destroys it and requests another.
        f.Utc.Advance(TimeSpan.FromHours(5));
        var stale = f.AppOpen;
        f.Ads.ShowAdIfAvailable();
        Assert.Equal(0, stale.ShowCount);
        Assert.True(stale.Destroyed);
        Assert.Equal(2, f.Service.AppOpens.Count);
        Assert.True(f.Ads.IsAdAvailable);
    }
}
