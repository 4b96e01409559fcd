/*
 * Runs the ads controller with the desktop's own offer service inside the whole game, so that
 * dialogs, banner and cards are real nodes under the canvas. Begin connects the service to a
 * running GameFixture and steps through its start-up. The stored answer under ConsentKey steers
 * the rest: 1 is yes, 2 is no, and with nothing stored the dialog opens. A test that needs an
 * answer in place must store it before Begin, because the start-up reads it. Leaving and returning
 * are played by changing the focus with the clock advanced in between.
 */
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Platform;
using Quiverlight.Tests.Solo;
using Quiverlight.Versus;

namespace Quiverlight.Tests.Ads;

/// <summary>The desktop's house offers in the whole game: consent dialog, banner strip, full-screen cards.</summary>
[Collection("Services")]
public class HouseAdsTests
{
    /// <summary>
    /// Hands the service both to Services and to the controller that the game has already built,
    /// then lets the start-up finish or halt at the consent dialog.
    /// </summary>
    private static HouseAdService Begin(GameFixture f)
    {
        var service = new HouseAdService(f.Scene, f.App.AdViews, AppConfig.OtherAppUrls.Count);
        Services.Ads = service;
        f.App.Ads.UseService(service);
        // Each answer of the service comes a frame later: consent, form, initialisation, loads.
        f.Step(6);
        return service;
    }

    /// <summary>
    /// Looked up afresh at each use, since the dialog leaves the canvas once it is answered; null
    /// means that no question is open.
    /// </summary>
    private static AdConsentDialog? Consent(GameFixture f)
        => f.App.Canvas.Find(AdConsentDialog.RootName)?.GetComponent<AdConsentDialog>();

    private static HouseAdCard? Card(GameFixture f)
        => f.App.Canvas.Find(HouseAdCard.RootName)?.GetComponent<HouseAdCard>();

    /// <summary>
    /// Room the title screen gives up for the banner. The screen shrinks through a negative
    /// SizeDelta.Y, so the sign is turned to compare with BannerHeight; 0 means full height.
    /// </summary>
    private static float Reserve(GameFixture f) => -f.App.Canvas.Find("Title")!.Rect.SizeDelta.Y;

    [Fact]
    public void First_start_asks_and_yes_shows_the_banner_and_is_remembered()
    {
        // One store serves two games in turn, which stands for a restart. The first game is
        // disposed before the second is built, so only what was stored carries over.
        var store = new MemoryKeyValueStore();
        using (var f = new GameFixture(store: store))
        {
            Begin(f);
            var dialog = Consent(f);
            Assert.NotNull(dialog);
            Assert.False(f.App.AdViews.IsBannerVisible);
            // The question wants an answer: back does not dismiss it.
            f.PressBack();
            Assert.NotNull(Consent(f));
            Consent(f)!.OnClick_Yes();
            f.Step(3);
            Assert.Null(Consent(f));
            Assert.True(f.App.AdViews.IsBannerVisible);
            Assert.Equal(HouseAdViews.BannerHeight, Reserve(f));
            Assert.True(f.App.Ads.HasInterstitial);
            Assert.True(f.App.Ads.IsAdAvailable);
        }
        using (var f = new GameFixture(store: store))
        {
            Begin(f);
            Assert.Null(Consent(f));
            Assert.True(f.App.AdViews.IsBannerVisible);
        }
    }

    [Fact]
    public void No_means_no_offers_this_run_with_the_warning_and_no_question_next_time()
    {
        var store = new MemoryKeyValueStore();
        using (var f = new GameFixture(store: store))
        {
            Begin(f);
            Consent(f)!.OnClick_No();
            f.Step(3);
            Assert.Contains((LogLevel.Warning, "AdsController: 同意状態が広告リクエスト不可のため初期化を中止 (Declined)"), f.Log.Lines);
            Assert.False(f.App.Ads.IsInitialised);
            Assert.False(f.App.AdViews.IsBannerVisible);
            Assert.Equal(0f, Reserve(f));
        }
        // The second run opens no dialog and yet stays uninitialised, so a stored no is told apart
        // from an unanswered question.
        using (var f = new GameFixture(store: store))
        {
            Begin(f);
            Assert.Null(Consent(f));
            Assert.False(f.App.Ads.IsInitialised);
        }
    }

    [Fact]
    public void The_settings_change_the_choice_both_ways_within_the_run()
    {
        using var f = new GameFixture();
        Services.Store.SetInt(HouseAdService.ConsentKey, 2);
        Begin(f);
        f.App.Title.OnClick_menuButton();
        f.Step();
        f.App.Menu.OnClick_Settings();
        f.Step();
        Assert.True(f.App.Canvas.Find("Settings/Scroll/Content/AppCards")!.ActiveSelf);
        f.App.Settings.OnClick_appCards();
        f.Step();
        // The reopened dialog names the present choice, here off because 2 was stored.
        Assert.Equal(AdsText.Get("ConsentNow.Off"), f.App.Canvas.Find(AdConsentDialog.RootName + "/Panel/Now")!.GetComponent<Quiverlight.Engine.UI.Text>()!.Content);
        // Saying yes here starts the initialisation that the stored no had prevented, without a
        // restart.
        Consent(f)!.OnClick_Yes();
        f.Step(3);
        Assert.True(f.App.Ads.IsInitialised);
        Assert.True(f.App.AdViews.IsBannerVisible);

        // Taken back: the banner goes at once and no card may open.
        f.App.Settings.OnClick_appCards();
        f.Step();
        Consent(f)!.OnClick_No();
        f.Step(2);
        Assert.Equal(2, Services.Store.GetInt(HouseAdService.ConsentKey, 0));
        Assert.False(f.App.AdViews.IsBannerVisible);
        Assert.Equal(0f, Reserve(f));
        // Asks for a card directly, because a hidden banner alone would not show that full-screen
        // cards are refused too.
        f.App.Ads.ShowInterstitialAd();
        f.Step();
        Assert.Null(Card(f));
    }

    [Fact]
    public void A_versus_session_hides_the_banner_and_gives_the_room_back()
    {
        using var f = new GameFixture();
        Services.Store.SetInt(HouseAdService.ConsentKey, 1);
        Begin(f);
        Assert.True(f.App.AdViews.IsBannerVisible);
        f.App.Title.OnClick_startButton();
        f.Step();
        // The mode selection gives up the same height as the title, so the room is not reserved on
        // one screen only.
        Assert.Equal(HouseAdViews.BannerHeight, -f.App.Canvas.Find("SelectGameMode")!.Rect.SizeDelta.Y);
        VsSession.Begin();
        // No frame is stepped after Begin or End of the session, so the banner and the layout have
        // to change within those calls.
        Assert.False(f.App.AdViews.IsBannerVisible);
        Assert.Equal(0f, Reserve(f));
        VsSession.End();
        Assert.True(f.App.AdViews.IsBannerVisible);
    }

    [Fact]
    public void The_banner_opens_its_app_in_the_store_and_skips_the_next_app_open_offer()
    {
        using var f = new GameFixture();
        Services.Store.SetInt(HouseAdService.ConsentKey, 1);
        Begin(f);
        f.Tap(f.App.Canvas.Find("AdBackground/Banner/Card")!);
        var urls = (RecordingUrlOpener)Services.Urls;
        Assert.Equal(AppConfig.OtherAppUrls[f.App.AdViews.BannerOffer], Assert.Single(urls.Opened));
        // Opening the store takes the player out of the game, and the flag keeps the return from
        // being met with a card.
        Assert.True(AdsController.sSkipNextAppOpenAd);
    }

    [Fact]
    public void A_full_screen_card_closes_only_after_two_seconds_by_button_or_back_and_the_next_is_loaded()
    {
        using var f = new GameFixture();
        Services.Store.SetInt(HouseAdService.ConsentKey, 1);
        Begin(f);
        f.App.Ads.ShowInterstitialAd();
        f.Step();
        var card = Card(f);
        Assert.NotNull(card);
        Assert.Equal(HouseAdKind.Interstitial, card!.Kind);
        var close = f.App.Canvas.Find(HouseAdCard.RootName + "/CloseButton")!.GetComponent<Quiverlight.Engine.UI.Button>()!;
        Assert.False(close.Interactable);
        // Tries both ways of closing before the delay is over. Disabling the button is not enough:
        // the back press and the click handler must refuse as well.
        f.PressBack();
        card.OnClick_Close();
        Assert.NotNull(Card(f));
        f.StepSeconds(HouseAdCard.CloseDelaySec);
        Assert.True(close.Interactable);
        f.PressBack();
        f.Step(2);
        Assert.Null(Card(f));
        Assert.Contains((LogLevel.Info, "Interstitial Ad full screen content closed."), f.Log.Lines);
        Assert.True(f.App.Ads.HasInterstitial);
        // One load came from the start-up and the second from closing the card.
        Assert.Equal(2, f.App.Ads.InterstitialLoadGeneration);
    }

    [Fact]
    public void Coming_back_shows_the_app_open_card_but_never_during_a_play()
    {
        using var f = new GameFixture();
        Services.Store.SetInt(HouseAdService.ConsentKey, 1);
        // Meets the clear count for app open offers, so that in the first half only the running
        // play can hold the card back.
        SaveData.ClearCount = 3;
        Begin(f);
        f.Play(GameMode.Normal, 0.5f);
        f.Step(5);
        f.Scene.SetApplicationFocus(false);
        // The time away is put between losing and regaining focus; without it the change would not
        // count as a return.
        f.Clock.Advance(HouseAdService.MinAwaySeconds);
        f.Scene.SetApplicationFocus(true);
        f.Step();
        Assert.Null(Card(f));
        // Shows that the return was noticed, so the absent card is due to the play and not to a
        // missed event.
        Assert.Contains((LogLevel.Info, "App State changed to : Foreground"), f.Log.Lines);

        // Ends the play by hand and goes back to the title, after which the same trip away does
        // open the card.
        f.App.Game.StopAllRoutines();
        f.App.Title.Show(Step.Title);
        f.Step();
        f.Scene.SetApplicationFocus(false);
        f.Clock.Advance(HouseAdService.MinAwaySeconds);
        f.Scene.SetApplicationFocus(true);
        f.Step();
        Assert.Equal(HouseAdKind.AppOpen, Card(f)!.Kind);
        // A second focus change while it is up opens no second card.
        f.Scene.SetApplicationFocus(false);
        f.Clock.Advance(HouseAdService.MinAwaySeconds);
        f.Scene.SetApplicationFocus(true);
        f.Step();
        Assert.Single(f.App.Canvas.Children, c => c.Name == HouseAdCard.RootName);
    }

    [Fact]
    public void The_fourth_clear_opens_the_card_over_the_result_panel()
    {
        using var f = new GameFixture();
        Services.Store.SetInt(HouseAdService.ConsentKey, 1);
        SaveData.ClearCount = 3;
        // A best time of 1 ms cannot be beaten by a tap made 15 frames after the target, so this
        // clear sets no new record.
        SaveData.NormalMilliSeconds = 1;
        Begin(f);
        f.Play(GameMode.Normal, 0f);
        f.StepUntilTarget();
        f.Step(15);
        // The play still counts as in progress while the target waits for its tap.
        Assert.True(f.App.AdViews.IsPlayInProgress);
        f.Tap(f.Target);
        f.StepSeconds(1.1);
        Assert.Equal(4, SaveData.ClearCount);
        Assert.True(f.Result.IsOpen);
        Assert.Equal(HouseAdKind.Interstitial, Card(f)!.Kind);
    }

    [Fact]
    public void Focus_regained_without_being_away_is_no_return()
    {
        using var f = new GameFixture();
        Services.Store.SetInt(HouseAdService.ConsentKey, 1);
        var service = Begin(f);
        var states = new List<AppState>();
        // Subscribed after Begin, so the list holds only what the focus changes below cause.
        service.AppStateChanged += states.Add;
        // Focus gained with no loss before it must add nothing. The later pair, away for exactly
        // MinAwaySeconds, gives one Background and one Foreground, so the limit itself is long
        // enough.
        f.Scene.SetApplicationFocus(true);
        f.Scene.SetApplicationFocus(false);
        f.Clock.Advance(HouseAdService.MinAwaySeconds);
        f.Scene.SetApplicationFocus(true);
        Assert.Equal(new[] { AppState.Background, AppState.Foreground }, states);
    }
}
