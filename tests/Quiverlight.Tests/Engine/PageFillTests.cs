using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.UI;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

/// <summary>
/// A fill of the clear colour over pixels that still hold the clear is drawn at its edges only; the
/// frame must come out exactly as when the fill is drawn whole.
/// </summary>
public class PageFillTests
{
    private static readonly Color Page = new(0.878f, 0.898f, 0.925f);

    /// <summary>
    /// <paramref name="keptClear"/>: whether the fill's inside is left as the clear left it.
    /// </summary>
    [Theory]
    // The title's page above the banner: the banner first, the page after it, sharing a fractional edge.
    [InlineData("beside a translucent strip drawn before it", true)]
    [InlineData("drawn first, short of the screen's edges", true)]
    // What was drawn there must be covered, and a clip cuts the edges differently: drawn whole.
    [InlineData("inside a clipped panel", false)]
    [InlineData("over a translucent shape drawn before it", false)]
    [InlineData("of another colour", false)]
    public void A_page_of_the_clear_colour_looks_as_drawn_whole(string scene, bool keptClear)
    {
        var f = new EngineFixture();
        f.Scene.ClearColor = Page;
        var page = f.Box(f.Root, "Page", 320.3f, 600.4f, 640, 1071.3f);
        var pageFill = Ui(page, Page);
        switch (scene)
        {
            case "beside a translucent strip drawn before it":
                var strip = f.Box(f.Root, "Strip", 320, 32.375f, 640, 64.75f);
                strip.SetSiblingIndex(0);
                Ui(strip, new Color(0.22f, 0.27f, 0.4f, 0.14f));
                break;
            case "drawn first, short of the screen's edges":
                page.Rect.SizeDelta = new(600.6f, 1000.25f);
                Ui(f.Box(f.Root, "Label", 320, 600, 200, 40), new Color(0.2f, 0.3f, 0.4f));
                break;
            case "inside a clipped panel":
                var panel = f.Box(f.Root, "Panel", 320, 568, 500.5f, 800.5f);
                panel.AddComponent<RectMask>();
                page.SetParent(panel);
                break;
            case "over a translucent shape drawn before it":
                var shape = f.Box(f.Root, "Shape", 200, 500, 120, 80);
                shape.SetSiblingIndex(0);
                Ui(shape, new Color(0.9f, 0.35f, 0.1f, 0.5f)).CornerRadius = 12;
                break;
            case "of another colour":
                pageFill.Color = new Color(0.9f, 0.9f, 0.9f);
                break;
        }
        f.Step();
        int before = f.Scene.FillsKeptClear;
        using var shown = Draw(f);
        Assert.Equal(keptClear, f.Scene.FillsKeptClear > before);
        f.Scene.SkipsClearedFills = false;
        using var whole = Draw(f);
        var a = shown.GetPixelSpan();
        var b = whole.GetPixelSpan();
        int apart = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (!a.Slice(i, 4).SequenceEqual(b.Slice(i, 4))) apart++;
        Assert.True(apart == 0, $"{scene}: {apart} pixels differ from the page drawn whole");
    }

    private static Image Ui(Quiverlight.Engine.Nodes.Node node, Color color)
    {
        var img = node.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    private static SKBitmap Draw(EngineFixture f)
    {
        var bitmap = new SKBitmap(new SKImageInfo(f.Scene.ScreenWidth, f.Scene.ScreenHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        f.Scene.Redraw();
        f.Scene.Render(canvas);
        return bitmap;
    }
}
