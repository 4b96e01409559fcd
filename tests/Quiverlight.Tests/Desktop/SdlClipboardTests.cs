using System.Runtime.InteropServices;
using Quiverlight.Desktop;
using SkiaSharp;
using Xunit.Abstractions;
using static SDL.SDL3;

namespace Quiverlight.Tests.Desktop;

/// <summary>The real desktop clipboard under a private X server; skipped where there is none.</summary>
// Starts and stops SDL: not beside other tests that do.
[Collection("Services")]
public sealed class SdlClipboardTests
{
    private readonly ITestOutputHelper mOutput;

    public SdlClipboardTests(ITestOutputHelper output) { mOutput = output; }

    // SDL reads the process's own environment, not the runtime's copy of it.
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>A 3 × 2 picture whose corners differ, so a flipped or swapped bitmap shows.</summary>
    private static byte[] CornerPng()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Bgra8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.White);
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0));
        bitmap.SetPixel(2, 0, new SKColor(0, 255, 0));
        bitmap.SetPixel(0, 1, new SKColor(0, 0, 255));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void A_png_its_bitmap_and_a_text_go_onto_the_X_clipboard_and_every_offer_is_cleaned_up()
    {
        using XvfbDisplay? xvfb = XvfbDisplay.TryStart();
        if (xvfb == null)
        {
            mOutput.WriteLine("skipped: Xvfb is not available");
            return;
        }
        Assert.Equal(0, setenv("DISPLAY", xvfb.Display, 1));
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        Assert.True(SDL_Init(SDL.SDL_InitFlags.SDL_INIT_VIDEO), SDL_GetError());
        try
        {
            var clipboard = new SdlClipboard(offerBitmap: true);
            var png = CornerPng();
            clipboard.SetData(png, "image/png");
            Assert.True(SDL_HasClipboardData("image/png"));
            Assert.Equal(png, SdlClipboard.GetData("image/png"));

            // The bitmap a Windows clipboard takes: made from the PNG, upright, same colours.
            var bmp = SdlClipboard.GetData("image/bmp");
            Assert.Equal((byte)'B', bmp[0]);
            Assert.Equal((byte)'M', bmp[1]);
            using (var back = SKBitmap.Decode(bmp))
            {
                Assert.NotNull(back);
                Assert.Equal((3, 2), (back.Width, back.Height));
                Assert.Equal(new SKColor(255, 0, 0), back.GetPixel(0, 0));
                Assert.Equal(new SKColor(0, 255, 0), back.GetPixel(2, 0));
                Assert.Equal(new SKColor(0, 0, 255), back.GetPixel(0, 1));
            }

            // A later offer replaces the first one, and SDL's cleanup frees the first.
            var second = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 9 };
            clipboard.SetData(second, "image/png");
            Assert.Equal(second, SdlClipboard.GetData("image/png"));
            Assert.Equal(1, SdlClipboard.LiveOffers);
            Assert.Empty(SdlClipboard.GetData("image/bmp")); // not a picture: no bitmap, no crash

            clipboard.SetText("231 ms — top 12%\nクイバーライト");
            Assert.Equal("231 ms — top 12%\nクイバーライト", clipboard.GetText());
            Assert.Equal(0, SdlClipboard.LiveOffers);
        }
        finally
        {
            SDL_Quit();
        }
    }

    // Copy image, Copy text, again and again, when the desktop refuses: a message each time, never a crash.
    [Fact]
    public void A_refused_offer_is_a_message_and_the_next_copies_still_work()
    {
        SDL_Quit();
        var clipboard = new SdlClipboard(offerBitmap: true);
        for (int i = 0; i < 3; i++)
        {
            var e = Assert.Throws<InvalidOperationException>(() => clipboard.SetData(CornerPng(), "image/png"));
            Assert.StartsWith("the desktop clipboard refused the picture: ", e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.Throws<InvalidOperationException>(() => clipboard.SetText("text"));
        }
        Assert.Equal(0, SdlClipboard.LiveOffers);
    }
}
