using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quiverlight.App;
using Quiverlight.Share;
using Xunit.Abstractions;

namespace Quiverlight.Tests.Desktop;

/// <summary>Timing tests that must not share the machine with the rest of the suite.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

/// <summary>
/// The real window under a private X server, played by a robot that watches the target's pixel on the
/// screen and clicks through the X test extension after a fixed delay.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class RobotPlayerTests : IDisposable
{
    private readonly ITestOutputHelper mOutput;
    private readonly string mTemp = Path.Combine(Path.GetTempPath(), "quiverlight-robot-" + Guid.NewGuid().ToString("N"));

    public RobotPlayerTests(ITestOutputHelper output)
    {
        mOutput = output;
        Directory.CreateDirectory(mTemp);
    }

    public void Dispose()
    {
        try { Directory.Delete(mTemp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_robot_reacting_at_once_is_a_false_start_and_one_200_ms_later_scores_the_next_frame()
    {
        using XvfbDisplay? xvfb = XvfbDisplay.TryStart();
        if (xvfb == null || !Robot.Available())
        {
            mOutput.WriteLine("skipped: needs Xvfb, xdotool, libX11 and libXtst");
            return;
        }

        var instant = PlayOnce(xvfb.Display, delayMs: 0, "instant");
        mOutput.WriteLine($"robot 0 ms: {instant.Line}");
        Assert.Equal("Anticipation", instant.Outcome);
        Assert.Equal(0, instant.Submitted);

        // The faked click's way through the X server to the game only ever adds to the measured time, by a
        // few milliseconds when the machine is busy: the closest of up to three plays shows the figure's own error.
        double closest = double.PositiveInfinity;
        for (int i = 0; i < 3 && closest > 202.0; i++)
        {
            var human = PlayOnce(xvfb.Display, delayMs: 200, "human" + i);
            mOutput.WriteLine($"robot 200 ms: {human.Line}");
            Assert.Equal("Success", human.Outcome);
            // 13 frames at 60 per second, give or take the frames' start times by a millisecond or so; a frame
            // that takes over 16 ms to draw and present makes it 14.
            Assert.InRange(human.ScoreMs, 214, 234);
            closest = Math.Min(closest, human.MeasuredMs);
        }
        Assert.InRange(closest, 198.0, 202.0);
    }

    private sealed record Play(string Line, string Outcome, int ScoreMs, double MeasuredMs, int Submitted);

    private Play PlayOnce(string display, int delayMs, string name)
    {
        string dataDir = Path.Combine(mTemp, name);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(DesktopProcess.DllPath());
        foreach (string a in new[] { "--data-dir", dataDir, "--lang", "en" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["SDL_VIDEO_DRIVER"] = "x11";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(mTemp, "xdg");

        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) mOutput.WriteLine("game: " + e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var (wx, wy, ww, wh) = Robot.FindWindow(display);
            using var robot = new Robot(display);
            // Canvas units to window pixels: the portrait window shows a 640 unit wide canvas across its width.
            float scale = ww / SafeAreaUtil.ReferenceWidth;
            (int X, int Y) At(float cx, float cy) => (wx + (int)MathF.Round(ww / 2f + cx * scale), wy + (int)MathF.Round(wh / 2f - cy * scale));

            Thread.Sleep(1500); // the first frames
            // A first start asks about the cards for the maker's apps; "No, thanks" keeps the screens as they are.
            robot.Click(At(-120, -281));
            Thread.Sleep(300);
            robot.Click(At(0, -100));  // Start
            Thread.Sleep(500);
            robot.Click(At(0, 150));   // the one-shot card, first of the mode column
            // A point on the big target's face, clear of the countdown digits.
            var watch = At(135, -10);
            uint accent = Rgb(CardPalette.Accent);
            Assert.True(robot.WaitForColour(watch, accent, TimeSpan.FromSeconds(12)), "the target never appeared");
            if (delayMs > 0)
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalMilliseconds < delayMs) { }
            }
            robot.Click(watch);

            string log = Path.Combine(dataDir, "logs", "quiverlight.log");
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (DateTime.UtcNow < deadline)
            {
                if (File.Exists(log))
                {
                    string text = File.ReadAllText(log);
                    var m = Regex.Match(text, @"GameController: Normal (\w+) score (\d+) ms, measured ([\d.]+|NaN) ms");
                    if (m.Success)
                    {
                        double measured = m.Groups[3].Value == "NaN" ? double.NaN : double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                        int queued = Regex.Matches(text, "ScoreSubmitter: ").Count;
                        return new Play(m.Value, m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), measured, queued);
                    }
                }
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException("the play was never logged");
        }
        finally
        {
            try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            game.WaitForExit(5000);
        }
    }

    private static uint Rgb(Quiverlight.Engine.Graphics.Color c)
        => ((uint)Quiverlight.Engine.Graphics.Color.ToByte(c.R) << 16) | ((uint)Quiverlight.Engine.Graphics.Color.ToByte(c.G) << 8) | Quiverlight.Engine.Graphics.Color.ToByte(c.B);

    /// <summary>Eyes and a finger on the X server: one pixel read with XGetImage, clicks through XTest.</summary>
    private sealed class Robot : IDisposable
    {
        private const string X11 = "libX11.so.6";
        private const string Xtst = "libXtst.so.6";
        private readonly IntPtr mDisplay;
        private readonly nuint mRoot;

        [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
        [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
        [DllImport(X11)] private static extern nuint XGetPixel(IntPtr image, int x, int y);
        [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);
        [DllImport(X11)] private static extern int XFlush(IntPtr display);
        [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
        [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

        private const int ZPixmap = 2;

        public Robot(string display)
        {
            mDisplay = XOpenDisplay(display);
            if (mDisplay == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
            mRoot = XDefaultRootWindow(mDisplay);
        }

        public static bool Available()
        {
            {
                if (!NativeLibrary.TryLoad(X11, out var a) || !NativeLibrary.TryLoad(Xtst, out var b)) return false;
                NativeLibrary.Free(a);
                NativeLibrary.Free(b);
                return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                    .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));
            }
        }

        /// <summary>The window's top left corner on the screen and its size.</summary>
        public static (int X, int Y, int W, int H) FindWindow(string display)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (DateTime.UtcNow < deadline)
            {
                var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (string a in new[] { "search", "--name", "^Quiverlight$", "getwindowgeometry", "--shell" }) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = display;
                using var p = Process.Start(psi)!;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(5000);
                var x = Regex.Match(output, @"^X=(\d+)", RegexOptions.Multiline);
                var y = Regex.Match(output, @"^Y=(\d+)", RegexOptions.Multiline);
                var w = Regex.Match(output, @"^WIDTH=(\d+)", RegexOptions.Multiline);
                var h = Regex.Match(output, @"^HEIGHT=(\d+)", RegexOptions.Multiline);
                if (x.Success && y.Success && w.Success && h.Success)
                    return (int.Parse(x.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(y.Groups[1].Value, CultureInfo.InvariantCulture),
                        int.Parse(w.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture));
                Thread.Sleep(200);
            }
            throw new Xunit.Sdk.XunitException("the game window never appeared");
        }

        public uint Pixel((int X, int Y) at)
        {
            IntPtr image = XGetImage(mDisplay, mRoot, at.X, at.Y, 1, 1, nuint.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) return 0;
            uint rgb = (uint)XGetPixel(image, 0, 0) & 0xFFFFFF;
            XDestroyImage(image);
            return rgb;
        }

        /// <summary>Spins on the pixel until it has <paramref name="rgb"/> (within a small tolerance).</summary>
        public bool WaitForColour((int X, int Y) at, uint rgb, TimeSpan timeout)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < timeout)
                if (Near(Pixel(at), rgb)) return true;
            return false;
        }

        private static bool Near(uint a, uint b)
        {
            for (int shift = 0; shift < 24; shift += 8)
                if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > 6) return false;
            return true;
        }

        public void Click((int X, int Y) at)
        {
            XTestFakeMotionEvent(mDisplay, -1, at.X, at.Y, 0);
            XTestFakeButtonEvent(mDisplay, 1, 1, 0);
            XTestFakeButtonEvent(mDisplay, 1, 0, 0);
            XFlush(mDisplay);
        }

        public void Dispose() => XCloseDisplay(mDisplay);
    }
}
