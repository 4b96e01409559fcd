/*
 * Drives the built game through a GameFixture by queuing key events on its scene, then checks
 * which control holds the focus or which screen is up. A table-driven test opens a step with
 * ShowForScreenshot, lets frames run and walks the whole Tab ring. The others cover keys that must
 * do nothing or mean something else: during play, while a player's key is being asked for, in a
 * text field, and on the versus result. An event has no effect until a frame reads it, so Press
 * steps the scene after queuing. Services and settings are static, so the class joins the
 * "Services" collection, whose tests xUnit does not run in parallel.
 */
using Quiverlight.App;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.UI;
using Quiverlight.Tests.Solo;
using Quiverlight.Versus;
using K = Quiverlight.Engine.Input.Key;

namespace Quiverlight.Tests.App;

/// <summary>The keyboard on every screen and dialog of the built game: where the focus starts and where Tab takes it.</summary>
[Collection("Services")]
public class KeyboardFocusTests
{
    /// <summary>
    /// Names are node names and may repeat within a row, such as the three HistoryButton entries of
    /// SelectGameMode. The control a layer opens on must be unique in its row, because the test
    /// finds its place by the first match.
    /// </summary>
    public static TheoryData<string, string, string> Layers() => new()
    {
        // step, the control it opens on, Tab's order (reading order: rows top to bottom, left to right)
        { "Title", "StartButton", "SettingsButton MenuButton StartButton RankingButton ExamButton VsButton AppIcon0 AppIcon1 AppIcon2 AppIcon3 AppIcon4" },
        { "Settings", "BackButton", "BackButton LanguageSystemButton LanguageEnglishButton LanguageJapaneseButton SoundOnButton SoundOffButton VolumeDownButton VolumeUpButton FullscreenOnButton FullscreenOffButton OpenFolderButton ExportButton ResetButton" },
        // Deleting is never what Enter does first.
        { "Settings.ResetConfirm", "CancelButton", "IdentityToggle CancelButton ConfirmButton" },
        { "Help", "BackButton", "BackButton" },
        { "Menu", "BackToTitleButton", "BackToTitleButton SettingsButton HelpButton SupportButton PrivacyPolicyButton ReviewButton MoreAppsButton QuitButton" },
        { "LinkFailed", "CloseButton", "CopyButton CloseButton" },
        { "SelectGameMode", "NormalButton", "BackButton NormalButton HistoryButton RandomButton HistoryButton ThreeTimesButton HistoryButton" },
        // Offline: the sign-in failed and Retry is the way on.
        { "Ranking", "RetryButton", "BackButton RefreshButton Tab0 Tab1 Tab2 RetryButton OfficialButton" },
        { "Ranking.Board", "ShareButton", "BackButton RefreshButton Tab0 Tab1 Tab2 NameButton ShareButton OfficialButton" },
        { "Result.Success", "RetryButton", "HelpButton RetryButton ShareButton TitleButton" },
        { "Result.FalseStart", "RetryButton", "HelpButton RetryButton TitleButton" },
        { "History.Empty", "BackButton", "BackButton Tab0 Tab1 Tab2" },
        { "History.All", "BackButton", "BackButton Tab0 Tab1 Tab2 Period0 Period1 Period2" },
        { "ExamResult", "ShareButton", "HistoryLink ShareButton TitleButton" },
        { "SharePreview.Result", "ShareButton", "ShareButton CloseButton" },
        { "ShareSheet", "CopyImageButton", "CopyImageButton CopyTextButton SaveButton OpenFolderButton PostButton CloseButton" },
        { "VsSetup", "StartButton", "BackButton Option0 Option1 Option2 Option0 Option1 Option2 Key0 Key1 StartButton" },
        // The pause dialog's answers, not the pause button the players' hands are near.
        { "VsGame.Paused", "NoButton", "YesButton NoButton" },
        { "VsResult", "RematchButton", "RematchButton ChangeMembersButton ShareButton TitleButton" },
        { "Ads.Consent", "YesButton", "NoButton YesButton" },
        { "Ads.Interstitial", "OpenButton", "CloseButton OpenButton" },
        { "Review", "RateButton", "NotNowButton RateButton" },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_layer_opens_on_its_first_control_and_tab_follows_the_reading_order(string step, string first, string order)
    {
        using var f = new GameFixture();
        Assert.True(f.App.ShowForScreenshot(step));
        f.Step(2);
        // The focus object is held across the key presses below, so its Focused property is read
        // anew after each one.
        var focus = f.Scene.Focus;
        // The first Tab shows the ring where the focus is.
        Press(f, K.Tab);
        // That first Tab must not move the focus: it is still on the opening control, only now
        // with its ring enabled.
        Assert.Equal(first, focus.Focused?.Node.Name);
        Assert.True(focus.Focused!.Node.GetComponent<FocusRing>()!.Enabled);

        // Tab from the first round the whole layer comes back to it, through every control once.
        var names = order.Split(' ');
        // Tab starts from the opening control, not from the start of the row. For "Title",
        // StartButton is at index 2 of 11 names.
        int start = Array.IndexOf(names, first);
        var seen = new List<string>();
        for (int i = 0; i < names.Length; i++)
        {
            // Noted before the press, so the list begins with the opening control and the last
            // press is the one that closes the round.
            seen.Add(focus.Focused!.Node.Name);
            Press(f, K.Tab);
        }
        // Rotates the reading order to begin at the opening control. For "Title" that is
        // StartButton to AppIcon4, then SettingsButton and MenuButton.
        var expected = names.Skip(start).Concat(names.Take(start));
        Assert.Equal(expected, seen);
        Assert.Equal(first, focus.Focused!.Node.Name);
    }

    /// <summary>
    /// Null means that no control holds the focus, so Enter or Space has nothing to press while
    /// players react.
    /// </summary>
    [Theory]
    [InlineData("Game.Countdown")]
    [InlineData("Game.Target")]
    [InlineData("VsGame.Signal")]
    public void A_play_screen_gives_the_keyboard_no_control(string step)
    {
        using var f = new GameFixture();
        Assert.True(f.App.ShowForScreenshot(step));
        f.Step(2);
        Assert.Null(f.Scene.Focus.Focused);
    }

    [Fact]
    public void Enter_on_the_title_opens_the_mode_selection_and_escape_returns()
    {
        using var f = new GameFixture();
        // No Tab goes first, so Enter must act on the opening focus even before the ring has been
        // shown.
        Press(f, K.Enter);
        Assert.True(f.App.Canvas.Find("SelectGameMode")!.ActiveSelf);
        Assert.Equal("NormalButton", f.Scene.Focus.Focused?.Node.Name);
        f.PressBack();
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
        // The focus is back on the title's opening control, not on whatever the closed screen had
        // focused.
        Assert.Equal("StartButton", f.Scene.Focus.Focused?.Node.Name);
    }

    [Fact]
    public void No_key_presses_the_solo_target()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal);
        // The keys must arrive while the target is up; earlier they would test the wait instead.
        // Each Press also lets two frames pass, so the five keys span ten.
        f.StepUntilTarget();
        foreach (var k in new[] { K.Enter, K.Space, K.Tab, K.Down, K.Other })
            Press(f, k);
        Assert.True(f.Game.IsPlaying && f.Game.IsStimulusShown, "a key ended the play");
        Assert.False(f.App.Canvas.Find("Result")!.ActiveSelf);
    }

    [Fact]
    public void Space_that_asks_for_a_new_key_is_not_taken_as_that_key()
    {
        using var f = new GameFixture();
        Assert.True(f.App.ShowForScreenshot("VsSetup"));
        f.Step(2);
        // The bindings before the press, to show below that Space changed none of them.
        var keys = VsKeyBindings.Get(VsSettings.PlayerCount);
        // Tab to the first player's key, then Space on it.
        Press(f, K.Tab);
        while (f.Scene.Focus.Focused!.Node.Name != "Key0") Press(f, K.Tab);
        // Carries the key code of a space, the value that would be stored if this press were
        // wrongly taken as the answer.
        Press(f, K.Space, keyCode: ' ');
        Assert.Equal(keys, VsKeyBindings.Get(VsSettings.PlayerCount));
        // Navigation is off while the screen waits for a key, so that Tab, Enter or an arrow could
        // be the answer too.
        Assert.False(f.App.VsSetup.KeyboardNavigation);
        // The next key is the answer, and the arrows do not wander off meanwhile.
        Press(f, K.Other, keyCode: 'k');
        // The answer is stored for the first player, and the focus stays on the button that asked.
        Assert.Equal('k', VsKeyBindings.Get(VsSettings.PlayerCount)[0]);
        Assert.Equal("Key0", f.Scene.Focus.Focused?.Node.Name);
    }

    [Fact]
    public void The_name_field_keeps_space_and_the_arrows()
    {
        using var f = new GameFixture();
        Assert.True(f.App.ShowForScreenshot("Ranking.Board"));
        f.Tap(f.App.Canvas.Find("Ranking")!.FindDescendant("NameButton")!);
        var dialog = f.App.Canvas.Find(Quiverlight.Ranking.NameDialog.RootName)!;
        Assert.True(dialog.ActiveSelf);
        // The focus sits on Save although the field takes the typing, so a Space treated as a
        // button press would close the dialog.
        Assert.Equal("SaveButton", f.Scene.Focus.Focused?.Node.Name);
        // Typed text arrives as TextInput events, apart from KeyDown. The blank in the expected
        // "Ann Lee" comes from the text " Lee", so the bare Space key must add no second one.
        f.Scene.Enqueue(new InputEvent(InputEventKind.TextInput, f.Clock.Now, Text: "Ann"));
        Press(f, K.Space);
        f.Scene.Enqueue(new InputEvent(InputEventKind.TextInput, f.Clock.Now, Text: " Lee"));
        Press(f, K.Down);
        f.Step();
        Assert.True(dialog.ActiveSelf, "Space or an arrow pressed a button of the dialog");
        Assert.Equal("Ann Lee", Assert.IsType<Quiverlight.Ranking.NameDialog>(f.App.UI.TopLayer()).Value);
    }

    [Theory]
    [InlineData(false, "VsSetup")]
    [InlineData(true, "VsResult")]
    public void On_the_versus_result_space_presses_nothing_when_it_is_a_players_key(bool spaceIsAPlayersKey, string after)
    {
        using var f = new GameFixture();
        // Assigned before the step opens, so the result screen comes up with the binding already
        // in place.
        if (spaceIsAPlayersKey) VsKeyBindings.Assign(2, 0, ' ');
        Assert.True(f.App.ShowForScreenshot("VsResult"));
        f.Step(2);
        var focus = f.Scene.Focus;
        // Show the ring and move it to "Change players", then Space.
        Press(f, K.Tab);
        while (focus.Focused!.Node.Name != "ChangeMembersButton") Press(f, K.Tab);
        Press(f, K.Space, keyCode: ' ');
        f.Step(30);
        // "VsSetup" means Space pressed the focused button and left the result; "VsResult" means
        // the press was ignored and the screen stayed.
        Assert.True(f.App.Canvas.Find(after)!.ActiveSelf, after);
        if (spaceIsAPlayersKey)
        {
            // Enter still works.
            Press(f, K.Enter);
            f.Step(30);
            Assert.True(f.App.Canvas.Find("VsSetup")!.ActiveSelf);
        }
    }

    /// <summary>
    /// Sends one full key stroke. Down and up go into separate frames, so code that looks at one
    /// frame sees only one of them, and each call advances the game by two frames.
    /// </summary>
    private static void Press(GameFixture f, K key, int keyCode = 0, KeyModifiers modifiers = KeyModifiers.None)
    {
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, f.Clock.Now, Key: key, KeyCode: keyCode, Modifiers: modifiers));
        f.Step();
        f.Scene.Enqueue(new InputEvent(InputEventKind.KeyUp, f.Clock.Now, Key: key, KeyCode: keyCode, Modifiers: modifiers));
        f.Step();
    }
}
