/*
 * Checks the share card by drawing it and measuring the outcome. Render puts a card through
 * ShareCardRenderer with a hook that lets Collect walk the node tree, and stores names,
 * rectangles, texts and the finished texture in a Rendered. The tests then compare those
 * rectangles and single pixels, both counted from the top of the 1080 by 1350 card, with
 * worked-out numbers. Services, the history and the hook are static, so each test that builds a
 * card resets the services first.
 */
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Share;
using SkiaSharp;

namespace Quiverlight.Tests.Share;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests here replace static
/// services and set the static sInspect hook, so running beside another class that does the same
/// would mix their state.
/// </summary>
[Collection("Services")]
public class ShareCardRendererTests
{
    // One step of an 8-bit channel and a little rounding.
    private const int Tolerance = 2;

    /// <summary>Renders a card and keeps the rectangles (top-down card pixels) and texts of its elements.</summary>
    private sealed class Rendered
    {
        /// <summary>
        /// Filled depth first, a parent before its children, with repeated names kept. Tests that
        /// index into All("Chip") rely on this order.
        /// </summary>
        public readonly List<(string Name, Rect Rect)> Elements = new();
        /// <summary>
        /// Holds the first node met for a name; later ones with the same name are ignored by
        /// TryAdd.
        /// </summary>
        public readonly Dictionary<string, Node> Nodes = new();
        public readonly List<(string Content, Rect Rect)> Texts = new();
        public Texture2D Texture = null!;

        /// <summary>
        /// Single throws when the name is missing or occurs twice, so every use also asserts that
        /// the element is unique.
        /// </summary>
        public Rect Only(string name) => Elements.Single(e => e.Name == name).Rect;
        public IEnumerable<Rect> All(string name) => Elements.Where(e => e.Name == name).Select(e => e.Rect);

        /// <summary>Pixel (x, y) counted from the top.</summary>
        public Color At(float x, float y) => Texture.GetPixel((int)x, ShareCardRenderer.Height - 1 - (int)y);
    }

    /// <summary>
    /// Draws into a scene of its own and returns measurements that outlive it. The tree has to be
    /// read inside the callback, because the renderer is expected to have removed it from the scene
    /// by the time it returns.
    /// </summary>
    private static Rendered Render(ShareCardData data)
    {
        var r = new Rendered();
        using var scene = new Scene();
        ShareCardRenderer.sInspect = root => Collect(root, r);
        // The hook is static, so it is cleared even when rendering throws; otherwise a later
        // render would still write into this Rendered.
        try { r.Texture = ShareCardRenderer.Render(scene, null, data)!; }
        finally { ShareCardRenderer.sInspect = null; }
        // The renderer must take its temporary nodes out of the scene it was lent.
        Assert.Empty(scene.Roots);
        return r;
    }

    /// <summary>
    /// Records the descendants of the node, not the node itself, so the root handed to the hook has
    /// no entry.
    /// </summary>
    private static void Collect(Node node, Rendered r)
    {
        foreach (var child in node.Children)
        {
            var local = child.Rect.LocalRect;
            var m = child.Rect.LocalToCanvas;
            var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
            var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
            // Canvas y grows upwards and card y downwards, so the upper edge is the height minus
            // the larger y: a line whose top is at canvas y 1206 lands at 1350 - 1206 = 144. Two
            // opposite corners describe an upright rectangle only; for a rotated node such as the
            // seal this is not its bounding box.
            var rect = new Rect(MathF.Min(a.X, b.X), ShareCardRenderer.Height - MathF.Max(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            r.Elements.Add((child.Name, rect));
            r.Nodes.TryAdd(child.Name, child);
            if (child.GetComponent<Text>() is { } t) r.Texts.Add((t.Content, rect));
            Collect(child, r);
        }
    }

    /// <summary>
    /// Compares position and size separately, each within the slack, since the transforms work in
    /// floats.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float slack = 0.01f)
    {
        Assert.InRange(actual.X, expected.X - slack, expected.X + slack);
        Assert.InRange(actual.Y, expected.Y - slack, expected.Y + slack);
        Assert.InRange(actual.Width, expected.Width - slack, expected.Width + slack);
        Assert.InRange(actual.Height, expected.Height - slack, expected.Height + slack);
    }

    /// <summary>
    /// Compares red, green and blue as bytes within Tolerance; alpha is left out, so opacity needs
    /// its own assertion.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.InRange(Color.ToByte(actual.R), Color.ToByte(expected.R) - Tolerance, Color.ToByte(expected.R) + Tolerance);
        Assert.InRange(Color.ToByte(actual.G), Color.ToByte(expected.G) - Tolerance, Color.ToByte(expected.G) + Tolerance);
        Assert.InRange(Color.ToByte(actual.B), Color.ToByte(expected.B) - Tolerance, Color.ToByte(expected.B) + Tolerance);
    }

    /// <summary>A translucent colour drawn over the card background.</summary>
    private static Color OverBg(Color c)
    {
        var bg = ShareCardRenderer.CardBg;
        // Ordinary source-over blending on an opaque ground, hence the result's alpha of 1. A
        // background channel of 0.2 under a channel of 1.0 at alpha 0.25 gives 0.2 + 0.8 * 0.25 =
        // 0.4.
        return new Color(bg.R + (c.R - bg.R) * c.A, bg.G + (c.G - bg.G) * c.A, bg.B + (c.B - bg.B) * c.A, 1);
    }

    /// <summary>
    /// Seeding comes after the reset, which swaps the services and clears the history cache. The
    /// 231 reappears as the hero text "231 ms" that the layout test looks up.
    /// </summary>
    private static ShareCardData SampleResult()
    {
        ShareTestSupport.Reset();
        ShareSamples.Seed();
        return ShareCardData.ForResult(GameMode.Normal, 231, isNewRecord: true);
    }

    [Fact]
    public void A_result_card_with_a_benchmark_needs_618_pixels_and_is_centred_unscaled()
    {
        var data = SampleResult();
        Assert.NotEqual("", data.Benchmark);
        float h = ShareCardRenderer.ContentHeightOf(ShareCardRenderer.Layout(data));
        Assert.Equal(618, h);
        Assert.Equal(1f, ShareCardRenderer.ContentScale(h));
        // The content band starts at 184 and is 836 high, so 618 pixels leave 218 over; half of
        // that above gives 184 + 109 = 293.
        Assert.Equal(293, ShareCardRenderer.ContentTopOf(h));

        var r = Render(data);
        AssertRect(new Rect(0, 293, 1080, 618), r.Only("Content"));
        // The hero block is the first: gap 40, height 160.
        AssertRect(new Rect(72, 293 + 40, 936, 160), r.Texts.Single(t => t.Content == "231 ms").Rect);
    }

    [Fact]
    public void An_overall_card_needs_880_pixels_and_is_scaled_into_the_band()
    {
        ShareTestSupport.Reset();
        ShareSamples.Seed();
        var data = ShareCardData.ForExam()!;
        Assert.NotEqual("", data.Benchmark);
        float h = ShareCardRenderer.ContentHeightOf(ShareCardRenderer.Layout(data));
        Assert.Equal(880, h);
        // 880 is more than the band's 836, so the content shrinks by 836 / 880 = 0.95 instead of
        // being cut off.
        Assert.Equal(836f / 880f, ShareCardRenderer.ContentScale(h), 5);
        var r = Render(data);
        // Scaling keeps the horizontal centre at 540: the width becomes 1026 and the left edge 540
        // - 513 = 27. The wider slack absorbs the rounding of the scale factor.
        AssertRect(new Rect(540 - 540 * 0.95f, 184, 1080 * 0.95f, 836), r.Only("Content"), 0.05f);
    }

    [Fact]
    public void Header_line_background_and_footer_sit_where_they_belong_with_their_colours()
    {
        var r = Render(SampleResult());
        AssertRect(new Rect(72, 144, 936, 2), r.Only("HeaderLine"));
        AssertRect(new Rect(72, 76, 64, 64), r.Only("AppIcon"));
        AssertRect(new Rect(0, 0, 1080, 1350), r.Only("Bg"));
        AssertColor(ShareCardRenderer.CardBg, r.At(4, 4));
        AssertColor(ShareCardRenderer.CardBg, r.At(1075, 1345));
        // The line covers rows 144 and 145, so this reads its second row. Its colour is
        // translucent, which is why the expected value is blended first.
        AssertColor(OverBg(CardPalette.Line), r.At(540, 145));
        // The app name starts 20 pixels right of the icon.
        Assert.Equal(156, r.Texts.Single(t => t.Content == "Quiverlight").Rect.X, 2);
        // The left margin of 72, the icon's 64 and the gap of 20 add up to the 156 checked above;
        // the text box itself starts 4 pixels higher than the icon.
        Assert.Equal(72, r.Texts.Single(t => t.Content == "Quiverlight").Rect.Y, 2);
        Assert.True(r.Texture.IsOpaque);
        Assert.Equal((1080, 1350), (r.Texture.Width, r.Texture.Height));
    }

    [Fact]
    public void The_chart_marks_the_player_in_accent_and_the_median_line()
    {
        // The same data object feeds both the expected distribution and the render, so the two
        // cannot drift apart.
        var data = SampleResult();
        var d = data.ResolveDistribution(20);
        var r = Render(data);
        var you = r.Only("YouLine");
        var median = r.Only("MedianLine");
        Assert.Equal(3, you.Width, 2);
        Assert.Equal(90, you.Height, 2);
        Assert.Equal(84, median.Height, 2);
        // The player's line snaps to the middle of a bar. With YouAt 0.33, 0.33 * 20 = 6.6 falls
        // in bin 6, whose centre is 180 + 36 * 6.5 = 414. The clamp keeps YouAt 1 in bin 19, as it
        // would otherwise give 20.
        int youBin = Math.Clamp((int)MathF.Floor(d.YouAt * 20), 0, 19);
        Assert.Equal(180 + 36 * (youBin + 0.5f), you.X + 1.5f, 2);
        // The median is not snapped to a bar: MedianAt 0.5 lies at 180 + 360 = 540. Adding 1.5
        // turns the left edge of a 3 pixel line into its centre.
        Assert.Equal(180 + 720 * d.MedianAt, median.X + 1.5f, 2);
        AssertColor(CardPalette.Accent, r.At(you.X + 1.5f, you.Y + 3));
        // Bars under one pixel high get no node. A value of 0.01 gives 0.84 pixels and is dropped,
        // while 0.02 gives 1.68 and is drawn.
        Assert.Equal(20 - d.Bars.Count(b => b * 84 < 1), r.All("Bar").Count());
        AssertRect(new Rect(180, median.Y + 84, 720, 2), r.Only("Axis"));
    }

    [Theory]
    [InlineData("Result")]
    [InlineData("Exam")]
    [InlineData("Ranking")]
    [InlineData("Versus")]
    public void The_footer_QR_of_the_written_png_reads_back_as_the_share_texts_link(string kind)
    {
        // Japanese is chosen because the caption beside the code is looked up by its Japanese
        // hashtag further down.
        ShareTestSupport.Reset("Japanese");
        ShareSamples.Seed();
        var data = ShareSamples.Build(kind, out var text, out _)!;
        var r = Render(data);
        var png = ShareCardRenderer.EncodePng(r.Texture);

        // 24-bit RGB: colour type 2 in the header.
        Assert.Equal(2, png[25]);
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal((1080, 1350), (bitmap.Width, bitmap.Height));
        var grey = new byte[1080 * 1350];
        for (int y = 0; y < 1350; y++)
            for (int x = 0; x < 1080; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // The weights add up to 100, so white stays at 255 and the cast cannot overflow.
                // Pixels are stored row by row, as the index y * 1080 + x shows.
                grey[y * 1080 + x] = (byte)((c.Red * 30 + c.Green * 59 + c.Blue * 11) / 100);
            }
        var read = QrDecoding.DecodeGrey(grey, 1080, 1350);
        Assert.NotNull(read);
        // The link is the last line of the share text, so a trailing newline there would make this
        // empty.
        var link = text.Split('\n')[^1];
        Assert.Equal(link, read!.Text);
        Assert.EndsWith("?ct=" + kind switch { "Exam" => "exam", "Ranking" => "ranking", "Versus" => "vs", _ => "result_normal" }, link);

        // Its place and size follow from the symbol's side.
        int side = QrCode.Encode(link).GetLength(0);
        // The 8 is a margin of 4 modules on both sides. Whole pixels per module keep the edges
        // sharp: a side of 37 gives 210 / 45 = 4, an image of 180 pixels, and 15 pixels above it
        // to centre it in the 210.
        int m = Math.Max(1, 210 / (side + 8));
        float q = m * (side + 8);
        AssertRect(new Rect(72, 1068 + (210 - q) / 2, q, q), r.Only("Qr"));
        Assert.Equal(72 + q + 36, r.Texts.Single(t => t.Content == "#クイバーライト").Rect.X, 2);
        // The centre of the top-left finder pattern is dark.
        AssertColor(CardPalette.Ink, r.At(72 + m * 7.5f, 1068 + (210 - q) / 2 + m * 7.5f));
    }

    [Fact]
    public void A_version_4_symbol_gets_5_pixel_modules_and_a_205_pixel_image()
    {
        int m = Math.Max(1, 210 / (33 + 8));
        Assert.Equal(5, m);
        Assert.Equal(205, m * (33 + 8));
        // The divisor is a float on purpose: in integers 5 / 2 would be 2 and the half pixel would
        // be lost.
        Assert.Equal(1070.5f, 1068 + (210 - 205) / 2f);
        Assert.Equal(313, 72 + 205 + 36);
    }

    [Fact]
    public void A_card_without_texts_still_has_background_header_and_footer()
    {
        ShareTestSupport.Reset();
        var data = new ShareCardData();
        Assert.Equal(0, ShareCardRenderer.ContentHeightOf(ShareCardRenderer.Layout(data)));
        // Empty content must give the neutral scale 1, not a division by a height of 0.
        Assert.Equal(1f, ShareCardRenderer.ContentScale(0));
        var r = Render(data);
        Assert.Contains(r.Elements, e => e.Name == "HeaderLine");
        Assert.Contains(r.Elements, e => e.Name == "Qr");
        Assert.DoesNotContain(r.Elements, e => e.Name == "Chip");
        // This point lies inside the content band, so plain background here shows that nothing was
        // drawn there.
        AssertColor(ShareCardRenderer.CardBg, r.At(540, 600));
    }

    [Fact]
    public void A_long_title_chip_stops_at_432_pixels_and_the_record_chip_sits_16_to_its_left()
    {
        ShareTestSupport.Reset();
        // Thirty wide letters are meant to need more than the cap, so the chip's width comes from
        // the limit and not from the text.
        var data = new ShareCardData { Title = new string('W', 30), IsNewRecord = true };
        var r = Render(data);
        var chips = r.All("Chip").ToList();
        Assert.Equal(2, chips.Count);
        // The title chip comes first in tree order and ends at 1008, the card's width less the
        // margin of 72.
        AssertRect(new Rect(1008 - 432, 80, 432, 56), chips[0]);
        Assert.Equal(1008 - 432 - 16, chips[1].X + chips[1].Width, 2);
        AssertColor(OverBg(CardPalette.Line), r.At(chips[0].X + 10, 108));
        AssertColor(CardPalette.Accent, r.At(chips[1].X + chips[1].Width - 10, 108));
        // The record chip ends at 560 and the title chip starts at 576, so 568 is the middle of
        // the gap.
        AssertColor(ShareCardRenderer.CardBg, r.At(chips[1].X + chips[1].Width + 8, 108));
    }

    [Fact]
    public void A_seal_above_the_content_top_is_placed_at_zero()
    {
        ShareTestSupport.Reset();
        // No hero block: the seal's centre would be at 0, its top at −170.
        var data = new ShareCardData { Grade = "Pro I", Percent = "12%" };
        var r = Render(data);
        // Read from the node itself, since the seal is turned by 8 degrees and its collected
        // rectangle would not show the plain position and size.
        var seal = r.Nodes["Seal"].Rect;
        Assert.Equal(new Vector2(752, 0), seal.AnchoredPosition);
        Assert.Equal(new Vector2(280, 280), seal.SizeDelta);
        Assert.Equal(-8, seal.Rotation);
    }

    /// <summary>
    /// On a chart 720 pixels wide, a distance of 0.14 is about 101 pixels and still hides the
    /// median label, while 0.6 shows it. The player's label is expected in every row.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.6f, false)]
    [InlineData(0.5f, 0.64f, false)]
    [InlineData(0.2f, 0.8f, true)]
    public void The_median_label_shows_only_when_it_stands_apart_from_the_player(float you, float median, bool shown)
    {
        ShareTestSupport.Reset();
        var data = new ShareCardData { HasDistribution = true, Bars = Enumerable.Repeat(0.5f, 10).ToList(), YouAt = you, MedianAt = median };
        var r = Render(data);
        Assert.Equal(shown, r.Texts.Any(t => t.Content == "Median"));
        Assert.Single(r.Texts, t => t.Content == "You");
    }
}
