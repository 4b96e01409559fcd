/*
 * Checks FileLog: the line format, what is echoed to the console, rolling by size, and how it
 * behaves when the file or console cannot be used. Each test opens a log in its own temporary
 * folder, writes lines, and reads the files or a StringWriter back. The current file and its
 * numbered older files are found through CurrentPath and RolledPath, where 1 is the most recent.
 */
using Quiverlight.Platform;

namespace Quiverlight.Tests.Platform;

public class FileLogTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's log files.
    /// </summary>
    private readonly TempFolder mFolder = new();

    public void Dispose() => mFolder.Dispose();

    [Fact]
    public void Every_line_goes_to_the_file_and_only_warnings_and_errors_to_the_console()
    {
        var console = new StringWriter();
        using (var log = new FileLog(mFolder.Path, console: console))
        {
            log.Write(LogLevel.Info, "HistoryStore: 読み込み完了");
            log.Write(LogLevel.Warning, "KeyValueStore: w");
            log.Write(LogLevel.Error, "RankingService: e");
        }

        var lines = File.ReadAllLines(Path.Combine(mFolder.Path, "quiverlight.log"));
        Assert.Equal(3, lines.Length);
        // The level is padded to five characters, which is why INFO and WARN are followed by two
        // spaces and ERROR by one.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  HistoryStore: 読み込み完了$", lines[0]);
        Assert.Contains(" WARN  KeyValueStore: w", lines[1]);
        Assert.Contains(" ERROR RankingService: e", lines[2]);
        // The echo repeats the file's lines whole, ending in "\n" on each platform.
        Assert.Equal(lines[1] + "\n" + lines[2] + "\n", console.ToString());
    }

    [Fact]
    public void LargeLog_Rolls_KeepingOnlyAFewFiles()
    {
        // Each line takes 79 bytes: 23 for the time, 7 for the level and spaces, 48 for the
        // message and 1 for the line end. At most six fit in 500 bytes, so 200 lines roll many
        // times over.
        using var log = new FileLog(mFolder.Path, maxBytes: 500, keepFiles: 2, console: TextWriter.Null);
        for (int i = 0; i < 200; i++) log.Write(LogLevel.Info, "line " + i.ToString("D3") + new string('.', 40));

        Assert.True(File.Exists(log.CurrentPath));
        Assert.True(File.Exists(log.RolledPath(1)));
        Assert.True(File.Exists(log.RolledPath(2)));
        Assert.False(File.Exists(log.RolledPath(3)));
        foreach (var path in new[] { log.CurrentPath, log.RolledPath(1), log.RolledPath(2) })
            Assert.InRange(new FileInfo(path).Length, 1, 500);

        // The newest line is in the current file, and the rolled files hold the lines just before it, in order.
        var current = File.ReadAllLines(log.CurrentPath);
        var previous = File.ReadAllLines(log.RolledPath(1));
        Assert.Contains("line 199", current[^1]);
        static int Number(string line) => int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"line (\d{3})").Groups[1].Value);
        var lastOfPrevious = Number(previous[^1]);
        var firstOfCurrent = Number(current[0]);
        // Consecutive numbers across the two files show that no line was lost or repeated at the
        // roll.
        Assert.Equal(lastOfPrevious + 1, firstOfCurrent);
    }

    [Fact]
    public void UnwritableFolder_NeverThrows_AndStillEchoes()
    {
        // A plain file stands where the parent folder should be, so creating the log folder fails
        // whatever rights the user has.
        var blocker = mFolder.File("blocker");
        File.WriteAllText(blocker, "x");
        var console = new StringWriter();
        using var log = new FileLog(Path.Combine(blocker, "logs"), console: console);

        log.Write(LogLevel.Info, "first");
        log.Write(LogLevel.Info, "second");

        var text = console.ToString();
        // Info lines normally stay off the console; here they appear because the file cannot take
        // them.
        Assert.Contains("first", text);
        Assert.Contains("second", text);
        Assert.Contains("FileLog: cannot write", text);
    }

    [Fact]
    public void BrokenConsole_NeverThrows()
    {
        var console = new StringWriter();
        console.Dispose();
        using var log = new FileLog(mFolder.Path, console: console);
        log.Write(LogLevel.Info, "still logged");
        // The log is still open, so the line must have reached the file by the time Write
        // returned.
        Assert.Contains("still logged", File.ReadAllText(log.CurrentPath));
    }

    [Fact]
    public void ConcurrentWriters_LoseAndTearNoLines()
    {
        // The 800 lines take at most 41 bytes each, about 33 kB in all. That forces rolls at 4096
        // bytes during the parallel writes, yet stays far below 50 files, so none is deleted.
        using (var log = new FileLog(mFolder.Path, maxBytes: 4096, keepFiles: 50, console: TextWriter.Null))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 100; i++) log.Write(LogLevel.Info, $"t{t} n{i} end");
            });
        }

        var lines = Directory.GetFiles(mFolder.Path, "quiverlight*.log").SelectMany(File.ReadAllLines).ToList();
        Assert.Equal(800, lines.Count);
        Assert.All(lines, l => Assert.EndsWith(" end", l));
        // Cuts off the time and level, leaving "t3 n42 end", which is unique to one write; 800
        // distinct values mean none was doubled or mixed.
        Assert.Equal(800, lines.Select(l => l[(l.IndexOf(" t", StringComparison.Ordinal) + 1)..]).Distinct().Count());
    }

    [Fact]
    public void AfterDispose_WritesAreIgnored()
    {
        var log = new FileLog(mFolder.Path, console: TextWriter.Null);
        log.Write(LogLevel.Info, "before");
        log.Dispose();
        log.Write(LogLevel.Info, "after");
        Assert.DoesNotContain("after", File.ReadAllText(log.CurrentPath));
    }

    [Fact]
    public void ALineLongerThanTheRollSizeIsCutToFit()
    {
        using var log = new FileLog(mFolder.Path, maxBytes: 300, keepFiles: 1, console: TextWriter.Null);
        // Each 'é' is two bytes in UTF-8, so this message is about 20,000 bytes against a limit of
        // 300.
        log.Write(LogLevel.Warning, "long " + new string('é', 10_000));
        // Finds no room beside the cut line, which pushes that line into RolledPath(1).
        log.Write(LogLevel.Info, "after");

        foreach (var path in new[] { log.CurrentPath, log.RolledPath(1) })
            Assert.InRange(new FileInfo(path).Length, 1, 300);
        // Cut at a whole character, so the file stays valid UTF-8.
        var rolled = File.ReadAllBytes(log.RolledPath(1));
        // The second decoder throws on invalid bytes, so half a character at the cut would fail
        // here.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(rolled), new System.Text.UTF8Encoding(false, true).GetString(rolled));
        Assert.EndsWith("…\n", System.Text.Encoding.UTF8.GetString(rolled));
        Assert.Contains("after", File.ReadAllText(log.CurrentPath));
    }

    [Fact]
    public void LogFilesAreReadableByTheUserAlone()
    {
        if (OperatingSystem.IsWindows()) return;
        // Does not exist yet, so the log itself creates it and its mode is the log's own choice.
        var folder = Path.Combine(mFolder.Path, "logs");
        using var log = new FileLog(folder, console: TextWriter.Null);
        log.Write(LogLevel.Info, "x");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log.CurrentPath));
    }
}
