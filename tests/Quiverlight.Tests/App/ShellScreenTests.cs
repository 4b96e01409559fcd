/*
 * Tests the app's screens from the outside: which one is shown, where its buttons lead, and what
 * happens around links, sign-in, saved times and the safe area. Each test builds a GameFixture,
 * which starts the app on the title, then taps nodes found by path or feeds in key events and
 * steps the scene. Results are read from the canvas nodes and from the recording services reached
 * through Services. What a screen reads on opening, such as a saved time or a pending score, has
 * to be stored before it is shown.
 */
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.App;

[Collection("Services")]
public class ShellScreenTests
{
    [Fact]
    public void ShowUI_activates_only_the_named_screen_and_leaves_the_ad_backdrop_alone()
    {
        using var f = new GameFixture();
        var backdrop = f.App.Canvas.Find(UIController.AdBackgroundName)!;
        // Hidden here and shown again further down, so both states prove that ShowUI leaves the
        // backdrop as it finds it.
        backdrop.SetActive(false);
        f.App.UI.ShowUI(Step.Ranking, true);
        foreach (var child in f.App.Canvas.Children)
        {
            if (child == backdrop) Assert.False(child.ActiveSelf);
            else Assert.Equal(child.Name == "Ranking", child.ActiveSelf);
        }
        backdrop.SetActive(true);
        // With the value 11 no screen stays active, so only the backdrop is left.
        f.App.UI.ShowUI((Step)11, true);
        Assert.All(f.App.Canvas.Children, c => Assert.Equal(c == backdrop, c.ActiveSelf));
    }

    [Fact]
    public void ShowUI_never_creates_or_reorders_screens()
    {
        using var f = new GameFixture();
        // The names are copied into an array before the loop; a lazy query would be evaluated
        // afterwards and compare the list with itself.
        var before = f.App.Canvas.Children.Select(c => c.Name).ToArray();
        foreach (Step s in Enum.GetValues<Step>()) f.App.UI.ShowUI(s, true);
        Assert.Equal(before, f.App.Canvas.Children.Select(c => c.Name));
    }

    [Fact]
    public void The_app_opens_on_the_title_and_navigates_by_taps()
    {
        using var f = new GameFixture();
        var title = f.App.Canvas.Find("Title")!;
        Assert.True(title.ActiveSelf);
        Assert.False(f.App.Canvas.Find("SelectGameMode")!.ActiveSelf);

        f.Tap(title.Find("StartButton")!);
        var select = f.App.Canvas.Find("SelectGameMode")!;
        Assert.True(select.ActiveSelf);
        Assert.False(title.ActiveSelf);

        // The tap both stores the chosen mode and moves on to the game screen.
        f.Tap(select.Find("RandomButton")!);
        Assert.Equal(GameMode.Random, GameState.Mode);
        Assert.True(f.App.Canvas.Find("Game")!.ActiveSelf);
        Assert.False(select.ActiveSelf);
    }

    [Fact]
    public void The_menu_opens_over_the_title_and_its_links_set_the_skip_flag()
    {
        using var f = new GameFixture();
        // The fixture's link opener records addresses instead of launching a browser. The cast
        // fails if another opener is installed.
        var urls = (RecordingUrlOpener)Services.Urls;
        f.Tap(f.App.Canvas.Find("Title/MenuButton")!);
        var menu = f.App.Canvas.Find(MenuController.RootName)!;
        Assert.True(menu.ActiveSelf);

        // Cleared after the menu is open, so that only the link tap can have set it.
        AdsController.sSkipNextAppOpenAd = false;
        f.Tap(menu.Find("Panel/PrivacyPolicyButton")!);
        Assert.True(AdsController.sSkipNextAppOpenAd);
        Assert.Equal(AppConfig.PrivacyPolicyUrl, urls.Opened.Last());

        f.Tap(menu.Find("Panel/ReviewButton")!);
        // The opener receives the store link in its market form, built from the device's package
        // id.
        Assert.Equal("market://details?id=" + Services.Device.PackageId, urls.Opened.Last());

        f.Tap(menu.Find("Panel/BackToTitleButton")!);
        Assert.False(menu.ActiveSelf);
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
    }

    /// <summary>
    /// The rows sit on both sides of each bound: 0 and 4 open the address at that index, while -1
    /// and 5 do nothing and must not throw.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Only_app_icons_0_to_4_open_a_link(int index, bool opens)
    {
        using var f = new GameFixture();
        var urls = (RecordingUrlOpener)Services.Urls;
        f.App.Title.OnClick_AppIconButton(index);
        Assert.Equal(opens ? 1 : 0, urls.Opened.Count);
        if (opens) Assert.Equal(AppConfig.OtherAppUrls[index], urls.Opened[0]);
    }

    // Signed in afterwards, the answer the callback got, flushes of the score queue.
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 1)] // the answer said no, yet the player is signed in
    public void The_title_signs_in_once_per_run_and_flushes_scores_only_after_a_sign_in(bool succeeds, bool answer, int flushes)
    {
        // The two settings are separate: whether the player ends up signed in, and what the
        // callback is told. In the third row they disagree and the scores are still sent, so the
        // signed-in state decides and not the answer.
        var games = new FakeGameServices { SignInSucceeds = succeeds, SignInAnswer = answer };
        var store = new MemoryKeyValueStore();
        // One score is already waiting before the fixture starts the app, because the title, where
        // the sign-in happens, is shown from the start.
        store.SetString("PendingScores", "{\"items\":[{\"boardId\":\"B\",\"score\":300}]}");
        using var f = new GameFixture(games: games, store: store);
        // Leaving the title and coming back shows it a second time, yet the counts below stay at
        // one activation and one sign-in.
        f.App.UI.ShowUI(Step.SelectGameMode, true);
        f.App.UI.ShowUI(Step.Title, true);
        f.Step(3);
        Assert.Equal((1, 1), (games.ActivateCount, games.AuthenticateCount));
        Assert.Equal(flushes, games.Reports.Count(r => r == ("B", 300L)));
    }

    [Fact]
    public void The_back_key_counts_only_with_a_keyboard_and_only_in_its_frame()
    {
        using var f = new GameFixture();
        // The event only waits in the queue until the next step takes it in. The flag then holds
        // for that one frame and is false after the following step.
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape));
        f.Step();
        Assert.True(BackKey.WasPressedThisFrame);
        f.Step();
        Assert.False(BackKey.WasPressedThisFrame);

        // Without a keyboard the same Escape event no longer counts as a back press.
        f.Scene.Input.HasKeyboard = false;
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape));
        f.Step();
        Assert.False(BackKey.WasPressedThisFrame);
    }

    [Fact]
    public void The_back_key_leaves_the_mode_selection_for_the_title()
    {
        using var f = new GameFixture();
        f.App.Title.OnClick_startButton();
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: Key.Escape));
        f.Step(2);
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
    }

    [Fact]
    public void The_mode_selection_shows_each_best_time_when_it_opens()
    {
        using var f = new GameFixture();
        // Saved while the title is showing, so the time can only appear if the mode selection
        // reads it as it opens. The normal mode has no saved time and shows the text for that.
        SaveData.RandomMilliSeconds = 312;
        f.App.Title.OnClick_startButton();
        var select = f.App.Canvas.Find("SelectGameMode")!;
        Assert.Equal("No record yet", select.Find("NormalButton/Best")!.GetComponent<Text>()!.Content);
        Assert.Equal("312 ms", select.Find("RandomButton/Best")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_real_inset_moves_every_screen_but_the_banner_backdrop_into_the_safe_area()
    {
        using var f = new GameFixture();
        try
        {
            // 48 px off the bottom and 96 px off the top of a 540 x 960 screen.
            SafeAreaUtil.SetScreen(540, 960, new Quiverlight.Engine.Graphics.Rect(0, 48, 540, 816));
            // Changing the screen does not move the nodes by itself in this test; this call
            // carries the new inset over to the canvas children.
            f.App.UI.ApplySafeArea();
            foreach (var c in f.App.Canvas.Children)
            {
                bool backdrop = c.Name == UIController.AdBackgroundName;
                // Anchors are fractions of the screen: the lower edge is 48 / 960 = 0.05 and the
                // upper one (48 + 816) / 960 = 0.9. The backdrop keeps the full range from 0 to 1.
                Assert.Equal(backdrop ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(0, 0.05f), c.Rect.AnchorMin);
                Assert.Equal(backdrop ? System.Numerics.Vector2.One : new System.Numerics.Vector2(1, 0.9f), c.Rect.AnchorMax);
            }
        }
        finally { SafeAreaUtil.SetScreen(540, 960); }
    }

    [Fact]
    public void Escape_on_the_title_opens_the_menu_and_again_closes_it_and_the_menu_can_quit()
    {
        using var f = new GameFixture();
        var menu = f.App.Canvas.Find(MenuController.RootName)!;
        f.PressBack();
        Assert.True(menu.ActiveSelf);
        f.PressBack();
        Assert.False(menu.ActiveSelf);
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);

        // This third press opens the menu again, which makes its quit button reachable. Back alone
        // does not request quitting; the button does.
        f.PressBack();
        Assert.False(f.Scene.QuitRequested);
        f.Tap(menu.Find("Panel/QuitButton")!);
        Assert.True(f.Scene.QuitRequested);
    }

    [Theory]
    [InlineData("English", "Open this address in your browser:")]
    [InlineData("Japanese", "このアドレスをブラウザで開いてください：")]
    public void A_link_that_cannot_be_opened_says_so_and_shows_its_address(string language, string body)
    {
        using var f = new GameFixture(language);
        var urls = (RecordingUrlOpener)Services.Urls;
        f.Tap(f.App.Canvas.Find("Title/MenuButton")!);
        f.Tap(f.App.Canvas.Find(MenuController.RootName + "/Panel/SupportButton")!);
        // The support link opens normally at first, so no dialog may appear. This is the control
        // for the failing link below.
        Assert.Null(f.App.Canvas.Find(LinkFailedDialog.RootName));

        // From here on the opener reports failure, which brings up the dialog as the last child of
        // the canvas, above the menu.
        urls.Fails = true;
        f.Tap(f.App.Canvas.Find(MenuController.RootName + "/Panel/ReviewButton")!);
        var dialog = f.App.Canvas.Find(LinkFailedDialog.RootName)!;
        Assert.Same(dialog, f.App.Canvas.Children[^1]);
        // The store link as a browser opens it, whole.
        Assert.Equal(DesktopUrl.ToDesktop(AppConfig.ReviewUrl(Services.Device.PackageId)),
            dialog.Find("Panel/Address")!.GetComponent<Text>()!.Content);
        Assert.Equal(body, dialog.Find("Panel/Body")!.GetComponent<Text>()!.Content);

        f.Tap(dialog.Find("Panel/CloseButton")!);
        // Closing removes the dialog from the canvas altogether and leaves the menu beneath it
        // open.
        Assert.Null(f.App.Canvas.Find(LinkFailedDialog.RootName));
        Assert.True(f.App.Canvas.Find(MenuController.RootName)!.ActiveSelf);
    }

    /// <summary>
    /// The body text reports how the copying went. If the clipboard refuses, it asks the player to
    /// type the address, so the dialog has to stay open in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, "Copied: paste it into your browser.")]
    [InlineData(true, "Could not copy. Please type it in:")]
    public void The_address_of_a_link_that_cannot_be_opened_can_be_copied(bool clipboardRefuses, string body)
    {
        using var f = new GameFixture();
        if (clipboardRefuses) Services.Clipboard = new Quiverlight.Tests.Share.ShareSheetTests.RefusingClipboard();
        ((RecordingUrlOpener)Services.Urls).Fails = true;
        f.Tap(f.App.Canvas.Find("Title/MenuButton")!);
        f.Tap(f.App.Canvas.Find(MenuController.RootName + "/Panel/ReviewButton")!);
        var dialog = f.App.Canvas.Find(LinkFailedDialog.RootName)!;
        // Read before the tap, so the clipboard is compared with the address the player saw.
        string address = dialog.Find("Panel/Address")!.GetComponent<Text>()!.Content;

        f.Tap(dialog.Find("Panel/CopyButton")!);
        Assert.Equal(body, dialog.Find("Panel/Body")!.GetComponent<Text>()!.Content);
        if (!clipboardRefuses) Assert.Equal(address, Services.Clipboard.GetText());
        Assert.NotNull(f.App.Canvas.Find(LinkFailedDialog.RootName));
    }

    /// <summary>
    /// With no inset the anchors run from 0 to 1 for every child of the canvas. This relies on the
    /// screen size holding no inset left over from another test.
    /// </summary>
    [Fact]
    public void Every_screen_child_fills_the_safe_area_which_is_the_whole_window()
    {
        using var f = new GameFixture();
        foreach (var c in f.App.Canvas.Children)
        {
            Assert.Equal(System.Numerics.Vector2.Zero, c.Rect.AnchorMin);
            Assert.Equal(System.Numerics.Vector2.One, c.Rect.AnchorMax);
        }
    }
}
