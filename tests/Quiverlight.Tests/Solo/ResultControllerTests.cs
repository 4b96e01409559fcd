/*
 * Calls ShowResult directly with ready times, without a play, and checks what the panel makes of
 * them: its texts, the share button and the record mark. The panel takes its wording from
 * GameState.Mode, so a test sets the mode after the fixture, which resets it to Normal, and before
 * ShowResult. The last two tests leave the panel by Escape and by the title button.
 */
using Quiverlight.App;
using Quiverlight.Share;

namespace Quiverlight.Tests.Solo;

[Collection("Services")]
public class ResultControllerTests
{
    [Theory]
    [InlineData("English", "One-shot", "Too early or missed!")]
    [InlineData("Japanese", "一発勝負", "失敗…")]
    public void A_failure_shows_the_mode_and_the_failure_text_without_share_or_record(string language, string mode, string failure)
    {
        using var f = new GameFixture(language);
        GameState.Mode = GameMode.Normal;
        f.Result.ShowResult(false, new[] { 0.3f }, isNewRecord: false);
        Assert.Equal(mode, f.Result.gameModeText!.Content);
        // With no play behind it the panel gives this general text instead of a named failure such
        // as "Missed".
        Assert.Equal(failure, f.Result.countText!.Content);
        Assert.False(f.Result.ShareButton!.ActiveSelf);
        Assert.False(f.Result.newRecordText!.Node.ActiveSelf);
        Assert.True(f.Result.RootUI!.ActiveSelf);
    }

    [Theory]
    [InlineData("English", "Average 250 ms")]
    [InlineData("Japanese", "平均 250ミリ秒")]
    public void A_three_times_success_shows_the_average(string language, string expected)
    {
        using var f = new GameFixture(language);
        GameState.Mode = GameMode.ThreeTimes;
        f.Result.ShowResult(true, new[] { 0.2f, 0.25f, 0.3f }, isNewRecord: true);
        // (0.2 + 0.25 + 0.3) / 3 s is 250 ms.
        Assert.Equal(expected, f.Result.countText!.Content);
        Assert.True(f.Result.newRecordText!.Node.ActiveSelf);
        Assert.True(f.Result.IsNewRecordForShare);
    }

    [Fact]
    public void Sharing_passes_the_floored_milliseconds_to_card_and_text()
    {
        using var f = new GameFixture();
        GameState.Mode = GameMode.Random;
        f.Result.ShowResult(true, new[] { 0.2345f }, isNewRecord: false);
        Assert.True(f.Result.ShareButton!.ActiveSelf);
        f.Result.OnClick_shareButton();
        var preview = f.App.Canvas.Find("SharePreview")!.GetComponent<SharePreview>()!;
        // 234.5 ms is floored, so the shared text agrees with the score and does not say 235.
        Assert.StartsWith("234 ms", preview.ShareTextValue);
        Assert.EndsWith("?ct=result_random", preview.ShareTextValue);
        Assert.Equal((1080, 1350), (preview.Card!.Width, preview.Card.Height));
        Assert.True(SharePreview.AnyOpen);
    }

    [Fact]
    public void The_back_key_leaves_the_panel_for_the_title()
    {
        using var f = new GameFixture();
        f.App.UI.ShowUI(Step.Game, true);
        f.Result.ShowResult(false, new[] { 0.2f }, false);
        // The key going down is enough; no release is sent.
        f.Scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(Quiverlight.Engine.Input.InputEventKind.KeyDown, f.Clock.Now, Key: Quiverlight.Engine.Input.Key.Escape));
        f.Step(2);
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
        Assert.False(f.Result.RootUI!.ActiveSelf);
    }

    [Fact]
    public void The_title_button_leaves_for_the_title_screen_and_hides_game_and_panel()
    {
        using var f = new GameFixture();
        f.Result.ShowResult(true, new[] { 0.2f }, false);
        f.App.UI.ShowUI(Step.Game, true);
        // Makes sure the panel is up after the change of screen, since the tap needs its button
        // active.
        f.Result.RootUI!.SetActive(true);
        f.Tap(f.Result.RootUI.Find("Panel/TitleButton")!);
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
        Assert.False(f.Game.RootUI!.ActiveSelf);
        Assert.False(f.Result.RootUI.ActiveSelf);
    }
}
