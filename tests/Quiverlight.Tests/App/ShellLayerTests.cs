/*
 * Tests how the layers of the shell stack up and which of them answers the back key. Each test
 * starts the app in a GameFixture, drives it with back presses, taps or direct calls, and then
 * reads which children of the canvas are active. ProbeOverlay stands in for a real overlay and
 * counts its openings and back presses, so a test can tell which layer was reached. An overlay is
 * either spawned, which opens it at once, or built hidden and opened later.
 */
using Quiverlight.App;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.App;

[Collection("Services")]
public class ShellLayerTests
{
    /// <summary>An overlay that counts its openings and closes itself on back.</summary>
    private sealed class ProbeOverlay : ShellOverlay
    {
        public int Opened;
        public int Backs;
        public override string LayerName => "Probe";
        /// <summary>
        /// Back runs this action in place of a plain close, so the count goes up before the overlay
        /// goes away.
        /// </summary>
        protected override BackRoute Back => BackRoute.Run(() => { Backs++; Close(); });
        protected override void Compose(Node root) => Panel(300, 200);
        protected override void OnOpened() => Opened++;
    }

    /// <summary>
    /// Find also returns hidden nodes, which is why a closed screen reads as false here. A name
    /// that is not on the canvas makes the helper throw.
    /// </summary>
    private static bool Open(GameFixture f, string name) => f.App.Canvas.Find(name)!.ActiveSelf;

    [Fact]
    public void Back_on_the_title_opens_the_menu()
    {
        using var f = new GameFixture();
        f.PressBack();
        Assert.True(Open(f, "Title"));
        // The children are compared in canvas order, so this also proves that the menu lies after
        // the title, which stays active beneath it.
        Assert.Equal(new[] { UIController.AdBackgroundName, "Title", MenuController.RootName },
            f.App.Canvas.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
    }

    [Fact]
    public void Back_closes_the_menu_only_and_so_does_a_press_on_its_scrim()
    {
        using var f = new GameFixture();
        f.App.Title.OnClick_menuButton();
        Assert.Same(f.App.Menu, f.App.UI.TopLayer());
        f.PressBack();
        Assert.False(Open(f, MenuController.RootName));
        Assert.True(Open(f, "Title"));

        f.App.Title.OnClick_menuButton();
        // A point near the corner misses the menu's panel and lands on the scrim around it.
        f.Tap(new System.Numerics.Vector2(20, 20));
        Assert.False(Open(f, MenuController.RootName));
        Assert.True(Open(f, "Title"));
    }

    /// <summary>
    /// Back has two targets here: during a play it leads to the mode selection, but from the result
    /// panel it leads to the title.
    /// </summary>
    [Fact]
    public void Back_abandons_a_play_and_leaves_the_result_panel_for_the_title()
    {
        using var f = new GameFixture();
        f.Play(GameMode.Normal);
        f.StepSeconds(3.5);
        f.PressBack();
        Assert.True(Open(f, "SelectGameMode"));
        Assert.False(Open(f, "Game"));
        Assert.False(f.Game.IsPlaying);

        f.Play(GameMode.Normal);
        f.StepSeconds(3.5);
        f.TapBackground();
        f.StepSeconds(1.2);
        Assert.True(f.Result.IsOpen);
        f.PressBack();
        Assert.True(Open(f, "Title"));
        Assert.False(Open(f, "Game"));
        Assert.False(f.Result.IsOpen);
    }

    [Fact]
    public void Only_the_top_layer_gets_the_back_key()
    {
        using var f = new GameFixture();
        f.App.Result.ShowResult(true, new[] { 0.25f }, isNewRecord: false);
        // Spawned after the result panel was shown, so the probe becomes the last child of the
        // canvas and the top layer.
        var probe = ShellOverlay.Spawn<ProbeOverlay>(f.App.Canvas);
        Assert.Same(f.App.Canvas.Children[^1], probe.Root);
        Assert.Same(probe, f.App.UI.TopLayer());
        Assert.Equal(1, probe.Opened);

        f.PressBack();
        Assert.Equal(1, probe.Backs);
        // Closing a spawned overlay takes its node off the canvas, where a closed menu or screen
        // merely becomes inactive.
        Assert.Null(f.App.Canvas.Find("Probe"));
        Assert.True(f.Result.IsOpen);

        f.PressBack();
        // The count stays at 1 because the second press goes to the result panel, now the top
        // layer again.
        Assert.Equal(1, probe.Backs);
        Assert.False(f.Result.IsOpen);
        Assert.True(Open(f, "Title"));
    }

    [Fact]
    public void A_built_overlay_starts_hidden_and_runs_its_opened_hook_at_every_opening()
    {
        using var f = new GameFixture();
        var probe = f.Scene.FindNode("Systems")!.CreateChild("ProbeOverlay").AddComponent<ProbeOverlay>();
        // Build makes the node tree, scrim and panel included, but does not open it, so the opened
        // hook has not run yet.
        var root = probe.Build(f.App.Canvas);
        Assert.False(root.ActiveSelf);
        Assert.Equal(0, probe.Opened);
        Assert.NotNull(root.Find("Scrim"));
        Assert.NotNull(root.Find("Panel/Face"));

        probe.Open();
        probe.Close();
        probe.Open();
        Assert.Equal(2, probe.Opened);
        // Closing and reopening a built overlay keeps the same root node.
        Assert.Same(root, f.App.Canvas.Find("Probe"));
    }

    /// <summary>
    /// The button is tapped through its node path under the screen's header, and the outcome must
    /// be the title, for both screens that are listed.
    /// </summary>
    [Theory]
    [InlineData("Ranking")]
    [InlineData("SelectGameMode")]
    public void The_header_back_button_goes_where_the_back_key_goes(string screen)
    {
        using var f = new GameFixture();
        f.App.UI.ShowUI(screen == "Ranking" ? Step.Ranking : Step.SelectGameMode, true);
        f.Tap(f.App.Canvas.Find(screen + "/Header/BackButton")!);
        Assert.True(Open(f, "Title"));
        Assert.False(Open(f, screen));
    }
}
