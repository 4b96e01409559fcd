using Quiverlight.App;
using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Tests.Solo;
using SkiaSharp;

namespace Quiverlight.Tests.App;

/// <summary>
/// A frame in which nothing changed is a copy of the frame before; whatever a player does must still
/// show in the very frame it changes, exactly as a frame drawn anew.
/// </summary>
public class UnchangedFrameTests
{
    private static SKBitmap Render(GameFixture f, bool anew = false)
    {
        var bitmap = new SKBitmap(new SKImageInfo(f.Scene.ScreenWidth, f.Scene.ScreenHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        if (anew) f.Scene.DrawAnew(canvas);
        else f.Scene.Render(canvas);
        return bitmap;
    }

    /// <summary>Frames as a host that draws every frame shows them, until nothing changes between them.</summary>
    private static void Steady(GameFixture f)
    {
        for (int i = 0; i < 3; i++)
        {
            f.Step();
            using var frame = Render(f);
        }
    }

    /// <summary>The next frame as a host that draws every frame shows it, checked against the same frame drawn anew.</summary>
    private static void FrameLooksDrawnAnew(GameFixture f, string change)
    {
        f.Step();
        using var shown = Render(f);
        using var anew = Render(f, anew: true);
        int apart = PixelsApart(shown, anew);
        Assert.True(apart == 0, $"{change}: {apart} pixels differ from the frame drawn anew");
    }

    private static int PixelsApart(SKBitmap shown, SKBitmap anew)
    {
        var a = shown.GetPixelSpan();
        var b = anew.GetPixelSpan();
        int apart = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (!a.Slice(i, 4).SequenceEqual(b.Slice(i, 4))) apart++;
        return apart;
    }

    private static void Press(GameFixture f, Key key, bool down)
        => f.Scene.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, f.Clock.Now, Key: key));

    private static void Pointer(GameFixture f, string node, bool down)
    {
        var at = f.Scene.ScreenCenterOf(f.App.Canvas.FindDescendant(node)!);
        f.Scene.Enqueue(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, f.Clock.Now, 1, at.X, at.Y));
    }

    private static Node Start(GameFixture f) => f.App.Canvas.FindDescendant("StartButton")!;

    /// <summary>Pixels that keep the frame before, as a window's do, with the scene drawn into them until it is steady.</summary>
    private sealed class Window : IDisposable
    {
        private readonly GameFixture mF;

        public Window(GameFixture f)
        {
            mF = f;
            f.Scene.TargetKeepsFrame = true;
            Target = new SKBitmap(new SKImageInfo(f.Scene.ScreenWidth, f.Scene.ScreenHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
            Surface = SKSurface.Create(Target.Info, Target.GetPixels(), Target.RowBytes);
            for (int i = 0; i < 3; i++) Frame();
        }

        public SKBitmap Target { get; }
        public SKSurface Surface { get; }

        /// <summary>The next frame as a window that draws only changed frames shows it.</summary>
        public void Frame()
        {
            mF.Step();
            if (mF.Scene.HasChanges) mF.Scene.Render(Surface.Canvas);
        }

        public void Dispose()
        {
            Surface.Dispose();
            Target.Dispose();
        }
    }

    /// <summary>
    /// <paramref name="inPart"/>: the change is known to lie in a few places (a ring, a button's face, a
    /// label), so only those are drawn again; any other frame is drawn whole.
    /// </summary>
    [Theory]
    [InlineData("focus ring", true)]
    [InlineData("focus moved", true)]
    [InlineData("focus ring hidden by a press", true)]
    // Over the kept screen under an overlay's scrim: its places come from the kept picture.
    [InlineData("focus moved on an overlay", true)]
    [InlineData("label changed", true)]
    [InlineData("colour under a label", true)]
    // A pressed button shrinks a little: only where it was and is now.
    [InlineData("pressed", true)]
    [InlineData("turned", true)]
    [InlineData("released to another screen", false)]
    [InlineData("overlay opened", false)]
    [InlineData("overlay closed", false)]
    [InlineData("language", false)]
    [InlineData("resized", false)]
    [InlineData("moved", false)]
    [InlineData("hidden", false)]
    public void A_change_shows_in_the_frame_it_happens(string change, bool inPart)
    {
        using var f = new GameFixture();
        Steady(f);
        int drawn = f.Scene.FramesDrawn;
        switch (change)
        {
            case "focus ring": Press(f, Key.Tab, true); break;
            case "focus moved" or "focus moved on an overlay":
                if (change == "focus moved on an overlay")
                {
                    f.App.Title.OnClick_menuButton();
                    Steady(f);
                }
                Press(f, Key.Tab, true);
                FrameLooksDrawnAnew(f, change == "focus moved" ? "focus shown" : "focus shown on the overlay");
                Steady(f);
                Press(f, Key.Tab, false);
                Press(f, Key.Tab, true);
                break;
            case "pressed": Pointer(f, "StartButton", true); break;
            case "turned": Start(f).Rect.Rotation = 3; break;
            case "focus ring hidden by a press":
                Press(f, Key.Tab, true);
                FrameLooksDrawnAnew(f, "focus shown");
                Steady(f);
                // On the bare page, away from every button.
                f.Scene.Enqueue(new InputEvent(InputEventKind.PointerDown, f.Clock.Now, 1, 4, f.Scene.ScreenHeight / 2));
                break;
            case "label changed": Start(f).GetComponentInChildren<Text>()!.Content = "Start a long, long game"; break;
            case "colour under a label": Start(f).GetComponentInChildren<Image>()!.Color = new Color(0.2f, 0.6f, 0.3f); break;
            case "released to another screen":
                Pointer(f, "StartButton", true);
                FrameLooksDrawnAnew(f, "pressed");
                Steady(f);
                Pointer(f, "StartButton", false);
                break;
            case "overlay opened": f.App.Title.OnClick_menuButton(); break;
            case "overlay closed":
                f.App.Title.OnClick_menuButton();
                FrameLooksDrawnAnew(f, "overlay opened");
                Steady(f);
                Press(f, Key.Escape, true);
                break;
            case "language":
                LanguageOverride.Pick(LanguageOverride.Japanese);
                f.App.Relocalize();
                break;
            case "resized": f.Scene.Resize(600, 1000); break;
            // Both the old place and the new one show the change.
            case "moved": Start(f).Rect.AnchoredPosition += new Vector2(0, 40); break;
            case "hidden": Start(f).SetActive(false); break;
        }
        int parts = f.Scene.PartFramesDrawn;
        FrameLooksDrawnAnew(f, change);
        Assert.True(f.Scene.FramesDrawn > drawn, $"{change}: the frame was not drawn");
        Assert.Equal(inPart, f.Scene.PartFramesDrawn > parts);
        if (inPart)
        {
            long pixels = f.Scene.PartPixelsDrawn, all = (long)f.Scene.ScreenWidth * f.Scene.ScreenHeight;
            Assert.True(pixels > 0 && pixels * 4 < all, $"{change}: {pixels} of {all} pixels drawn again");
        }
    }

    /// <summary>The ring round a large mode card: its old and new places are a third of the screen, still drawn in part.</summary>
    [Fact]
    public void A_focus_move_between_the_mode_cards_is_drawn_in_part()
    {
        using var f = new GameFixture();
        f.App.Title.OnClick_startButton();
        Steady(f);
        for (int move = 0; move < 3; move++)
        {
            int parts = f.Scene.PartFramesDrawn;
            Press(f, Key.Tab, true);
            FrameLooksDrawnAnew(f, "focus move " + move);
            Press(f, Key.Tab, false);
            Assert.True(f.Scene.PartFramesDrawn > parts, $"focus move {move} was drawn whole");
            Steady(f);
        }
    }

    /// <summary>
    /// Down the menu's list, over the title's kept picture: each move redraws the places of its two rings
    /// alone, however many entries the ring has passed (a ring left behind is no longer drawn).
    /// </summary>
    [Fact]
    public void Focus_moves_down_the_menu_are_drawn_in_part_in_regions_that_do_not_grow()
    {
        using var f = new GameFixture();
        using var window = new Window(f);
        f.App.Title.OnClick_menuButton();
        for (int i = 0; i < 30; i++) window.Frame();
        var pixels = new List<long>();
        for (int move = 0; move < 6; move++)
        {
            int parts = f.Scene.PartFramesDrawn;
            Press(f, Key.Tab, true);
            window.Frame();
            Assert.True(f.Scene.PartFramesDrawn > parts, $"move {move} was drawn whole");
            using (var anew = Render(f, anew: true))
            {
                int apart = PixelsApart(window.Target, anew);
                Assert.True(apart == 0, $"move {move}: {apart} pixels differ from the frame drawn anew");
            }
            pixels.Add(f.Scene.PartPixelsDrawn);
            Press(f, Key.Tab, false);
            window.Frame();
        }
        // The first key shows the ring and the second leaves the list's top: from there every move is alike.
        Assert.All(pixels.Skip(3), p => Assert.Equal(pixels[2], p));
    }

    [Fact]
    public void A_change_inside_a_kept_layer_draws_the_whole_frame()
    {
        using var f = new GameFixture();
        f.App.Title.OnClick_settingsButton();
        Steady(f);
        int parts = f.Scene.PartFramesDrawn, drawn = f.Scene.FramesDrawn;
        var list = f.Scene.Roots.Select(r => FindLayered(r)).First(n => n != null)!;
        list.GetComponentInChildren<Text>()!.Color = new Color(0.8f, 0.1f, 0.1f);
        f.Step();
        using var frame = Render(f);
        Assert.Equal(drawn + 1, f.Scene.FramesDrawn);
        Assert.Equal(parts, f.Scene.PartFramesDrawn);
    }

    /// <summary>An active node with a kept layer (a scrolled list's content).</summary>
    private static Node? FindLayered(Node node)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.GetComponent<KeptLayer>() != null && node.GetComponentInChildren<Text>() != null) return node;
        foreach (var c in node.Children)
            if (FindLayered(c) is { } hit) return hit;
        return null;
    }

    [Fact]
    public void The_name_field_caret_blinks_in_every_frame_it_changes()
    {
        using var f = new GameFixture();
        Steady(f);
        f.App.NameDialog.Open("", null);
        // A blink is half a second: two of them.
        for (int i = 0; i < 70; i++) FrameLooksDrawnAnew(f, "frame " + i);
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_is_not_drawn_again()
    {
        using var f = new GameFixture();
        Steady(f);
        int drawn = f.Scene.FramesDrawn;
        for (int i = 0; i < 5; i++) FrameLooksDrawnAnew(f, "steady " + i);
        Assert.Equal(drawn, f.Scene.FramesDrawn);
    }
    /// <summary>
    /// Into pixels that keep the frame before (a window), a frame drawn in part names the regions it drew,
    /// and the window shows only those again: every pixel that changed must lie inside one of them.
    /// </summary>
    [Theory]
    [InlineData("focus ring", true)]
    [InlineData("focus ring on an overlay", true)]
    [InlineData("label changed", true)]
    [InlineData("pressed", true)]
    [InlineData("overlay opened", false)]
    public void A_frame_drawn_in_part_names_every_pixel_it_changed(string change, bool inPart)
    {
        using var f = new GameFixture();
        using var window = new Window(f);
        var target = window.Target;
        if (change == "focus ring on an overlay")
        {
            f.App.Title.OnClick_menuButton();
            for (int i = 0; i < 3; i++) window.Frame();
        }
        using var before = target.Copy();
        switch (change)
        {
            case "focus ring" or "focus ring on an overlay": Press(f, Key.Tab, true); break;
            case "label changed": Start(f).GetComponentInChildren<Text>()!.Content = "Start a long, long game"; break;
            case "pressed": Pointer(f, "StartButton", true); break;
            case "overlay opened": f.App.Title.OnClick_menuButton(); break;
        }
        f.Step();
        f.Scene.Render(window.Surface.Canvas);
        Assert.Equal(inPart, f.Scene.DrewPartOnly);
        if (!inPart) return;
        var regions = f.Scene.DrawnPart.ToArray();
        Assert.NotEmpty(regions);
        int changed = 0, outside = 0;
        for (int y = 0; y < target.Height; y++)
            for (int x = 0; x < target.Width; x++)
            {
                if (target.GetPixel(x, y) == before.GetPixel(x, y)) continue;
                changed++;
                if (!regions.Any(r => r.Contains(x, y))) outside++;
            }
        Assert.True(changed > 0, $"{change}: nothing changed");
        Assert.True(outside == 0, $"{change}: {outside} of {changed} changed pixels lie outside the regions drawn");
    }
    /// <summary>
    /// An overlay that opens over what a window already shows keeps the screen under its scrim from there,
    /// drawing again only what changed under it in the same frame; when that is not known for sure (a node
    /// under it hidden), the screen under it is drawn anew. Either way the frame is the one drawn anew.
    /// </summary>
    [Theory]
    [InlineData("opened", true)]
    [InlineData("opened by a click", true)]
    [InlineData("opened as a label under it changes", true)]
    [InlineData("opened as a node under it hides", false)]
    public void An_overlay_opening_keeps_the_screen_under_it_from_the_frame_before(string change, bool kept)
    {
        using var f = new GameFixture();
        using var window = new Window(f);
        switch (change)
        {
            case "opened": f.App.Title.OnClick_menuButton(); break;
            case "opened by a click":
                // Pressed, the button shrinks; released, it opens the menu and comes back under the scrim.
                Pointer(f, "MenuButton", true);
                window.Frame();
                Pointer(f, "MenuButton", false);
                break;
            case "opened as a label under it changes":
                f.App.Title.OnClick_menuButton();
                Start(f).GetComponentInChildren<Text>()!.Content = "Start a long, long game";
                break;
            case "opened as a node under it hides":
                f.App.Title.OnClick_menuButton();
                Start(f).SetActive(false);
                break;
        }
        int keptBefore = f.Scene.KeptBackdrops;
        window.Frame();
        Assert.True(f.App.Menu.Root!.ActiveInHierarchy, $"{change}: the menu is not open");
        Assert.Equal(kept, f.Scene.KeptBackdrops > keptBefore);
        using var anew = Render(f, anew: true);
        int apart = PixelsApart(window.Target, anew);
        Assert.True(apart == 0, $"{change}: {apart} pixels differ from the frame drawn anew");
    }
}
