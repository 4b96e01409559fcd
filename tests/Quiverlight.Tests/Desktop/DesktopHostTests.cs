/*
 * Runs the desktop program through DesktopProcess and judges it by exit code, output and the files
 * it leaves; only the side-bar test calls its code directly. Each test case has its own temporary
 * folder, and IsolatedEnv keeps the caller's display and home out of the run. The window tests
 * start a private Xvfb and, when no usable display is found, log a skip and return, which counts
 * as passed. Exit code 1 stands for a missing display and 2 for a bad command line or setting.
 */
using System.Buffers.Binary;
using Xunit.Abstractions;

namespace Quiverlight.Tests.Desktop;

/// <summary>The real executable: a window under a private X server, headless screenshots, and its command line.</summary>
public sealed class DesktopHostTests : IDisposable
{
    private readonly ITestOutputHelper mOutput;
    private readonly string mTemp = Path.Combine(Path.GetTempPath(), "quiverlight-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopHostTests(ITestOutputHelper output)
    {
        mOutput = output;
        Directory.CreateDirectory(mTemp);
    }

    public void Dispose()
    {
        // Best effort, so that a file still in use does not fail a test that has passed.
        try { Directory.Delete(mTemp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>No display of the caller's and no writes into the user's home.</summary>
    private Dictionary<string, string?> IsolatedEnv(string? display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["SDL_VIDEO_DRIVER"] = display == null ? null : "x11",
        ["XDG_DATA_HOME"] = Path.Combine(mTemp, "xdg"),
        ["QUIVERLIGHT_DEBUG_INPUT"] = null,
        ["QUIVERLIGHT_LEADERBOARD"] = null,
    };

    // A 1000 px wide window around a 540 px picture: bars of 230 px on each side.
    [Theory]
    [InlineData(10f, 0f)]      // left bar: the picture's left edge
    [InlineData(230f, 0f)]
    [InlineData(500f, 270f)]
    [InlineData(769f, 539f)]
    [InlineData(990f, 539f)]   // right bar: the picture's right edge
    public void A_press_in_a_side_bar_lands_on_the_nearest_edge_of_the_picture(float windowX, float pictureX)
    {
        // The left bar is subtracted and the result held within 0 to 539: 500 gives 270, 10 gives
        // -220 and so 0, and 990 gives 760 and so 539, the last pixel and not the width of 540.
        Assert.Equal(pictureX, Quiverlight.Desktop.DesktopHost.ToPictureX(windowX, 230, 540));
    }

    [Fact]
    public void WindowPresentsFramesAndExits()
    {
        using XvfbDisplay? xvfb = XvfbDisplay.TryStart();
        // If Xvfb does not start, the caller's own display will do, since nothing below depends on
        // the window's size.
        string? display = xvfb?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            mOutput.WriteLine("skipped: neither Xvfb nor a DISPLAY is available");
            return;
        }
        // Neither "data" nor "nested" exists yet, so the game has to create the whole path, which
        // the last check confirms.
        string dataDir = Path.Combine(mTemp, "data", "nested");

        var result = DesktopProcess.Run(new[] { "--exit-after-frames", "5", "--data-dir", dataDir }, IsolatedEnv(display));

        mOutput.WriteLine(result.Stdout + result.Stderr);
        Assert.False(result.TimedOut);
        Assert.Equal(0, result.ExitCode);
        // The first frame is presented; later ones only when something on the title changed.
        var presented = System.Text.RegularExpressions.Regex.Match(result.Stdout, @"ran 5 frames, presented (\d+)");
        Assert.True(presented.Success, result.Stdout);
        // The count depends on what changed on the title, so only its bounds are fixed: the first
        // frame at least, and no more than the 5 that ran.
        Assert.InRange(int.Parse(presented.Groups[1].Value), 1, 5);
        Assert.Contains("first-frame-ms:", result.Stdout);
        Assert.True(Directory.Exists(dataDir));
    }

    [Fact]
    public void The_window_opens_at_the_size_it_kept_while_the_store_opens_beside_it()
    {
        using XvfbDisplay? xvfb = XvfbDisplay.TryStart();
        // Unlike the test above, this one does not fall back to the caller's display: a window
        // manager there could resize the window, and the size is what is checked.
        if (xvfb == null)
        {
            mOutput.WriteLine("skipped: Xvfb is not available");
            return;
        }
        string dataDir = Path.Combine(mTemp, "kept");
        Directory.CreateDirectory(dataDir);
        // The using statement closes the store before the executable starts, so the placement is
        // on disk and the file is free. Its 600 and 1000 are the size looked for in the log.
        using (var store = new Quiverlight.Platform.SqliteKeyValueStore(Path.Combine(dataDir, Quiverlight.Desktop.Program.StoreFileName)))
            new Quiverlight.Desktop.WindowPlacement("", 40, 30, 600, 1000, false, false).Save(store);

        var result = DesktopProcess.Run(new[] { "--exit-after-frames", "3", "--data-dir", dataDir }, IsolatedEnv(xvfb.Display));

        mOutput.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
        string log = File.ReadAllText(Path.Combine(dataDir, Quiverlight.Desktop.Program.LogFolderName, "quiverlight.log"));
        mOutput.WriteLine(log);
        Assert.Contains("in a 600 x 1000 px window", log);
    }

    [Fact]
    public void WithoutADisplayItExplainsAndExitsWithOne()
    {
        var env = IsolatedEnv(null);
        // IsolatedEnv(null) names no driver, which would leave the choice to SDL. Forcing x11
        // makes it need an X display, and there is none.
        env["SDL_VIDEO_DRIVER"] = "x11";

        var result = DesktopProcess.Run(new[] { "--data-dir", Path.Combine(mTemp, "d") }, env);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("display", result.Stderr, StringComparison.OrdinalIgnoreCase);
        // .NET begins each stack trace line with these spaces and "at", so this shows that the
        // user gets an explanation and not an exception dump.
        Assert.DoesNotContain("   at ", result.Stderr);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void ScreenshotWritesA540By960Png(string lang)
    {
        // The folder "shots" is not created here; the run must make it before it can write the
        // picture.
        string file = Path.Combine(mTemp, "shots", "title.png");

        var result = DesktopProcess.Run(new[] { "--lang", lang, "--screenshot", "Title", file }, IsolatedEnv(null));

        Assert.True(result.ExitCode == 0, result.Stderr);
        byte[] png = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // A PNG has 8 signature bytes, then the length and type of its IHDR chunk, 4 bytes each.
        // The width therefore starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(540, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
        Assert.Equal(960, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
    }

    [Fact]
    public void UnknownScreenshotStepListsTheValidOnes()
    {
        string file = Path.Combine(mTemp, "nope.png");

        var result = DesktopProcess.Run(new[] { "--screenshot", "NoSuchStep", file }, IsolatedEnv(null));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("NoSuchStep", result.Stderr);
        // Title stands for the list of valid steps, which must come with the name that was
        // refused.
        Assert.Contains("Title", result.Stderr);
        Assert.False(File.Exists(file));
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--lang", "fr")]
    [InlineData("--lang")]
    [InlineData("--screenshot", "Title")]
    [InlineData("--exit-after-frames", "0")]
    [InlineData("--leaderboard", "ftp://example.org")]
    [InlineData("--leaderboard", "localhost:5000")]
    [InlineData("--leaderboard")]
    [InlineData("--seed-sample", "0")]
    [InlineData("--seed-sample", "many")]
    public void BadCommandLinesPrintUsageAndExitWithTwo(params string[] args)
    {
        // The cases cover an unknown option, a missing or unsupported value, counts that are zero
        // or no number, and leaderboard addresses that are not http or https, a bare host and port
        // among them.
        var result = DesktopProcess.Run(args, IsolatedEnv(null));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Usage:", result.Stderr);
    }

    [Fact]
    public void A_leaderboard_variable_that_is_no_address_is_refused_by_name()
    {
        var env = IsolatedEnv(null);
        env["QUIVERLIGHT_LEADERBOARD"] = "not a url";
        // The command line itself is valid, so the refusal can only come from the variable, and
        // the message must name it.
        var result = DesktopProcess.Run(new[] { "--seed-sample", "1", "--data-dir", mTemp }, env);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("QUIVERLIGHT_LEADERBOARD must be an http:// or https:// address", result.Stderr);
    }

    [Fact]
    public async Task Seed_sample_fills_every_board_of_this_computer_with_marked_players_from_the_norm_tables()
    {
        string dataDir = Path.Combine(mTemp, "seeded");
        var result = DesktopProcess.Run(new[] { "--seed-sample", "60", "--data-dir", dataDir }, IsolatedEnv(null));
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Seeded 60 sample players on each of 6 boards", result.Stdout);

        using var store = new Quiverlight.Leaderboard.SqliteLeaderboardStore(Path.Combine(dataDir, "leaderboard.db"));
        var book = new Quiverlight.Leaderboard.LeaderboardBook(store);
        // Three modes with two boards each, the ranking and the all-time one, make the 6 boards
        // the output reports.
        foreach (var mode in new[] { Quiverlight.App.GameMode.Normal, Quiverlight.App.GameMode.Random, Quiverlight.App.GameMode.ThreeTimes })
        {
            var knots = Quiverlight.Norms.BaselineTable.KnotsOf(mode)!;
            foreach (string board in new[] { Quiverlight.App.GameModeExt.RankingId(mode), Quiverlight.App.GameModeExt.AllTimeRankingId(mode) })
            {
                var page = await book.TopAsync(board, 100, null, null);
                Assert.Equal(60, page.Total);
                // The knots come from the norm table of the mode; its first and last are the
                // bounds for each seeded score.
                Assert.All(page.Entries, e => Assert.InRange(e.Score, knots[0], knots[^1]));
                var names = await book.NamesAsync(page.Entries.Select(e => e.PlayerId).ToList());
                Assert.All(names.Players, p => Assert.StartsWith("Sample player ", p.Name));
            }
        }
    }
}
