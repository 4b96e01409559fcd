using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

/// <summary>
/// A kept layer copies its subtree's pixels between frames: every change inside or of its place shows
/// as if the subtree were drawn directly, and a move by whole pixels reuses the pixels.
/// </summary>
public class KeptLayerTests
{
    /// <summary>A clipped list on a page: translucent cards with texts, inside a kept layer at a fractional place.</summary>
    private static (EngineFixture F, Node List, KeptLayer Layer, Image Card, Text Label) List(bool backing)
    {
        var f = new EngineFixture();
        var page = new Color(0.88f, 0.9f, 0.93f);
        f.Scene.ClearColor = page;
        var viewport = f.Box(f.Root, "Viewport", 320, 560, 600, 700.5f);
        viewport.AddComponent<RectMask>();
        var list = viewport.CreateChild("List");
        list.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        list.Rect.Pivot = new Vector2(0.5f, 1);
        list.Rect.SizeDelta = new Vector2(0, 1000);
        list.Rect.AnchoredPosition = new Vector2(0, 10.3f);
        var layer = list.AddComponent<KeptLayer>();
        if (backing) layer.Backing = page;
        Image card = null!;
        Text label = null!;
        for (int i = 0; i < 4; i++)
        {
            var node = list.CreateChild("Card" + i);
            node.Rect.Place(new Vector2(0.5f, 1), new Vector2(560, 200), new Vector2(0, -20 - 230 * i));
            var image = node.AddComponent<Image>();
            image.Color = new Color(1, 1, 1, 0.55f);
            image.CornerRadius = 20;
            var text = node.CreateChild("Label").AddComponent<Text>();
            text.Node.Rect.Stretch(20, 20, 20, 20);
            text.Content = "Row " + i;
            text.FontSize = 40;
            text.Color = new Color(0.2f, 0.25f, 0.4f);
            if (i == 1) { card = image; label = text; }
        }
        return (f, list, layer, card, label);
    }

    // Drawn anew every frame: a frame in which nothing changed would copy the screen without asking the layer.
    private static SKBitmap Frame(EngineFixture f)
    {
        f.Step();
        f.Scene.Redraw();
        return SKBitmap.Decode(f.Scene.RenderToPng());
    }

    private static int MostApart(SKBitmap a, SKBitmap b)
    {
        int most = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                most = Math.Max(most, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
            }
        return most;
    }

    public static TheoryData<string, bool> Changes()
    {
        var data = new TheoryData<string, bool>();
        foreach (bool backing in new[] { false, true })
            foreach (string change in new[] { "none", "colour", "text", "hidden", "new child", "moved 1 px", "moved 0.4 px", "taller", "changed every frame", "texture" })
                data.Add(change, backing);
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_layer_looks_like_its_subtree_drawn_directly(string change, bool backing)
    {
        void Apply(EngineFixture f, Node list, Image card, Text label, Texture2D texture)
        {
            switch (change)
            {
                case "colour": card.Color = new Color(1f, 0.9f, 0.8f, 0.7f); break;
                case "text": label.Content = "Changed"; break;
                case "hidden": card.Node.SetActive(false); break;
                case "new child": list.CreateChild("Late").AddComponent<Image>().Color = new Color(0.9f, 0.3f, 0.1f); break;
                case "moved 1 px": list.Rect.AnchoredPosition += new Vector2(0, 1); break;
                case "moved 0.4 px": list.Rect.AnchoredPosition += new Vector2(0, 0.4f); break;
                case "taller": list.Rect.SizeDelta += new Vector2(0, 40); break;
                case "texture":
                    for (int y = 0; y < 8; y++)
                        for (int x = 0; x < 8; x++) texture.SetPixel(x, y, new Color(0.1f, 0.7f, 0.2f));
                    texture.Apply();
                    break;
            }
        }
        Texture2D Picture(Node list)
        {
            var texture = new Texture2D(8, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++) texture.SetPixel(x, y, new Color(0.8f, 0.2f, 0.6f));
            texture.Apply();
            var node = list.CreateChild("Picture");
            node.Rect.Place(new Vector2(0.5f, 1), new Vector2(80, 80), new Vector2(-200, -900));
            node.AddComponent<Image>().Sprite = Sprite.Whole(texture);
            return texture;
        }

        var (kept, list, layer, card, label) = List(backing);
        var texture = Picture(list);
        // The frame that shows the layer draws it directly; its pixels are kept while the scene rests.
        using (var opening = Frame(kept))
        {
            Assert.Equal(0, layer.Redraws);
            Assert.True(kept.Scene.RunAhead());
            Assert.Equal(1, layer.Redraws);
            using var copied = Frame(kept);
            Assert.Equal(1, layer.Redraws);
            Assert.InRange(MostApart(opening, copied), 0, 4);
        }
        Apply(kept, list, card, label, texture);
        if (change == "changed every frame")
            for (int i = 0; i < 4; i++)
            {
                label.Content = "Frame " + i;
                using (Frame(kept)) { }
            }
        using var first = Frame(kept);
        using var later = Frame(kept);

        var (direct, directList, directLayer, directCard, directLabel) = List(backing);
        directLayer.Enabled = false;
        var directTexture = Picture(directList);
        using (Frame(direct)) { }
        Apply(direct, directList, directCard, directLabel, directTexture);
        if (change == "changed every frame") directLabel.Content = "Frame 3";
        using var expected = Frame(direct);

        // Laid on the screen as one picture, a translucent pixel may round a level apart from drawing each
        // part there, and an anti-aliased corner drawn at another whole-pixel origin a few levels.
        Assert.InRange(MostApart(first, expected), 0, 4);
        Assert.InRange(MostApart(later, expected), 0, 4);
        int redraws = change switch { "none" or "moved 1 px" => 1, "changed every frame" => 3, _ => 2 };
        Assert.Equal(redraws, layer.Redraws);
    }

    [Fact]
    public void A_hidden_layer_keeps_no_pixels()
    {
        var (f, list, layer, _, _) = List(backing: true);
        using (Frame(f)) { }
        f.Scene.RunAhead();
        Assert.NotNull(layer.Image);

        list.SetActive(false);

        Assert.Null(layer.Image);
        list.SetActive(true);
        using (Frame(f)) { }
        Assert.Null(layer.Image);
        f.Scene.RunAhead();
        Assert.NotNull(layer.Image);
    }

    [Fact]
    public void Pixels_that_no_frame_copies_are_not_kept()
    {
        var (f, _, layer, card, _) = List(backing: true);
        // A host that draws only the frames in which something changed, a few frames apart.
        for (int i = 0; i < 3; i++)
        {
            card.Color = new Color(1, 1, 1, 0.4f + 0.1f * i);
            f.Step(2);
            f.Scene.RenderToPng();
        }
        Assert.Equal(1, layer.Redraws);
        Assert.Null(layer.Image);

        // Drawn again with nothing changed inside, the pixels pay for themselves.
        using (Frame(f)) { }
        using (Frame(f)) { }
        Assert.Equal(2, layer.Redraws);
        Assert.NotNull(layer.Image);
    }
}
