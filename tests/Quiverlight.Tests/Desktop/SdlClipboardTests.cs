using System.Runtime.InteropServices;
using Quiverlight.Desktop;
using Xunit.Abstractions;
using static SDL.SDL3;

namespace Quiverlight.Tests.Desktop;

/// <summary>The real desktop clipboard under a private X server; skipped where there is none.</summary>
public sealed class SdlClipboardTests
{
    private readonly ITestOutputHelper mOutput;

    public SdlClipboardTests(ITestOutputHelper output) { mOutput = output; }

    // SDL reads the process's own environment, not the runtime's copy of it.
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [Fact]
    public void A_png_and_a_text_go_onto_the_X_clipboard_and_come_back()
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
            var clipboard = new SdlClipboard();
            var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3, 0, 255 };
            clipboard.SetData(png, "image/png");
            Assert.True(SDL_HasClipboardData("image/png"));
            Assert.Equal(png, SdlClipboard.GetData("image/png"));

            // A later offer replaces the first one and frees it.
            var second = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 9 };
            clipboard.SetData(second, "image/png");
            Assert.Equal(second, SdlClipboard.GetData("image/png"));

            clipboard.SetText("231 ms — top 12%\nクイバーライト");
            Assert.Equal("231 ms — top 12%\nクイバーライト", clipboard.GetText());
        }
        finally
        {
            SDL_Quit();
        }
    }
}
