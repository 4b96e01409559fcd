using Quiverlight.App;
using Quiverlight.Engine.Input;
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
        var a = shown.GetPixelSpan();
        var b = anew.GetPixelSpan();
        int apart = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (!a.Slice(i, 4).SequenceEqual(b.Slice(i, 4))) apart++;
        Assert.True(apart == 0, $"{change}: {apart} pixels differ from the frame drawn anew");
    }

    private static void Press(GameFixture f, Key key, bool down)
        => f.Scene.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, f.Clock.Now, Key: key));

    private static void Pointer(GameFixture f, string node, bool down)
    {
        var at = f.Scene.ScreenCenterOf(f.App.Canvas.FindDescendant(node)!);
        f.Scene.Enqueue(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, f.Clock.Now, 1, at.X, at.Y));
    }

    [Theory]
    [InlineData("focus ring")]
    [InlineData("focus moved")]
    [InlineData("pressed")]
    [InlineData("released to another screen")]
    [InlineData("overlay opened")]
    [InlineData("overlay closed")]
    [InlineData("language")]
    [InlineData("resized")]
    public void A_change_shows_in_the_frame_it_happens(string change)
    {
        using var f = new GameFixture();
        Steady(f);
        int drawn = f.Scene.FramesDrawn;
        switch (change)
        {
            case "focus ring": Press(f, Key.Tab, true); break;
            case "focus moved":
                Press(f, Key.Tab, true);
                FrameLooksDrawnAnew(f, "focus shown");
                Steady(f);
                Press(f, Key.Tab, false);
                Press(f, Key.Tab, true);
                break;
            case "pressed": Pointer(f, "StartButton", true); break;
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
        }
        FrameLooksDrawnAnew(f, change);
        Assert.True(f.Scene.FramesDrawn > drawn, $"{change}: the frame was not drawn");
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
}
