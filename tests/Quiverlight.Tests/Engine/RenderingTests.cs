/*
 * Checks what the engine draws by reading single pixels back from a rendered image. Each test
 * builds a small scene on its own EngineFixture, then calls Render, which steps the scene once and
 * decodes its PNG into a bitmap the test disposes. Boxes are given by centre and size, so the
 * expected pixels follow from simple arithmetic, with bitmap rows counted down from the top. The
 * offscreen test first draws one canvas into an image of its own, then renders the screen to show
 * that the canvas is absent there.
 */
using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.UI;
using Quiverlight.Share;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

public class RenderingTests
{
    private static SKBitmap Render(EngineFixture f)
    {
        // A tick has to run before drawing, because components get their Start and Update calls
        // from it.
        f.Step();
        return SKBitmap.Decode(f.Scene.RenderToPng());
    }

    [Fact]
    public void A_sliced_sprite_stretches_its_centre_and_keeps_its_corners()
    {
        var f = new EngineFixture();
        f.Scene.ClearColor = Color.Black;
        var sprite = CardTexture.RoundedRectSliced(48, 14, Color.White, 0, Color.Clear);
        var n = f.Box(f.Root, "Panel", 320, 568, 400, 200);
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        using var bmp = Render(f);
        // Screen rectangle: x 120..520, y 468..668. The centre is filled, the very corner is not,
        // and a point 14 px in from the corner along the edge is inside the rounded shape.
        Assert.Equal(SKColors.White, bmp.GetPixel(320, 568));
        Assert.Equal(SKColors.Black, bmp.GetPixel(120, 468));
        Assert.Equal(SKColors.White, bmp.GetPixel(320, 470));
        Assert.Equal(SKColors.White, bmp.GetPixel(122, 568));
        // This point is 3 px in on both axes. The corner's arc is centred near (134, 482), about
        // 15 px away and so beyond the 14 px radius. Only "not white" is asserted, since an edge
        // pixel may be partly covered.
        Assert.NotEqual(SKColors.White, bmp.GetPixel(123, 471));
    }

    [Fact]
    public void A_sliced_sprite_cut_from_part_of_a_texture_draws_only_its_region()
    {
        var f = new EngineFixture();
        var atlas = new Texture2D(8, 4) { FilterMode = FilterMode.Point };
        // The left half is red and the right half blue, so a sample taken outside the sprite's
        // region shows up as red.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                atlas.SetPixel(x, y, x < 4 ? new Color(1, 0, 0) : new Color(0, 0, 1));
        atlas.Apply();
        var sprite = new Sprite(atlas, new Rect(4, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, new Vector4(1, 1, 1, 1));
        var img = f.Box(f.Root, "Panel", 320, 568, 200, 100).AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        using var bmp = Render(f);
        // The panel covers x 220..420 and y 518..618. The samples are the centre, two opposite
        // corners and the left edge, so the border slices are checked as well as the middle.
        foreach (var (x, y) in new[] { (320, 568), (221, 519), (419, 617), (221, 568) })
            Assert.Equal(new SKColor(0, 0, 255), bmp.GetPixel(x, y));
    }

    [Fact]
    public void Point_filtered_sprites_keep_hard_edges_and_tints_multiply()
    {
        var f = new EngineFixture();
        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        tex.SetPixels(new[] { Color.White, Color.Black });
        tex.Apply();
        var n = f.Box(f.Root, "Img", 320, 568, 200, 100);
        var img = n.AddComponent<Image>();
        img.Sprite = Sprite.Whole(tex);
        img.Color = new Color(1, 0, 0, 1);
        using var bmp = Render(f);
        // The two texels meet at x = 320, and the samples lie 2 px either side of it, where smooth
        // filtering would blend them. White times the red tint gives red, and black stays black.
        Assert.Equal(new SKColor(255, 0, 0), bmp.GetPixel(318, 568));
        Assert.Equal(new SKColor(0, 0, 0), bmp.GetPixel(322, 568));
    }

    [Fact]
    public void Texture_rows_count_from_the_bottom()
    {
        var f = new EngineFixture();
        var tex = new Texture2D(1, 2) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color(0, 0, 1));
        tex.SetPixel(0, 1, new Color(0, 1, 0));
        tex.Apply();
        var img = f.Box(f.Root, "Img", 320, 568, 100, 200).AddComponent<Image>();
        img.Sprite = Sprite.Whole(tex);
        using var bmp = Render(f);
        // The image covers y 468..668 with the texel seam at 568, so pixel row 500 shows texture
        // row 1 and pixel row 640 shows texture row 0.
        Assert.Equal(new SKColor(0, 255, 0), bmp.GetPixel(320, 500));
        Assert.Equal(new SKColor(0, 0, 255), bmp.GetPixel(320, 640));
    }

    [Fact]
    public void A_mask_clips_what_its_children_draw()
    {
        var f = new EngineFixture();
        f.Scene.ClearColor = Color.Black;
        var view = f.Box(f.Root, "View", 320, 568, 200, 200);
        view.AddComponent<RectMask>();
        var child = view.CreateChild("Child");
        // Negative insets push the child 100 px past the view on each side, to y 368..768. The
        // sample at 718 is therefore inside the child but below the mask, which ends at 668.
        child.Rect.Stretch(-100, -100, -100, -100);
        child.AddComponent<Image>().Color = Color.White;
        using var bmp = Render(f);
        Assert.Equal(SKColors.White, bmp.GetPixel(320, 568));
        Assert.Equal(SKColors.Black, bmp.GetPixel(320, 568 + 150));
    }

    [Fact]
    public void An_offscreen_canvas_renders_at_its_own_size_and_not_on_screen()
    {
        var f = new EngineFixture();
        f.Scene.ClearColor = Color.Black;
        var card = f.Scene.CreateRoot("Card");
        var canvas = card.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Offscreen;
        (canvas.OffscreenWidth, canvas.OffscreenHeight) = (1080, 1350);
        var stripe = card.CreateChild("Stripe");
        // Both anchors sit on the top edge and span its width, so a SizeDelta of (0, 100) with a
        // top pivot gives a full-width band over pixel rows 0..100.
        stripe.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        stripe.Rect.Pivot = new Vector2(0.5f, 1);
        stripe.Rect.SizeDelta = new Vector2(0, 100);
        stripe.AddComponent<Image>().Color = new Color(1, 0, 0);
        using var image = f.Scene.RenderOffscreen(card, Color.White);
        Assert.Equal((1080, 1350), (image.Width, image.Height));
        using var bmp = SKBitmap.FromImage(image);
        Assert.Equal(new SKColor(255, 0, 0), bmp.GetPixel(540, 50));
        Assert.Equal(SKColors.White, bmp.GetPixel(540, 1300));
        using var screen = Render(f);
        // The stripe hangs from the top edge, so a canvas that leaked onto the screen would turn
        // this pixel red.
        Assert.Equal(SKColors.Black, screen.GetPixel(320, 20));
    }
}
