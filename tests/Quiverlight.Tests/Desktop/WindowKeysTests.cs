/*
 * Starts the real game four times on one data folder and checks what the keyboard does and what
 * survives from one start to the next. xdotool sends keys and reads window sizes, the game's log
 * file tells which screen is open, and its stderr shows the input it received. The starts build on
 * each other: the first leaves a window of 600 × 900, the second quits in fullscreen, the third
 * leaves fullscreen, resizes and is killed, and the fourth must find that last size. Waiting is
 * done by polling with deadlines, since the window manager and the game work at their own pace.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quiverlight.Tests.Platform;
using Xunit.Abstractions;

namespace Quiverlight.Tests.Desktop;

/// <summary>
/// The real window under a private X server with a window manager (openbox), driven by the keyboard
/// alone through xdotool: the title, fullscreen, quitting, and the window's size at the next start.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class WindowKeysTests : IDisposable
{
    private readonly ITestOutputHelper mOutput;
    private readonly TempFolder mTemp = new();

    public WindowKeysTests(ITestOutputHelper output)
    {
        mOutput = output;
    }

    public void Dispose()
    {
        mTemp.Dispose();
    }

    [Fact]
    public void Keys_alone_open_the_modes_go_back_toggle_fullscreen_and_quit_and_the_size_is_kept()
    {
        using XvfbDisplay? xvfb = XvfbDisplay.TryStart();
        // xprop is not asked for here, because RootHasWm copes without it. Returning early counts
        // as a pass, with the reason in the output.
        if (xvfb == null || !OnPath("xdotool") || !OnPath("openbox"))
        {
            mOutput.WriteLine("skipped: needs Xvfb, xdotool and openbox");
            return;
        }
        string display = xvfb.Display;
        // Disposed in reverse order, so the window manager ends before the X server it is
        // connected to.
        using var wm = StartWindowManager(display);
        // The four starts share this folder; a fresh one per start would lose the kept size and
        // ask the first question again.
        string dataDir = mTemp.File("data");

        using (var game = new Game(display, dataDir, mOutput))
        {
            string window = game.Window();
            // xdotool sends keys to the focused window, so the game must have the focus first;
            // --sync waits until the window is active.
            Tool(display, "windowactivate", "--sync", window);
            // Portrait, within nine tenths of the 1024 px screen's height.
            var start = Size(display, window);
            Note($"window {window} at start: {start}");
            // Nine tenths of 1024 is 921.6, so at most 922 after rounding. The ratio check asks
            // for 9:16 with room for whole pixels: 518 × 922 gives 518 × 16 / 922 ≈ 8.99.
            Assert.InRange(start.H, 854, 922);
            Assert.InRange(start.W * 16.0 / start.H, 8.9, 9.1);

            // A first start asks about the cards for the maker's apps: Tab shows the focus on its main
            // answer, Shift+Tab moves to "No, thanks", Enter answers.
            Key(display, "Tab");
            Key(display, "shift+Tab");
            Key(display, "Return");
            // Wait for the answer to take effect: the next Return is meant for the title and would
            // otherwise reach the question.
            game.WaitForLog("AdConsentDialog: app cards declined");

            Key(display, "Return");
            game.WaitForLog("UIController: SelectGameMode");
            Note("Enter on the title: " + game.LastLine("UIController: SelectGameMode"));
            Key(display, "Escape");
            // The title may already be in the log from the start, so only an entry behind
            // SelectGameMode proves that Escape went back.
            game.WaitForLog("UIController: Title", after: "UIController: SelectGameMode");
            Note("Escape: " + game.LastLine("UIController: Title"));

            Key(display, "F11");
            // 1280 × 1024 is the whole screen of the private X server.
            Assert.True(WaitForSize(display, window, (1280, 1024)), "F11 did not cover the screen: " + Size(display, window));
            Note($"F11: {Size(display, window)}");
            Key(display, "F11");
            Assert.True(WaitForSize(display, window, start), "F11 again did not restore the window: " + Size(display, window));
            Note($"F11 again: {Size(display, window)}");

            Tool(display, "windowsize", window, "600", "900");
            Assert.True(WaitForSize(display, window, (600, 900)), "the window was not resized");
            Note($"resized to {Size(display, window)}");
            Key(display, "ctrl+q");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "Ctrl+Q did not quit");
            Note($"Ctrl+Q: exited with {game.ExitCode}");
            // Lines starting with "input " are the debug trace switched on in Game; they are left
            // out so that the message shows the real errors.
            Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + ":\n" + string.Join("\n", game.Stderr.Split('\n').Where(l => !l.StartsWith("input ", StringComparison.Ordinal))));
            // No pointer press in the trace shows that the keys alone did all of the above.
            Assert.DoesNotContain("input PointerDown", game.Stderr);
        }

        using (var again = new Game(display, dataDir, mOutput))
        {
            string window = again.Window();
            // The window is shown once it stands where it stood; give the window manager a moment.
            Assert.True(WaitForSize(display, window, (600, 900)), "the size was not kept: " + Size(display, window));
            Note($"next start: {Size(display, window)}");
            Tool(display, "windowactivate", "--sync", window);
            // Quit in fullscreen: the next start is fullscreen, and leaving it gives back the kept window.
            Key(display, "alt+Return");
            Assert.True(WaitForSize(display, window, (1280, 1024)), "Alt+Enter did not cover the screen: " + Size(display, window));
            Note($"Alt+Enter: {Size(display, window)}");
            Key(display, "ctrl+q");
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(10)), "Ctrl+Q did not quit the second time");
        }

        using (var third = new Game(display, dataDir, mOutput))
        {
            string window = third.Window();
            // The window comes up covering the screen, yet 600 × 900 must still be stored beside
            // the fullscreen state: F11 below goes back to it.
            Assert.True(WaitForSize(display, window, (1280, 1024)), "fullscreen was not kept: " + Size(display, window));
            Note($"start after quitting in fullscreen: {Size(display, window)}");
            Tool(display, "windowactivate", "--sync", window);
            Key(display, "F11");
            Assert.True(WaitForSize(display, window, (600, 900)), "leaving fullscreen lost the kept size: " + Size(display, window));
            Note($"F11: {Size(display, window)}");
            // A game that is killed keeps what changed a moment before.
            Tool(display, "windowsize", window, "620", "930");
            Assert.True(WaitForSize(display, window, (620, 930)), "the window was not resized");
            // Gives the game time to store the new size while running, since the kill leaves it no
            // chance to do so on the way out.
            Thread.Sleep(1000);
            third.Kill();
            Note($"resized to (620, 930), then killed");
        }

        using (var fourth = new Game(display, dataDir, mOutput))
        {
            string window = fourth.Window();
            Assert.True(WaitForSize(display, window, (620, 930)), "a killed game lost its size: " + Size(display, window));
            Note($"start after the kill: {Size(display, window)}");
        }
    }

    private void Note(string line) => mOutput.WriteLine(line);

    /// <summary>
    /// Looks for the plain file name in the folders of PATH. An unset PATH counts as empty, and
    /// empty entries are skipped so that they do not turn into the current folder.
    /// </summary>
    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>
    /// Ties a helper process to a using block, so it ends even when an assertion throws. The wait
    /// is limited to five seconds to keep a stuck process from hanging the tests.
    /// </summary>
    private sealed class Killing(Process process) : IDisposable
    {
        public void Dispose()
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    private static IDisposable StartWindowManager(string display)
    {
        var psi = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        // The output is thrown away, but it has to be read: a full pipe would block openbox.
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // Openbox names itself on the root window once it manages the screen.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Ends as soon as either sign of a running window manager shows, or after ten seconds.
        // Running out of time is no error here; the window checks later would fail instead.
        while (DateTime.UtcNow < deadline && !Tool(display, "search", "--name", "^Openbox$").Contains('\n') && !RootHasWm(display))
            Thread.Sleep(100);
        return new Killing(p);
    }

    /// <summary>
    /// Window managers following the desktop conventions set this property on the root window, and
    /// xprop then prints a window id. If xprop cannot be started, a second's pause takes the place
    /// of the check, and true ends the caller's loop.
    /// </summary>
    private static bool RootHasWm(string display)
    {
        var psi = new ProcessStartInfo("xprop") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-root", "_NET_SUPPORTING_WM_CHECK" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        try
        {
            using var p = Process.Start(psi)!;
            string o = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return o.Contains("window id", StringComparison.Ordinal);
        }
        catch (System.ComponentModel.Win32Exception) { Thread.Sleep(1000); return true; }
    }

    /// <summary>
    /// Runs xdotool to its end and returns what it printed, such as window ids one per line. The
    /// exit code is not looked at, so callers judge by the output or by the window's later state.
    /// </summary>
    private static string Tool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }

    /// <summary>A key as the keyboard sends it to the focused window, then a moment for the game's next frames.</summary>
    private static void Key(string display, string key)
    {
        // Lifts modifiers still held down for the time of the key, so that a plain Return does not
        // arrive as a combination.
        Tool(display, "key", "--clearmodifiers", key);
        Thread.Sleep(250);
    }

    /// <summary>
    /// The --shell form prints lines such as WIDTH=600 and HEIGHT=900. If either is missing the
    /// result is (-1, -1), which equals no expected size, so WaitForSize just tries again.
    /// </summary>
    private static (int W, int H) Size(string display, string window)
    {
        string o = Tool(display, "getwindowgeometry", "--shell", window);
        var w = Regex.Match(o, @"^WIDTH=(\d+)", RegexOptions.Multiline);
        var h = Regex.Match(o, @"^HEIGHT=(\d+)", RegexOptions.Multiline);
        return w.Success && h.Success
            ? (int.Parse(w.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture))
            : (-1, -1);
    }

    /// <summary>
    /// Resizing goes through the window manager and is not done when the request returns, hence the
    /// polling. False after ten seconds leaves the failure message to the caller, which adds the
    /// size it finds then.
    /// </summary>
    private static bool WaitForSize(string display, string window, (int W, int H) size)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (Size(display, window) == size) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>The game on its own data folder, its input printed to stderr (so a mouse event would show).</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process mProcess;
        private readonly string mDisplay;
        private readonly string mLog;
        private readonly StringBuilder mStderr = new();

        public Game(string display, string dataDir, ITestOutputHelper output)
        {
            mDisplay = display;
            mLog = Path.Combine(dataDir, "logs", "quiverlight.log");
            // The dotnet command sets this variable to its own path, so the game runs on the same
            // host as the tests. Unset or empty falls back to the dotnet found on PATH.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(DesktopProcess.DllPath());
            foreach (string a in new[] { "--data-dir", dataDir, "--lang", "en" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            // Together with the removal below, this keeps the window on the private X server when
            // the tests run inside a Wayland session.
            psi.Environment["SDL_VIDEO_DRIVER"] = "x11";
            psi.Environment.Remove("WAYLAND_DISPLAY");
            // Placed beside the data folder, so the user's own data directory is not used.
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(dataDir, "..", "xdg");
            psi.Environment["QUIVERLIGHT_DEBUG_INPUT"] = "1";
            psi.Environment.Remove("QUIVERLIGHT_LEADERBOARD");
            mProcess = Process.Start(psi)!;
            mProcess.OutputDataReceived += (_, _) => { };
            // Called on another thread while the test reads Stderr, so both take the lock. Null
            // marks the end of the stream.
            mProcess.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (mStderr) mStderr.AppendLine(e.Data);
            };
            mProcess.BeginOutputReadLine();
            mProcess.BeginErrorReadLine();
        }

        public string Stderr { get { lock (mStderr) return mStderr.ToString(); } }

        /// <summary>
        /// Only valid once the process has ended; call WaitForExit first, because reading it
        /// earlier throws.
        /// </summary>
        public int ExitCode => mProcess.ExitCode;

        /// <summary>
        /// Returns the id of the first visible window titled exactly Quiverlight, trying for 30
        /// seconds. The anchors keep out windows that merely contain the name.
        /// </summary>
        public string Window()
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (DateTime.UtcNow < deadline)
            {
                string id = Tool(mDisplay, "search", "--onlyvisible", "--name", "^Quiverlight$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                if (id.Length > 0)
                {
                    // The first frames, so keys reach a drawn title.
                    Thread.Sleep(1500);
                    return id;
                }
                Thread.Sleep(200);
            }
            throw new Xunit.Sdk.XunitException("the game window never appeared");
        }

        /// <summary>
        /// The file does not exist until the game has written to it, so a missing log reads as
        /// empty and the callers go on polling.
        /// </summary>
        private string LogText() => File.Exists(mLog) ? File.ReadAllText(mLog) : "";

        public void WaitForLog(string text, string? after = null)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (DateTime.UtcNow < deadline)
            {
                string log = LogText();
                int from = after == null ? 0 : log.IndexOf(after, StringComparison.Ordinal);
                // While the after text is missing, from is -1 and the loop goes on. Once found,
                // the search starts behind it: the 28 characters of "UIController: SelectGameMode"
                // at 500 mean a start at 528. Without after, a match anywhere in the log counts.
                if (from >= 0 && log.IndexOf(text, from + (after?.Length ?? 0), StringComparison.Ordinal) >= 0) return;
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"the log never said '{text}':\n{LogText()}");
        }

        /// <summary>
        /// Used for notes only, so a missing line gives an empty string and not a failure.
        /// </summary>
        public string LastLine(string text)
            => LogText().Split('\n').LastOrDefault(l => l.Contains(text, StringComparison.Ordinal))?.Trim() ?? "";

        public bool WaitForExit(TimeSpan timeout) => mProcess.WaitForExit((int)timeout.TotalMilliseconds);

        /// <summary>SIGKILL: nothing of the game's own shutdown runs.</summary>
        public void Kill()
        {
            mProcess.Kill(entireProcessTree: true);
            mProcess.WaitForExit(5000);
        }

        public void Dispose()
        {
            // After a normal exit or Kill there is nothing left to stop; this is for a game still
            // running when an assertion fails, which would otherwise hold on to the data folder.
            try { if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            mProcess.WaitForExit(5000);
            mProcess.Dispose();
        }
    }
}
