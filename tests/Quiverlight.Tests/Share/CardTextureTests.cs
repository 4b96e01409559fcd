/*
 * Checks the textures that CardTexture draws for rounded rectangles, seals and QR images, mostly
 * by reading single pixels back. GetPixel counts rows from the bottom, and a pixel's centre lies
 * half a pixel inside its cell; the expected values follow from the distance d between that centre
 * and the shape's edge, negative inside. Edges fade over 1.5 pixels, as the Coverage cases spell
 * out, and the other tests build on that. The last test writes one PNG of each kind to disk for
 * viewing.
 */
using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Share;

namespace Quiverlight.Tests.Share;

public class CardTextureTests
{
    // One step of an 8-bit channel, plus float slack.
    private const float ByteStep = 1f / 255f + 1e-4f;

    /// <summary>
    /// Pure red and pure blue share no channel, so any mixing of border and fill shows up in R or
    /// B.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    [Fact]
    public void RadiusAboveHalfTheShorterSideIsClampedToAPill()
    {
        // Half the shorter side is 56 / 2 = 28, so a radius of 40 must give the same pixels as 28.
        var clamped = CardTexture.RoundedRect(64, 56, 40, CardPalette.Ink).Texture;
        var pill = CardTexture.RoundedRect(64, 56, 28, CardPalette.Ink).Texture;

        Assert.Equal(pill.RawRgba.ToArray(), clamped.RawRgba.ToArray());
        // Radius 27 has to differ, or the equality above would also pass if the radius were
        // ignored.
        Assert.NotEqual(CardTexture.RoundedRect(64, 56, 27, CardPalette.Ink).Texture.RawRgba.ToArray(), clamped.RawRgba.ToArray());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void StraightEdgePixelGetsFiveSixthsOfTheFillAlpha(float alpha)
    {
        var fill = CardPalette.Accent.WithAlpha(alpha);
        var texture = CardTexture.RoundedRect(40, 20, 4, fill).Texture;

        // Centres 0.5 pixel inside the left, right, bottom and top edges.
        float expected = alpha * (0.5f + 0.5f / 1.5f);
        // At d = −0.5 the coverage is 0.5 + 0.5 / 1.5 = 5/6, which multiplies the fill's own
        // alpha: 0.5 becomes about 0.417.
        Assert.InRange(texture.GetPixel(0, 10).A, expected - ByteStep, expected + ByteStep);
        Assert.InRange(texture.GetPixel(39, 10).A, expected - ByteStep, expected + ByteStep);
        Assert.InRange(texture.GetPixel(20, 0).A, expected - ByteStep, expected + ByteStep);
        Assert.InRange(texture.GetPixel(20, 19).A, expected - ByteStep, expected + ByteStep);
        Assert.Equal(alpha, texture.GetPixel(20, 10).A, ByteStep);
        // Only alpha fades at the edge. The colour channels keep the fill's value and are not
        // multiplied by alpha.
        Assert.Equal(fill.R, texture.GetPixel(0, 10).R, ByteStep);
    }

    [Fact]
    public void CornerOutsideTheRadiusIsTransparentWithTheFillColour()
    {
        var texture = CardTexture.RoundedRect(40, 40, 8, Blue, 3, Red).Texture;

        // The pixel's centre is about 10.6 from the corner circle's centre at (8, 8), so it lies
        // 2.6 outside the radius and beyond the fade. It still carries the fill's blue, not the
        // border's red.
        var corner = texture.GetPixel(0, 0);
        Assert.Equal(new Color(0, 0, 1, 0), corner);
    }

    [Fact]
    public void BorderIsAStripInsideTheEdge()
    {
        var texture = CardTexture.RoundedRect(40, 40, 8, Blue, 3, Red).Texture;

        Assert.Equal(Red, texture.GetPixel(1, 20));          // d = −1.5: wholly in the strip
        Assert.Equal(Blue, texture.GetPixel(20, 20));        // centre: fill
        Assert.Equal(Blue, texture.GetPixel(5, 20));         // d = −5.5: past the strip
        var inner = texture.GetPixel(3, 20);                 // d = −3.5: the strip's soft inner edge
        // Half a pixel past the strip's inner edge, the same fade would leave about 1/6 red. The
        // wide range asks only for a blend.
        Assert.InRange(inner.R, 0.1f, 0.9f);
        Assert.Equal(1f, inner.A, ByteStep);
    }

    [Fact]
    public void ZeroBorderIsThePlainRectangle()
    {
        var plain = CardTexture.RoundedRect(30, 18, 6, CardPalette.InkSub).Texture;
        // Red would show at once if a border of width 0 still left a trace along the faded edge.
        var bordered = CardTexture.RoundedRect(30, 18, 6, CardPalette.InkSub, 0, Red).Texture;

        Assert.Equal(plain.RawRgba.ToArray(), bordered.RawRgba.ToArray());
    }

    [Fact]
    public void TranslucentBorderOverAClearFillKeepsTheBorderAlpha()
    {
        // With a clear fill, the strip's alpha can come only from the border colour, and the
        // centre must stay empty.
        var texture = CardTexture.RoundedRect(40, 40, 8, Color.Clear, 3, Red.WithAlpha(0.5f)).Texture;

        var strip = texture.GetPixel(1, 20);
        Assert.Equal(0.5f, strip.A, ByteStep);
        Assert.Equal(0f, texture.GetPixel(20, 20).A);
    }

    /// <summary>
    /// The expected slice is the radius plus 2, capped at half the size less 1. For size 20 and
    /// radius 14 the cap applies: 9 on each side leaves a centre of 2 pixels to stretch.
    /// </summary>
    [Theory]
    [InlineData(48, 14, 16)]
    [InlineData(20, 14, 9)]
    [InlineData(64, 4, 6)]
    public void SlicedBordersKeepTheCornersAndACentre(int size, float radius, float slice)
    {
        var sprite = CardTexture.RoundedRectSliced(size, radius, CardPalette.Bg, 2, CardPalette.Line);

        Assert.Equal(new Vector4(slice, slice, slice, slice), sprite.Border);
        Assert.Equal(new Rect(0, 0, size, size), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void SealRingsGapAndDisc()
    {
        var fill = Blue.WithAlpha(0.5f);
        var texture = CardTexture.Seal(280, Red.WithAlpha(0.3f), fill).Texture;
        // Along the middle row, distance from the centre is 139.5 − x.
        Assert.Equal(0f, texture.GetPixel(0, 140).A);                 // outside R0 = 138
        // The 1/6 also shows that the ring colour's alpha is ignored: with 0.3 applied the value
        // would be 0.05, below the range.
        Assert.InRange(texture.GetPixel(1, 140).A, 0.1f, 0.25f);      // 0.5 outside: 1/6
        Assert.Equal(Red, texture.GetPixel(4, 140));                  // outer ring, opaque despite the ring colour's alpha
        Assert.Equal(0f, texture.GetPixel(24, 140).A);                // gap 110..122.6
        Assert.Equal(Red, texture.GetPixel(33, 140));                 // inner ring 103.84..110
        Assert.Equal(fill.A, texture.GetPixel(140, 140).A, ByteStep); // disc keeps the fill alpha
        Assert.Equal(fill.B, texture.GetPixel(140, 140).B, ByteStep);
        Assert.Equal(0f, texture.GetPixel(0, 0).A);
    }

    /// <summary>
    /// Both cases fit 2 × (0.378 × size − 2): size 280 gives 2 × 103.84, the radius at which the
    /// inner ring above meets the disc.
    /// </summary>
    [Theory]
    [InlineData(280, 207.68f)]
    [InlineData(100, 71.6f)]
    public void SealInnerDiameterIsTwiceTheDiscRadius(int size, float diameter)
    {
        Assert.Equal(diameter, CardTexture.SealInnerDiameter(size), 3);
    }

    [Fact]
    public void QrImageHasTheQuietZoneAndModuleRowZeroAtTheTop()
    {
        // Indexed by row, then column. Three corners are dark and the bottom left stays light, so
        // a flipped or transposed image would fail the checks below.
        var modules = new bool[25, 25];
        modules[0, 0] = true;
        modules[24, 24] = true;
        modules[0, 24] = true;

        var texture = CardTexture.Qr(modules, 6, 4, Color.Black, Color.White);

        // 25 modules and a quiet zone of 4 on both sides make 33, at 6 pixels each 198.
        Assert.Equal(198, texture.Width);
        Assert.Equal(198, texture.Height);
        // Point filtering keeps module edges sharp when the image is scaled.
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        for (int k = 0; k < 198; k++)
        {
            // The quiet zone is 4 × 6 = 24 pixels wide, checked here from all four sides.
            for (int band = 0; band < 24; band++)
            {
                Assert.Equal(Color.White, texture.GetPixel(band, k));
                Assert.Equal(Color.White, texture.GetPixel(197 - band, k));
                Assert.Equal(Color.White, texture.GetPixel(k, band));
                Assert.Equal(Color.White, texture.GetPixel(k, 197 - band));
            }
        }
        // Module (0, 0) covers columns 24..29 and, counted from the bottom, rows 168..173.
        Assert.Equal(Color.Black, texture.GetPixel(24, 173));
        Assert.Equal(Color.Black, texture.GetPixel(29, 168));
        // Columns and rows next to the module must be light already, which fixes its size at
        // exactly 6 pixels.
        Assert.Equal(Color.White, texture.GetPixel(30, 173));
        Assert.Equal(Color.White, texture.GetPixel(24, 167));
        Assert.Equal(Color.Black, texture.GetPixel(173, 24));  // module (24, 24)
        Assert.Equal(Color.Black, texture.GetPixel(173, 173)); // module (0, 24)
        Assert.Equal(Color.White, texture.GetPixel(24, 24));   // module (24, 0)
    }

    [Fact]
    public void QrImageOfALinkReadsBack()
    {
        const string link = "https://play.example.com/store/apps/details?id=app.quiverlight&ct=share_card";
        var texture = CardTexture.Qr(QrCode.Encode(link), 5, 4, CardPalette.Ink, Color.White);

        // Top row first for the reader; the ink colour is dark enough on white.
        var grey = new byte[texture.Width * texture.Height];
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                // Flips the rows, because the texture's row 0 is at the bottom while the grey
                // buffer starts at the top.
                var c = texture.GetPixel(x, texture.Height - 1 - y);
                grey[y * texture.Width + x] = Color.ToByte(0.299f * c.R + 0.587f * c.G + 0.114f * c.B);
            }
        }

        // A failed decode gives null, which then fails the comparison instead of throwing.
        Assert.Equal(link, QrDecoding.DecodeGrey(grey, texture.Width, texture.Height)?.Text);
    }

    [Fact]
    public void NewTexturesAreBilinearWithoutMipmapsAndSpritesCentred()
    {
        // Unequal sides reveal a swap of width and height.
        var texture = CardTexture.NewTexture(12, 8);
        var sprite = CardTexture.ToSprite(texture);

        Assert.Equal((12, 8), (texture.Width, texture.Height));
        Assert.Equal(FilterMode.Bilinear, texture.FilterMode);
        Assert.False(texture.MipMaps);
        Assert.Equal(new Rect(0, 0, 12, 8), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.False(sprite.IsSliced);
    }

    /// <summary>
    /// The values follow 0.5 − d / 1.5, clamped to 0..1: d = 0.375 gives 0.25, and d = −2 is cut to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(-0.75f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.75f, 0f)]
    [InlineData(0.375f, 0.25f)]
    public void CoverageIsLinearAcrossTheFeather(float d, float alpha)
    {
        Assert.Equal(alpha, CardTexture.Coverage(d), 5);
    }

    /// <summary>Writes every kind of texture for a look with an image viewer.</summary>
    [Fact]
    public void WritesPngsOfEveryKind()
    {
        // The folder lies beside the test binaries, and files of the same name are overwritten on
        // each run.
        string folder = Path.Combine(AppContext.BaseDirectory, "textures");
        Directory.CreateDirectory(folder);
        var textures = new (string Name, Texture2D Texture)[]
        {
            ("rounded_rect", CardTexture.RoundedRect(240, 120, 28, CardPalette.Accent).Texture),
            ("bordered_rect", CardTexture.RoundedRect(240, 120, 20, CardPalette.Bg, 6, CardPalette.Ink).Texture),
            ("pill", CardTexture.RoundedRect(64, 56, 40, CardPalette.Gold).Texture),
            ("sliced", CardTexture.RoundedRectSliced(48, 14, Color.White, 2, CardPalette.Line).Texture),
            ("seal", CardTexture.Seal(280, CardPalette.Gold, CardPalette.Ink).Texture),
            ("qr", CardTexture.Qr(QrCode.Encode("https://play.example.com/store/apps/details?id=app.quiverlight&ct=share"), 6, 4, CardPalette.Ink, Color.White)),
        };
        foreach (var (name, texture) in textures)
        {
            byte[] png = texture.EncodeToPng();
            // These four bytes open every PNG file. Beyond them the test checks nothing of the
            // pictures, whose look is left to the viewer.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
        }
    }
}
