/*
 * Plays versus matches through the built app and reads what the screens then show. Taps and keys
 * are queued with a clock time, and the fixture steps the app so that they take effect. A typical
 * test starts a match, plays rounds, lets each round's display finish, and then works the result
 * or setup screen through its OnClick methods. Settings, key bindings, the session and the current
 * match are reached through static classes, so the tests share a collection and dispose the
 * fixture after each one.
 */
using Quiverlight.Ads;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Versus;
using Phase = Quiverlight.Versus.VsGameController.Phase;

namespace Quiverlight.Tests.Versus;

/// <summary>Setup, result, title button and the session around the versus game, through the built screens.</summary>
[Collection("Services")]
public sealed class VsScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so each one gets its own app and clock, and
    /// Dispose tears them down.
    /// </summary>
    private readonly VsFixture f = new();
    private static readonly int[] Keys2 = VsFixture.Keys2;

    public void Dispose() => f.Dispose();

    private bool Shown(string screen) => f.App.Canvas.Find(screen)!.ActiveSelf;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void AMatchIsPlayedToItsTargetAndTheResultTableShowsItsFigures(int target)
    {
        f.StartMatch(2, target);
        // P2 false-starts once (P1 wins by walkover), one round is a tie, then P1 wins every round.
        f.StepUntil(Phase.Waiting);
        // A tap in the Waiting phase comes too early and is a false start. With two players the
        // other one takes the point at once, without a reaction time.
        f.KeyTap(Keys2[1], f.Clock.Now);
        f.Step();
        f.FinishRoundDisplay();
        var p1 = new List<double> { };
        var p2 = new List<double>();
        // At a target of 1 the walkover has already ended the match, so there is no further round
        // to play.
        if (target > 1)
        {
            f.PlayRound(Keys2, 0.240, 0.242);
            f.FinishRoundDisplay();
            p1.Add(0.240);
            p2.Add(0.242);
        }
        // Starts at 1 because the walkover already gave P1 a point. The losing times trail by 15.5
        // ms, well outside the tie window, so the 2 ms tie remains the closest finish.
        for (int won = 1; won < target; won++)
        {
            double mine = 0.200 + won * 0.010, theirs = mine + 0.0155;
            f.PlayRound(Keys2, mine, theirs);
            p1.Add(mine);
            p2.Add(theirs);
            f.FinishRoundDisplay();
        }

        Assert.True(Shown("VsResult"));
        Assert.False(Shown("VsGame"));
        Assert.Equal(1, VsSettings.TotalMatches);
        var r = f.Result;
        Assert.Equal("P1 WINS!", r.WinnerText!.Content);
        Assert.Equal(VsPalette.PlayerStrong(0), r.WinnerText.Color);
        Assert.Equal(target + "pt", r.RowPoints(0)!.Content);
        Assert.Equal("0pt", r.RowPoints(1)!.Content);
        Assert.Equal("0x", r.RowFalseStart(0)!.Content);
        Assert.Equal("1x", r.RowFalseStart(1)!.Content);
        // The table has rows for more players than took part, and the spare ones are hidden.
        Assert.False(r.Row(2)!.ActiveSelf);
        if (target == 1)
        {
            // Won without a record: nothing to show but dashes, and no closest finish.
            Assert.Equal("−", r.RowFastest(0)!.Content);
            Assert.Equal("−", r.RowAverage(1)!.Content);
            Assert.False(r.BestDiffText!.Node.ActiveSelf);
            return;
        }
        // The times of the tied round count as well. For a target of 3, P1 has 240, 210 and 220
        // ms, which gives a fastest of 210 ms and an average of 223 ms.
        Assert.Equal(VsRoundJudge.ToMs(p1.Min()) + " ms", r.RowFastest(0)!.Content);
        Assert.Equal(VsRoundJudge.ToMs(p1.Average()) + " ms", r.RowAverage(0)!.Content);
        Assert.Equal(VsRoundJudge.ToMs(p2.Average()) + " ms", r.RowAverage(1)!.Content);
        Assert.True(r.BestDiffText!.Node.ActiveSelf);
        // This gap comes from the tied round, 0.240 against 0.242: a tie gives no point but still
        // counts as the closest finish.
        Assert.Equal("Closest finish: 2 ms", r.BestDiffText.Content);
    }

    [Fact]
    public void FourPlayersGetFourRows()
    {
        f.StartMatch(4, 1);
        // The null leaves P4 without a tap. The round is still decided among the three times, and
        // P4's row shows a dash.
        f.PlayRound(VsFixture.Keys4, 0.3, 0.2, 0.4, null);
        f.FinishRoundDisplay();
        Assert.True(Shown("VsResult"));
        Assert.Equal("P2 WINS!", f.Result.WinnerText!.Content);
        Assert.True(f.Result.Row(3)!.ActiveSelf);
        Assert.Equal("−", f.Result.RowFastest(3)!.Content);
        Assert.Equal("400 ms", f.Result.RowFastest(2)!.Content);
    }

    [Fact]
    public void OnAMachineForTwoTheThreeAndFourPlayerOptionsAreDimmedAndDoNothing()
    {
        VsDeviceSupport.ResetForTests();
        VsDeviceSupport.Limits = new[] { new VsDeviceSupport.ModelLimit("desk", 2) };
        // The stored choice of 4 is above the limit of two, so opening the setup has to lower the
        // setting itself and not just dim the buttons.
        VsSettings.PlayerCount = 4;
        f.App.UI.ShowUI(Quiverlight.App.Step.VsSetup, true);
        f.Step();

        Assert.Equal(2, VsSettings.PlayerCount);
        // The index is that of the option, not a player count: 0 is two players, 1 is three and 2
        // is four.
        Assert.False(f.Setup.PlayerButton(1)!.Interactable);
        Assert.Equal(Color.White.WithAlpha(0.25f), f.Setup.PlayerImage(2)!.Color);
        Assert.Equal(VsPalette.Ink, f.Setup.PlayerImage(0)!.Color);
        Assert.Equal(VsPalette.TextOnInk, f.Setup.PlayerText(0)!.Color);
        // Calling the handler directly bypasses the disabled button, so this shows that the
        // handler refuses the choice as well.
        f.Setup.OnClick_players(2);
        Assert.Equal(2, VsSettings.PlayerCount);
        Assert.False(f.Setup.PreviewZone(2)!.ActiveSelf);
        Assert.False(f.Setup.KeyRow(2)!.ActiveSelf);
    }

    [Fact]
    public void ChoosingPlayersAndTargetIsSavedAndStartsThatMatch()
    {
        f.App.UI.ShowUI(Quiverlight.App.Step.VsSetup, true);
        f.Step();
        // Option 1 stands for three players, and option 2 on the next line for a target of five
        // points. Both are saved at once, before the match is started.
        f.Setup.OnClick_players(1);
        f.Setup.OnClick_winTarget(2);
        Assert.Equal(3, VsSettings.PlayerCount);
        Assert.Equal(5, VsSettings.WinTarget);
        Assert.True(f.Setup.PreviewZone(2)!.ActiveSelf);
        Assert.Equal(0.52f, f.Setup.PreviewZone(2)!.Rect.AnchorMin.Y);
        Assert.Equal(VsPalette.Ink, f.Setup.WinImage(2)!.Color);
        f.Setup.OnClick_start();
        Assert.True(Shown("VsGame"));
        // The match is created with the choices just made, so a setting that was saved but not
        // passed on would show here.
        Assert.Equal(3, VsGameState.Match!.PlayerCount);
        Assert.Equal(5, VsGameState.Match.WinTarget);
    }

    [Fact]
    public void TheSessionHidesTheBannerFromSetupUntilTheTitleAndCountsNothingTwice()
    {
        var ads = f.App.Ads;
        var backdrop = f.App.Canvas.Find("AdBackground")!;
        f.StartMatch(2, 1);
        Assert.True(VsSession.IsActive);
        // Three things change together during a session: the banner, its backdrop and the app-open
        // ad. They must also come back together, which the end of this test checks.
        Assert.False(ads.IsBannerShown);
        Assert.True(ads.SuppressAppOpenAd);
        Assert.False(backdrop.ActiveSelf);

        f.PlayRound(Keys2, 0.2, 0.3);
        f.FinishRoundDisplay();
        // Changing members leads back to the setup without ending the session, so the banner does
        // not return in between and the finished match is not counted again.
        f.Result.OnClick_changeMembers();
        f.Step();
        Assert.True(Shown("VsSetup"));
        Assert.True(VsSession.IsActive);
        Assert.Equal(1, VsSettings.TotalMatches);

        // Leaving the setup for the title is what ends the session and restores the ads.
        f.Setup.OnClick_back();
        Assert.True(Shown("Title"));
        Assert.False(VsSession.IsActive);
        Assert.True(ads.IsBannerShown);
        Assert.False(ads.SuppressAppOpenAd);
        Assert.True(backdrop.ActiveSelf);
    }

    [Fact]
    public void EverySecondFinishedMatchPassesThroughAnInterstitialAndARematchClosesOnce()
    {
        var service = new FakeAdService();
        // A second fixture is needed to pass in the fake ad service. The using declaration
        // disposes it at the end of the method, before the class disposes its own.
        using var g = new VsFixture(ads: service);
        // Past the interval an interstitial may open between matches.
        g.Clock.Advance(AdsController.InterstitialMinIntervalSec + 1);
        g.Step();
        // Adds up the shows of all interstitials the service has made, so the count holds even if
        // a new one is loaded after each show.
        int ShownAds() => service.Interstitials.Sum(a => a.ShowCount);
        g.StartMatch(2, 1);
        g.PlayRound(Keys2, 0.2, 0.3);
        g.FinishRoundDisplay();
        // After the first finished match the rematch starts straight away, although enough time
        // has passed for an ad.
        g.Result.OnClick_rematch();
        Assert.Equal(0, ShownAds());
        Assert.True(g.App.Canvas.Find("VsGame")!.ActiveSelf);

        g.Step();
        g.PlayRound(Keys2, 0.2, 0.3);
        g.FinishRoundDisplay();
        Assert.Equal(2, VsSettings.TotalMatches);
        var match = VsGameState.Match!;
        // Two clicks in a row must open one interstitial and lead to one rematch; the second
        // arrives while the screen is already closing.
        g.Result.OnClick_rematch();
        g.Result.OnClick_rematch();
        Assert.Equal(1, ShownAds());
        // The rematch waits for the interstitial to close.
        Assert.False(g.App.Canvas.Find("VsGame")!.ActiveSelf);
        // Closing the ad is what lets the rematch go on. It reuses the same match object with its
        // points cleared, so references to the match stay valid.
        service.Interstitials.Single(a => a.ShowCount == 1).Close();
        Assert.Same(match, VsGameState.Match);
        Assert.Equal(0, match.PointsOf(0));
        Assert.True(g.App.Canvas.Find("VsGame")!.ActiveSelf);
    }

    [Fact]
    public void WhileClosingTheControlsAreDisabled()
    {
        f.StartMatch(2, 1);
        f.PlayRound(Keys2, 0.2, 0.3);
        f.FinishRoundDisplay();
        Assert.True(f.Result.ButtonAt(0)!.Interactable);
        // Choosing one way out locks the other buttons, so a second click cannot start a rematch
        // while the screen is on its way to the title.
        f.Result.OnClick_title();
        Assert.True(f.Result.IsClosing);
        Assert.False(f.Result.ButtonAt(1)!.Interactable);
        Assert.True(Shown("Title"));
        Assert.False(VsSession.IsActive);
    }

    [Fact]
    public void TheResultScreenWithoutAMatchShowsNothingAndItsRematchGoesToTheTitle()
    {
        // The session is begun by hand and no match is started, so the screen has no figures to
        // show. Its texts must stay empty, and a rematch has nothing to restart and falls back to
        // the title.
        VsSession.Begin();
        f.App.UI.ShowUI(Quiverlight.App.Step.VsResult, true);
        f.Step();
        Assert.Equal("", f.Result.WinnerText!.Content);
        f.Result.OnClick_rematch();
        Assert.True(Shown("Title"));
        Assert.False(VsSession.IsActive);
    }

    [Fact]
    public void TheBackKeyOnTheResultScreenGoesToTheTitle()
    {
        f.StartMatch(2, 1);
        f.PlayRound(Keys2, 0.2, 0.3);
        f.FinishRoundDisplay();
        // The key is only queued here; the next step delivers it to the screen.
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape, KeyCode: 27));
        f.Step();
        Assert.True(Shown("Title"));
        Assert.False(VsSession.IsActive);
    }

    [Fact]
    public void SharingOpensThePreviewOverTheResultAndTheBackKeyClosesOnlyThePreview()
    {
        f.StartMatch(2, 1);
        f.PlayRound(Keys2, 0.2, 0.3);
        f.FinishRoundDisplay();
        // The share button has to be visible first, since calling its handler directly would work
        // on a hidden one too.
        Assert.True(f.Result.ButtonAt(2)!.Node.ActiveSelf);
        f.Result.OnClick_share();
        f.Step();
        Assert.True(Quiverlight.Share.SharePreview.AnyOpen);

        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape, KeyCode: 27));
        f.Step();
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyUp, f.Clock.Now, Key: Key.Escape, KeyCode: 27));
        // Several steps run after the release, so that the result screen would have time to react
        // if the same Escape press reached it once the preview had closed.
        f.Step(3);
        Assert.False(Quiverlight.Share.SharePreview.AnyOpen);
        Assert.True(Shown("VsResult"));
        Assert.True(VsSession.IsActive);
        Assert.False(f.Result.IsClosing);
    }

    [Fact]
    public void PressingANewKeyForAPlayerSwapsWithWhoeverHadIt()
    {
        f.App.UI.ShowUI(Quiverlight.App.Step.VsSetup, true);
        f.Step();
        // Puts the setup into waiting for P1's new key. Rebinding holds the index of the player
        // being asked, and -1 when nobody is.
        f.Setup.OnClick_key(0);
        Assert.Equal("Press the new key for P1", f.Setup.KeysHint!.Content);
        // An arrow key has no label on the zone: refused, and the wait goes on.
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Other, KeyCode: 0x4000004F));
        f.Step();
        Assert.Equal("Use a letter, digit or symbol key.", f.Setup.KeysHint.Content);
        Assert.Equal(0, f.Setup.Rebinding);
        // J belongs to P2 by default. P1 takes it and P2 is given P1's old F, so two players never
        // end up on one key.
        f.KeyTap('j', f.Clock.Now);
        f.Step();

        Assert.Equal(-1, f.Setup.Rebinding);
        // Bindings are stored per number of players, and the argument is that number, not a player
        // index.
        Assert.Equal(new[] { (int)'j', 'f' }, VsKeyBindings.Get(2));
        Assert.Equal("P1  J", f.Setup.KeyText(0)!.Content);
        Assert.Equal("P2  F", f.Setup.KeyText(1)!.Content);
        Assert.Equal("P1 and P2 swapped keys.", f.Setup.KeysHint.Content);
        // The four-player keys are their own.
        Assert.Equal(new[] { (int)'z', 'm', 'q', 'p' }, VsKeyBindings.Get(4));
    }

    [Fact]
    public void EscapeWhileWaitingForAKeyStopsWaitingAndStaysOnTheSetup()
    {
        f.App.UI.ShowUI(Quiverlight.App.Step.VsSetup, true);
        f.Step();
        f.Setup.OnClick_key(1);
        // While a key is awaited, Escape cancels the wait and goes no further. The bindings stay
        // as they were and the setup remains open.
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape, KeyCode: 27));
        f.Step();
        Assert.Equal(-1, f.Setup.Rebinding);
        Assert.True(Shown("VsSetup"));
        Assert.Equal(new[] { (int)'f', 'j' }, VsKeyBindings.Get(2));
        // The key is released before it is pressed again, so the second KeyDown is a new press.
        // With no wait pending, that one leaves for the title.
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyUp, f.Clock.Now, Key: Key.Escape, KeyCode: 27));
        f.Step();
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape, KeyCode: 27));
        f.Step();
        Assert.True(Shown("Title"));
        Assert.False(VsSession.IsActive);
    }

    [Fact]
    public void DamagedStoredKeysFallBackToTheDefaults()
    {
        // Keys are stored as comma-separated character codes: 102 is f and 106 is j. The same key
        // for both players is refused.
        Services.Store.SetString("VsKeys2", "102,102");
        Assert.Equal(new[] { (int)'f', 'j' }, VsKeyBindings.Get(2));
        Services.Store.SetString("VsKeys2", "102,x");
        Assert.Equal(new[] { (int)'f', 'j' }, VsKeyBindings.Get(2));
        // 27 is Escape, which cancels and goes back, so it is not accepted as a player's key.
        Services.Store.SetString("VsKeys2", "27,106");
        Assert.Equal(new[] { (int)'f', 'j' }, VsKeyBindings.Get(2));
        // Space (32) is a valid key. It has no visible character, so Name spells it out.
        Services.Store.SetString("VsKeys2", "32,106");
        Assert.Equal(new[] { 32, (int)'j' }, VsKeyBindings.Get(2));
        Assert.Equal("Space", VsKeyBindings.Name(32));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    public void TheTitleButtonOpensTheSetupOrSaysTheMachineCannotPlay(int keyboards, int touchScreens, bool supported)
    {
        // Either a keyboard or a touch screen is enough for versus play; only a machine with
        // neither counts as unsupported.
        Services.Device = new FixedDeviceInfo { KeyboardCount = keyboards, TouchScreenCount = touchScreens };
        VsDeviceSupport.ResetForTests();
        // Going by way of the ranking makes the title open again after the device was replaced, so
        // the button shows the new state.
        f.App.UI.ShowUI(Quiverlight.App.Step.Ranking, true);
        f.Step();
        f.App.UI.ShowUI(Quiverlight.App.Step.Title, true);
        f.Step();
        var button = f.App.Canvas.Find("Title/VsButton")!.GetComponent<VsTitleButton>()!;
        var message = button.UnsupportedMessage!;
        Assert.Equal("Versus", button.Label!.Content);
        Assert.Equal(supported ? 1f : 0.4f, f.App.Canvas.Find("Title/VsButton/Face")!.GetComponent<Image>()!.Color.A);
        Assert.False(message.ActiveSelf);

        // The dimmed button still takes the click: it explains why the mode cannot be played and
        // does not open the setup. The message stays hidden until then.
        button.OnClick();
        Assert.Equal(supported, Shown("VsSetup"));
        Assert.Equal(!supported, message.ActiveSelf);
        if (!supported) Assert.Equal("This device does not support multi-touch.", message.GetComponent<Text>()!.Content);
    }
}
