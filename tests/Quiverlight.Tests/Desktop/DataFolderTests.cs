/*
 * Exercises the data folder partly in process, through DataFolderLock, and partly by running the
 * executable with DesktopProcess, then checks the exit code, stderr and what is left on disk.
 * xUnit builds a new instance for each test case, so each gets its own temporary folder, which Env
 * also names as the XDG data place of the started programs. The exit codes told apart here are 2
 * for an unusable folder or a bad command line, 3 for a folder another game holds, and 0 for
 * success. The test with two games needs an X display and returns early, counted as passed, when
 * there is none.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quiverlight.Desktop;
using Xunit.Abstractions;

namespace Quiverlight.Tests.Desktop;

/// <summary>The data folder as the real executable uses it: one game per folder, clear errors, a screenshot that only reads.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly ITestOutputHelper mOutput;
    private readonly string mTemp = Path.Combine(Path.GetTempPath(), "quiverlight-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests(ITestOutputHelper output)
    {
        mOutput = output;
        Directory.CreateDirectory(mTemp);
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file that is still held or may not be deleted must not
        // fail a test whose checks passed.
        try { Directory.Delete(mTemp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A null display serves the runs that open no window. With a display, SDL is pinned to x11 so
    /// that it uses that X server.
    /// </summary>
    private Dictionary<string, string?> Env(string? display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["SDL_VIDEO_DRIVER"] = display == null ? null : "x11",
        ["XDG_DATA_HOME"] = Path.Combine(mTemp, "xdg"),
        ["QUIVERLIGHT_DEBUG_INPUT"] = null,
    };

    /// <summary>
    /// Sorted, so two listings are equal exactly when the folder holds the same paths. Changed
    /// contents do not show here; they need a comparison of bytes.
    /// </summary>
    private static string[] Listing(string dir) => Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().ToArray();

    [Fact]
    public void ASecondLockOnTheSameFolderIsRefusedUntilTheFirstIsReleased()
    {
        using (var first = DataFolderLock.TryAcquire(mTemp, out bool running, out _))
        {
            Assert.NotNull(first);
            Assert.False(running);
            // Null alone could stand for any failure to lock; the out flag is what tells that a
            // running game is the reason.
            Assert.Null(DataFolderLock.TryAcquire(mTemp, out bool second, out _));
            Assert.True(second);
        }
        using var again = DataFolderLock.TryAcquire(mTemp, out bool stillRunning, out _);
        Assert.NotNull(again);
        Assert.False(stillRunning);
        // The lock is on the folder itself: nothing is written into it.
        Assert.Empty(Directory.GetFileSystemEntries(mTemp));
    }

    // A browser or file manager the game starts lives on after it; it must not keep the folder locked.
    [Fact]
    public void A_program_the_game_started_does_not_keep_the_folder_locked()
    {
        // The child below is the Unix program sleep, so on Windows the test ends here and checks
        // nothing.
        if (OperatingSystem.IsWindows()) return;
        Process child;
        // The child starts while the lock is held and outlives this block. After it, our own hold
        // is gone but the child still runs, so a lock handle it had inherited would make the next
        // TryAcquire fail.
        using (var held = DataFolderLock.TryAcquire(mTemp, out _, out string problem))
        {
            Assert.True(held != null, problem);
            child = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        }
        try
        {
            using var next = DataFolderLock.TryAcquire(mTemp, out bool running, out _);
            Assert.False(running, "the child inherited the lock");
            Assert.NotNull(next);
        }
        finally
        {
            // In the finally block, so that a failed check does not leave the child sleeping out
            // its 60 seconds.
            child.Kill();
            child.WaitForExit();
            child.Dispose();
        }
    }

    public static TheoryData<string> BadFolders()
    {
        // FILE is a placeholder: this static member cannot know the temporary folder of the
        // instance that will run the case. The cases are a plain file, a folder below a plain
        // file, a name of 300 characters where common file systems stop at 255, and a path in
        // /proc, where no folder can be made.
        var data = new TheoryData<string>();
        data.Add("FILE");
        data.Add("FILE/sub");
        data.Add(new string('x', 300));
        data.Add("/proc/quiverlight-data");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void ABadDataFolderIsAOneLineErrorWithExitTwo(string folder)
    {
        string file = Path.Combine(mTemp, "FILE");
        File.WriteAllText(file, "a file");
        // Both FILE cases become absolute paths here, and /proc is absolute already; only the
        // 300-character name still lacks a leading slash and is put under the temporary folder by
        // the next line.
        folder = folder.Replace("FILE", file);
        if (!folder.StartsWith('/')) folder = Path.Combine(mTemp, folder);

        foreach (var args in new[]
                 {
                     new[] { "--data-dir", folder },
                     new[] { "--screenshot", "Title", Path.Combine(mTemp, "t.png"), "--data-dir", folder },
                 })
        {
            // A screenshot of a folder that is not there shows the defaults; only what cannot be a folder fails.
            if (args[0] == "--screenshot" && folder.StartsWith("/proc/", StringComparison.Ordinal)) continue;
            var result = DesktopProcess.Run(args, Env(null));
            mOutput.WriteLine(result.Stderr);
            Assert.Equal(2, result.ExitCode);
            Assert.StartsWith("Quiverlight: cannot use the data folder ", result.Stderr);
            // Only the final newline is trimmed, so a stack trace or a second message would make
            // more than one line and fail.
            Assert.Single(result.Stderr.TrimEnd('\n').Split('\n'));
            Assert.Equal("a file", File.ReadAllText(file));
        }
    }

    [Theory]
    [InlineData("--screenshot", "Title", "--data-dir")]
    [InlineData("--data-dir", "--lang", "en")]
    [InlineData("--lang", "--data-dir", "x")]
    public void AnOptionWhereAValueBelongsIsAMissingValue(params string[] args)
    {
        var result = DesktopProcess.Run(args, Env(null));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Usage:", result.Stderr);
        // Taken as a value, --data-dir in the first case would be the name of the picture to
        // write.
        Assert.False(File.Exists("--data-dir"));
    }

    [Fact]
    public void AScreenshotOnlyReadsTheDataFolder()
    {
        string missing = Path.Combine(mTemp, "missing");
        var result = DesktopProcess.Run(new[] { "--screenshot", "Title", Path.Combine(mTemp, "a.png"), "--data-dir", missing }, Env(null));
        Assert.Equal(0, result.ExitCode);
        Assert.False(Directory.Exists(missing));

        // A store in rollback-journal mode is neither converted to WAL nor given side files.
        string data = Path.Combine(mTemp, "data");
        Directory.CreateDirectory(data);
        // Pooling is off so that disposing the connection really closes the database file; a
        // pooled one would stay open while the executable reads it and its bytes are compared.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "settings.db"), Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value); INSERT INTO kv VALUES ('NormalMilliSeconds', 1, 187);";
            cmd.ExecuteNonQuery();
        }
        var before = Listing(data);
        var bytes = File.ReadAllBytes(Path.Combine(data, "settings.db"));
        result = DesktopProcess.Run(new[] { "--screenshot", "Title", Path.Combine(mTemp, "b.png"), "--data-dir", data }, Env(null));
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(before, Listing(data));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, "settings.db")));

        // An unreadable store is reported on stderr (the log is there before the store) and left where it is.
        File.WriteAllText(Path.Combine(data, "settings.db"), new string('#', 5000));
        result = DesktopProcess.Run(new[] { "--screenshot", "Title", Path.Combine(mTemp, "c.png"), "--data-dir", data }, Env(null));
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("KeyValueStore: cannot read", result.Stderr);
        // The earlier listing still applies, because overwriting settings.db changed its contents
        // and not its name. An equal listing shows that the store was not moved aside and no log
        // or side file was added.
        Assert.Equal(before, Listing(data));
    }

    [Fact]
    public void ASecondGameOnTheSameFolderIsRefusedAndTheFirstRunsOn()
    {
        using XvfbDisplay? xvfb = XvfbDisplay.TryStart();
        string? display = xvfb?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            mOutput.WriteLine("skipped: neither Xvfb nor a DISPLAY is available");
            return;
        }
        string data = Path.Combine(mTemp, "data");
        // A damaged store: what the first game finds reaches its log file.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.db"), new string('#', 5000));

        // The 480 frames keep the first game alive while the second starts and is refused; after
        // them it ends by itself, so its exit code can be checked too.
        using var first = DesktopProcess.Start(new[] { "--exit-after-frames", "480", "--data-dir", data }, Env(display));
        string log = Path.Combine(data, "logs", "quiverlight.log");
        var wait = Stopwatch.StartNew();
        // The second game may start only once the first has the folder, or it could win the lock
        // itself. The renderer line in the log is the sign of that; after 30 seconds the loop just
        // ends and the checks below decide.
        while (wait.Elapsed < TimeSpan.FromSeconds(30) && !(File.Exists(log) && File.ReadAllText(log).Contains("DesktopHost: renderer")))
            Thread.Sleep(50);

        var second = DesktopProcess.Run(new[] { "--exit-after-frames", "1", "--data-dir", data }, Env(display));
        Assert.Equal(3, second.ExitCode);
        Assert.Equal("Quiverlight: the game is already running with the data folder " + data + "\n", second.Stderr);

        Assert.True(first.WaitForExit(60_000));
        string firstErr = first.StandardError.ReadToEnd();
        mOutput.WriteLine(firstErr);
        Assert.Equal(0, first.ExitCode);
        Assert.Contains("moved the damaged store aside", firstErr);
        Assert.Contains("moved the damaged store aside", File.ReadAllText(log));
        Assert.Single(Directory.GetFiles(data, "settings.db.damaged-*"));
    }
}
