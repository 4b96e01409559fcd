/*
 * Checks when a scene reports that it needs drawing, and that reused or shortened drawing gives
 * the expected picture. The change tests draw a frame, make one edit and watch HasChanges turn on
 * and then off again. Most picture tests draw first, apply a change, and compare the result with a
 * second fixture built directly in the end state, either byte for byte or within a small rounding
 * tolerance. SpriteCopiesTests does this for overlays that are destroyed and made again, and also
 * reads a counter to see whether a copy was reused.
 */
using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

/// <summary>What makes a frame need drawing, and the shortcuts of drawing it: kept backdrops, folded clears, covered shadows.</summary>
public class RedrawTests
{
    private static (EngineFixture F, Image Image, Text Text, Node Panel) Screen()
    {
        var f = new EngineFixture();
        f.Scene.ClearColor = Color.Black;
        var image = f.Box(f.Root, "Box", 320, 568, 200, 200).AddComponent<Image>();
        var panel = f.Box(f.Root, "Panel", 320, 300, 300, 100);
        // The text sits on the panel's own node, so moving, resizing, hiding or destroying the
        // panel alters something visible.
        var text = panel.AddComponent<Text>();
        text.Content = "Hello";
        return (f, image, text, panel);
    }

    /// <summary>
    /// Renders only for the side effect of clearing HasChanges; the pixels are thrown away.
    /// </summary>
    private static void Drawn(EngineFixture f)
    {
        using var surface = SKSurface.Create(new SKImageInfo(640, 1136));
        f.Scene.Render(surface.Canvas);
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below: without one nothing is edited, and
    /// the test fails because HasChanges stays false.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "colour", "sprite", "corner", "text", "font size", "position", "size", "hidden", "disabled", "new node",
        "destroyed", "order", "texture", "clear colour", "resize", "canvas order",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_change_needs_a_new_picture(string change)
    {
        var (f, image, text, panel) = Screen();
        // Made before the first drawn frame, so that creating them cannot be mistaken for the
        // change under test.
        var texture = new Texture2D(2, 2);
        var sprite = Sprite.Whole(texture);
        f.Step();
        Drawn(f);
        Assert.False(f.Scene.HasChanges);

        switch (change)
        {
            case "colour": image.Color = new Color(1, 0, 0); break;
            case "sprite": image.Sprite = sprite; break;
            case "corner": image.CornerRadius = 12; break;
            case "text": text.Content = "World"; break;
            case "font size": text.FontSize = 50; break;
            case "position": panel.Rect.AnchoredPosition += new Vector2(0, 10); break;
            case "size": panel.Rect.SizeDelta = new Vector2(310, 100); break;
            case "hidden": panel.SetActive(false); break;
            case "disabled": image.Enabled = false; break;
            // A node without components draws nothing, yet it must still count as a change.
            case "new node": f.Root.CreateChild("Late"); break;
            case "destroyed": panel.Destroy(); break;
            case "order": image.Node.SetAsLastSibling(); break;
            case "texture":
                // The sprite is shown and drawn first, because assigning it raises HasChanges by
                // itself and would hide whether the pixel write does. SetPixel must be enough
                // here, without Apply.
                image.Sprite = sprite;
                Drawn(f);
                texture.SetPixel(0, 0, Color.White);
                break;
            case "clear colour": f.Scene.ClearColor = Color.White; break;
            case "resize": f.Scene.Resize(720, 1280); break;
            case "canvas order": f.Root.GetComponent<Canvas>()!.SortingOrder = 3; break;
        }

        Assert.True(f.Scene.HasChanges, change);
        Drawn(f);
        Assert.False(f.Scene.HasChanges);
    }

    [Fact]
    public void Frames_that_set_the_same_values_again_need_no_new_picture()
    {
        var (f, image, text, panel) = Screen();
        f.Step();
        Drawn(f);

        // Each of these four lines assigns what is already there, so a setter that marks the scene
        // without comparing values would fail the test. The ten steps after them add that passing
        // time alone asks for no picture.
        image.Color = image.Color;
        text.Content = "Hello";
        panel.Rect.AnchoredPosition = panel.Rect.AnchoredPosition;
        panel.SetActive(true);
        f.Step(10);

        Assert.False(f.Scene.HasChanges);
    }

    /// <summary>A screen with a button and a text, and a layer over it: its scrim with a backdrop and a panel.</summary>
    private static (EngineFixture F, Text Under, Image Scrim, Text Over) Layered()
    {
        var f = new EngineFixture();
        f.Scene.ClearColor = new Color(0.9f, 0.9f, 0.95f);
        var page = f.Root.CreateChild("Page");
        page.Rect.Stretch();
        var under = f.Box(page, "Under", 320, 900, 500, 120).AddComponent<Text>();
        under.Content = "Under the layer";
        under.FontSize = 48;
        under.Color = new Color(0.1f, 0.1f, 0.3f);
        f.Box(page, "Button", 320, 300, 400, 100).AddComponent<Image>().Color = new Color(0.9f, 0.4f, 0.1f);

        var layer = f.Root.CreateChild("Layer");
        layer.Rect.Stretch();
        var scrimNode = layer.CreateChild("Scrim");
        scrimNode.Rect.Stretch();
        var scrim = scrimNode.AddComponent<Image>();
        scrim.Color = new Color(0.1f, 0.1f, 0.2f, 0.5f);
        // The page comes before this node in drawing order and the panel after it, so an edit to
        // Under lies below the backdrop and an edit to Over lies above it.
        scrimNode.AddComponent<Backdrop>();
        var panel = f.Box(layer, "Panel", 320, 568, 400, 300);
        panel.AddComponent<Image>().CornerRadius = 24;
        var over = f.Box(panel, "Over", 200, 150, 360, 100).AddComponent<Text>();
        over.Content = "On the panel";
        over.Color = Color.Black;
        return (f, under, scrim, over);
    }

    /// <summary>
    /// Renders without stepping, so callers step first. The fixed colour type and the size of 640
    /// by 1136 let two results be compared byte by byte.
    /// </summary>
    private static byte[] Pixels(EngineFixture f)
    {
        using var surface = SKSurface.Create(new SKImageInfo(640, 1136, SKColorType.Bgra8888, SKAlphaType.Premul));
        f.Scene.Render(surface.Canvas);
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    /// <summary>The same screen built again without the backdrop: what every frame must look like.</summary>
    private static byte[] PixelsDrawnWhole(Action<Text, Image, Text> change)
    {
        var (f, under, scrim, over) = Layered();
        // Backdrop and change are both settled before the first frame, so nothing drawn from an
        // earlier state can reach this picture.
        scrim.Node.GetComponent<Backdrop>()!.Enabled = false;
        change(under, scrim, over);
        f.Step();
        return Pixels(f);
    }

    public static TheoryData<string> LayerChanges() => new() { "none", "over", "under", "scrim", "under twice" };

    [Theory]
    [MemberData(nameof(LayerChanges))]
    public void A_kept_backdrop_looks_like_the_screen_drawn_whole(string change)
    {
        var (f, under, scrim, over) = Layered();
        f.Step();
        Pixels(f); // keeps the backdrop
        // The actions work on the parts handed to them rather than on captured ones, so the same
        // action can be applied to the kept screen and to the one built again. The name "none"
        // falls through to the empty action.
        Action<Text, Image, Text> apply = change switch
        {
            "over" => (u, s, o) => o.Content = "Changed above",
            "under" => (u, s, o) => u.Content = "Changed below",
            "scrim" => (u, s, o) => s.Color = new Color(0.3f, 0, 0, 0.6f),
            "under twice" => (u, s, o) => { u.Content = "Once"; u.Color = Color.White; },
            _ => (u, s, o) => { },
        };
        apply(under, scrim, over);
        // Draws a frame between two edits below the layer, so a backdrop taken after the first
        // edit has to give way to one showing the second. The white colour from the first edit
        // stays.
        if (change == "under twice")
        {
            f.Step();
            Pixels(f);
            under.Content = "Twice";
        }
        f.Step();

        var kept = Pixels(f);

        // The comparison screen gets only the end state, the text "Twice" in white, so any trace
        // of "Once" in the kept picture fails the test.
        if (change == "under twice") apply = (u, s, o) => { u.Content = "Twice"; u.Color = Color.White; };
        Assert.True(kept.AsSpan().SequenceEqual(PixelsDrawnWhole(apply)), change);
    }

    [Fact]
    public void A_full_screen_background_becomes_the_clear()
    {
        var f = new EngineFixture();
        f.Scene.ClearColor = Color.Black;
        var background = f.Root.CreateChild("Background");
        background.Rect.Stretch();
        background.AddComponent<Image>().Color = new Color(0, 0.5f, 1f);
        var clipped = f.Box(f.Root, "Clip", 320, 568, 100, 100);
        clipped.AddComponent<RectMask>();
        var inside = clipped.CreateChild("Inside");
        // Insets of -500 grow the fill to 1100 by 1100 around a clip of 100 by 100. Taken by its
        // own size, without the clip, it would paint white far outside.
        inside.Rect.Stretch(-500, -500, -500, -500);
        inside.AddComponent<Image>().Color = Color.White;
        f.Step();

        using var bmp = SKBitmap.Decode(f.Scene.RenderToPng());

        // Half of 255 is 127.5, which comes out as 128.
        Assert.Equal(new SKColor(0, 128, 255), bmp.GetPixel(10, 10));
        Assert.Equal(SKColors.White, bmp.GetPixel(320, 568));
        // The clip reaches 50 pixels from its centre, so 80 pixels away the background must show.
        // The unclipped white fill would cover this pixel, but not the one at (10, 10).
        Assert.Equal(new SKColor(0, 128, 255), bmp.GetPixel(320, 568 + 80));
    }

    /// <summary>A card's shadow fills only around its face; where the face is see-through the shadow shows whole.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.45f)]
    public void A_covered_shadow_shows_where_its_face_leaves_it(float faceAlpha)
    {
        // Builds the whole scene anew for each picture, with CoveredBy as the only difference
        // between the two.
        SKBitmap Draw(bool covered)
        {
            var f = new EngineFixture();
            f.Scene.ClearColor = Color.White;
            // The fractional place and size put the edges between pixels, where splitting the
            // shadow by a clip can change the coverage.
            var card = f.Box(f.Root, "Card", 320.4f, 568.3f, 401.5f, 250.7f);
            var shadowNode = card.CreateChild("Shadow");
            shadowNode.Rect.Stretch();
            // The shadow sits 6 lower than the face. The face ends near row 693 and the shadow
            // near row 699, so row 1136 - 568 + 128 = 696, read at the end of the test, shows
            // shadow without face.
            shadowNode.Rect.AnchoredPosition = new Vector2(0, -6);
            var shadow = shadowNode.AddComponent<Image>();
            shadow.Color = new Color(0, 0, 0, 0.5f);
            shadow.CornerRadius = 24;
            var faceNode = card.CreateChild("Face");
            faceNode.Rect.Stretch();
            var face = faceNode.AddComponent<Image>();
            face.Color = new Color(0.2f, 0.6f, 0.3f, faceAlpha);
            face.CornerRadius = 24;
            if (covered) shadow.CoveredBy = face;
            f.Step();
            return SKBitmap.Decode(f.Scene.RenderToPng());
        }

        using var whole = Draw(false);
        using var covered = Draw(true);

        // Skia's edge coverage may round differently once a shape is split by a clip: at most a
        // sixteenth of the shadow's opacity, on a few edge pixels.
        int worst = 0, differing = 0;
        for (int y = 0; y < whole.Height; y++)
        {
            for (int x = 0; x < whole.Width; x++)
            {
                SKColor a = whole.GetPixel(x, y), b = covered.GetPixel(x, y);
                // The difference of a pixel is that of its most different colour channel, not the
                // sum of the three.
                int d = Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)), Math.Abs(a.Blue - b.Blue));
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
        }
        // In whole numbers, 255 / 2 = 127 for the half-opaque shadow and 127 / 16 = 7; one more
        // level is allowed, which makes 8.
        Assert.InRange(worst, 0, 255 / 2 / 16 + 1);
        Assert.InRange(differing, 0, 40);
        // The shadow below the face is there.
        Assert.NotEqual(SKColors.White, covered.GetPixel(320, 1136 - 568 + 128));
    }

    /// <summary>
    /// Red grows with x and green with y, so a picture shown at a wrong place or scale also shows
    /// wrong colours.
    /// </summary>
    private static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Trilinear };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f));
        t.Apply();
        return t;
    }

    /// <summary>A large mip-mapped picture is resampled once per place; moved or repainted it still shows what it should.</summary>
    [Fact]
    public void A_resampled_picture_follows_its_place_and_its_pixels()
    {
        SKBitmap Frame(EngineFixture f)
        {
            f.Step();
            return SKBitmap.Decode(f.Scene.RenderToPng());
        }

        var kept = new EngineFixture();
        var texture = Gradient(600, 800);
        var image = kept.Box(kept.Root, "Card", 320, 568, 300, 400).AddComponent<Image>();
        image.Sprite = Sprite.Whole(texture);
        using (Frame(kept)) { }
        // The move and the repaint both happen before the next frame, so one drawing has to take
        // in the two together. Only 400 of the 800 rows turn white; the others keep the gradient,
        // which still reveals a wrong place.
        image.Node.Rect.AnchoredPosition = new Vector2(300.5f, 560);
        for (int x = 0; x < 600; x++)
            for (int y = 0; y < 400; y++) texture.SetPixel(x, y, Color.White);
        texture.Apply();
        using var moved = Frame(kept);

        var fresh = new EngineFixture();
        // Box takes the same coordinates as AnchoredPosition above, so both cards end at (300.5,
        // 560). This fixture has drawn nothing before, so its picture can only come from the
        // texture as it is now.
        var again = fresh.Box(fresh.Root, "Card", 300.5f, 560, 300, 400).AddComponent<Image>();
        again.Sprite = Sprite.Whole(texture);
        using var expected = Frame(fresh);

        // Drawn on its own first and then laid on the screen, an edge pixel may round one level differently.
        for (int y = 0; y < moved.Height; y += 3)
            for (int x = 0; x < moved.Width; x += 3)
            {
                SKColor a = moved.GetPixel(x, y), b = expected.GetPixel(x, y);
                // The three channels are summed, so a limit of 3 lets each be one level off. Every
                // third pixel in both directions is sampled.
                Assert.InRange(Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue), 0, 3);
            }
    }

    /// <summary>A tinted nine-slice sprite is tinted once; a new tint shows at once.</summary>
    [Fact]
    public void A_tinted_sliced_sprite_takes_a_new_tint()
    {
        var f = new EngineFixture();
        f.Scene.ClearColor = Color.Black;
        var texture = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                texture.SetPixel(x, y, Color.White);
        texture.Apply();
        var image = f.Box(f.Root, "Card", 320, 568, 300, 200).AddComponent<Image>();
        // Borders of 4 on a 16 by 16 texture leave a centre of 8 by 8 to be stretched, and the
        // pixel read below lies in that centre. White pixels take on exactly the tint, so the
        // colours can be compared without tolerance.
        image.Sprite = Sprite.Whole(texture, 100f, new Vector4(4, 4, 4, 4));
        image.Type = ImageType.Sliced;
        image.Color = new Color(1, 0, 0);
        f.Step();
        using (var red = SKBitmap.Decode(f.Scene.RenderToPng())) Assert.Equal(new SKColor(255, 0, 0), red.GetPixel(320, 568));

        image.Color = new Color(0, 0, 1);
        f.Step();
        using var blue = SKBitmap.Decode(f.Scene.RenderToPng());

        Assert.Equal(new SKColor(0, 0, 255), blue.GetPixel(320, 568));
    }

    /// <summary>
    /// A stretched translucent sprite keeps its drawn pixels between frames; each kind of change still shows,
    /// in the frame of the change (drawn directly) and in the frames after it (from the kept pixels).
    /// </summary>
    [Theory]
    [InlineData("pixels")]
    [InlineData("tint")]
    [InlineData("moved")]
    [InlineData("moved every frame")]
    [InlineData("sliced, moved")]
    public void A_kept_sprite_shows_every_change(string change)
    {
        // The repainted variant has the same colour that the "pixels" case writes later, so the
        // fresh scene starts with what the kept one is changed into.
        Texture2D Texture(bool repainted)
        {
            var t = new Texture2D(64, 48);
            for (int y = 0; y < 48; y++)
                for (int x = 0; x < 64; x++)
                    t.SetPixel(x, y, repainted ? new Color(0.2f, 0.9f, 0.3f, 0.6f) : new Color(x / 64f, y / 48f, 0.5f, 0.7f));
            t.Apply();
            return t;
        }
        (EngineFixture F, Image Image) Make(Vector2 at, Color tint, bool repainted)
        {
            var f = new EngineFixture();
            f.Scene.ClearColor = new Color(0.1f, 0.1f, 0.3f);
            var image = f.Box(f.Root, "Card", at.X, at.Y, 301, 207).AddComponent<Image>();
            // The name of the case decides the kind of image: names starting with "sliced" get
            // borders of 8 and the sliced type, the others no borders and the simple type.
            image.Sprite = Sprite.Whole(Texture(repainted), 100f, change.StartsWith("sliced") ? new Vector4(8, 8, 8, 8) : default);
            image.Type = change.StartsWith("sliced") ? ImageType.Sliced : ImageType.Simple;
            image.Color = tint;
            return (f, image);
        }
        SKBitmap Frame(EngineFixture f)
        {
            f.Step();
            return SKBitmap.Decode(f.Scene.RenderToPng());
        }
        // Returns the largest difference in one colour channel over the whole picture. Alpha is
        // not compared, and b must be at least as large as a.
        static int MostApart(SKBitmap a, SKBitmap b)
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

        var start = new Vector2(320, 568);
        var end = new Vector2(300.4f, 540.7f);
        var tint = new Color(1f, 0.8f, 0.6f, 0.9f);
        var (kept, image) = Make(start, Color.White, repainted: false);
        // The old state is drawn before the change, so that anything kept from it would show up if
        // it were wrongly used afterwards.
        using (Frame(kept)) { }
        using (Frame(kept)) { }
        // These three record the end state of whichever case runs, from which the fresh scene is
        // built.
        var finalAt = start;
        var finalTint = Color.White;
        bool repainted = false;
        switch (change)
        {
            case "pixels":
                var t = image.Sprite!.Texture;
                for (int y = 0; y < 48; y++)
                    for (int x = 0; x < 64; x++) t.SetPixel(x, y, new Color(0.2f, 0.9f, 0.3f, 0.6f));
                t.Apply();
                repainted = true;
                break;
            case "tint": image.Color = finalTint = tint; break;
            case "moved" or "sliced, moved": image.Node.Rect.AnchoredPosition = finalAt = end; break;
            case "moved every frame":
                for (int i = 1; i <= 5; i++)
                {
                    // The way from start to end is (-19.6, -27.3), so each frame moves the image
                    // by (-3.92, -5.46), which is not a whole number of pixels. The fifth step
                    // lands on end.
                    image.Node.Rect.AnchoredPosition = start + (end - start) * (i / 5f);
                    using (Frame(kept)) { }
                }
                finalAt = end;
                break;
        }
        // Nothing is edited between these two frames, so the second must look right without a
        // change to prompt it.
        using var first = Frame(kept);
        using var later = Frame(kept);
        var (fresh, _) = Make(finalAt, finalTint, repainted);
        using var expected = Frame(fresh);

        // Laid on the screen from kept pixels, a translucent pixel may round one level apart from drawing it there.
        Assert.InRange(MostApart(first, expected), 0, 2);
        Assert.InRange(MostApart(later, expected), 0, 2);
    }
}

/// <summary>An overlay made anew for each use draws its sprites from the pixels the last one left, when they would come out the same.</summary>
public class SpriteCopiesTests
{
    /// <summary>
    /// Red and alpha rise with x and blue with y, so a copy taken at another fraction of a pixel
    /// comes out in different colours. Alpha runs from 0.4 to just under 1.
    /// </summary>
    private static Texture2D Face(Color colour)
    {
        var t = new Texture2D(90, 30);
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 90; x++)
                t.SetPixel(x, y, new Color(colour.R * x / 90f, colour.G, colour.B * y / 30f, 0.4f + 0.6f * x / 90f));
        t.Apply();
        return t;
    }

    private static Image Overlay(EngineFixture f, Sprite face, float x, float y, Color tint)
    {
        // Drawn smaller than its pixels, so every copy is a filtered one.
        var image = f.Box(f.Root, "Overlay", x, y, 61.5f, 20.3f).AddComponent<Image>();
        image.Sprite = face;
        image.Color = tint;
        return image;
    }

    private static SKBitmap Frame(EngineFixture f)
    {
        f.Step();
        return SKBitmap.Decode(f.Scene.RenderToPng());
    }

    [Theory]
    [InlineData("same place", true)]
    [InlineData("whole pixels away", true)]
    [InlineData("a fraction away", false)]
    [InlineData("another tint", false)]
    [InlineData("repainted picture", false)]
    public void A_new_overlay_reuses_a_sprite_copy_only_when_it_would_look_the_same(string change, bool reused)
    {
        var texture = Face(new Color(0.9f, 0.5f, 0.8f));
        var face = Sprite.Whole(texture);
        var f = new EngineFixture();
        f.Scene.ClearColor = new Color(0.1f, 0.2f, 0.3f);
        var first = Overlay(f, face, 200.25f, 300.5f, Color.White);
        using (Frame(f)) { }
        using (Frame(f)) { }
        // The first overlay is gone and a frame without it is drawn before the next is made, so a
        // reused copy has to outlive the node it was drawn for.
        first.Node.Destroy();
        using (Frame(f)) { }

        float x = 200.25f, y = 300.5f;
        var tint = Color.White;
        switch (change)
        {
            // Whole numbers keep the fractions: 200.25 and 300.5 become 237.25 and 180.5, so the
            // sprite falls on the pixel grid in the same way. The next case moves x to 200.75,
            // which does not.
            case "whole pixels away": x += 37; y -= 120; break;
            case "a fraction away": x += 0.5f; break;
            case "another tint": tint = new Color(1f, 0.7f, 0.7f); break;
            case "repainted picture":
                // Sprite and texture remain the same objects and only the pixels change, so
                // recognising a copy by its objects alone would show the old picture.
                for (int py = 0; py < 30; py++)
                    for (int px = 0; px < 90; px++) texture.SetPixel(px, py, new Color(0.2f, 0.9f, 0.3f, 0.8f));
                texture.Apply();
                break;
        }
        // The counter is compared with its value just before the new overlay, so reuse in the
        // earlier frames does not count.
        int before = f.Scene.SpriteCopiesReused;
        Overlay(f, face, x, y, tint);
        using var shown = Frame(f);

        var fresh = new EngineFixture();
        fresh.Scene.ClearColor = new Color(0.1f, 0.2f, 0.3f);
        Overlay(fresh, face, x, y, tint);
        using var expected = Frame(fresh);

        Assert.Equal(reused, f.Scene.SpriteCopiesReused > before);
        // No tolerance here: reused or drawn again, the overlay must match a first drawing byte
        // for byte.
        Assert.Equal(expected.Bytes, shown.Bytes);
    }
}
