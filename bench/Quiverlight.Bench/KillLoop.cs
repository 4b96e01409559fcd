/*
 * Drives the game through rounds of start, play and kill, and compares the plays found in its
 * database before and after each kill. Run leads the loop: WaitForWindow finds the window, Click
 * plays through Xdotool, CountPlays reads settings.db while the game still runs, and Reopen checks
 * the file once the process is gone. The data folder carries over between rounds, so the counts
 * build up and each start depends on what the last kill left. The totals decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quiverlight.Tests.Desktop;

namespace Quiverlight.Bench;

/// <summary>
/// The real game on one data folder, played by clicks (xdotool) and killed with SIGKILL at random moments,
/// then reopened: the store must pass SQLite's integrity check and hold every play that was saved before
/// the kill. Also checks the folder lock is released by the kill (the next start succeeds).
/// Uses DISPLAY when set (e.g. a private Xvfb), else starts its own Xvfb.
/// </summary>
public static class KillLoop
{
    // Window coordinates of the 540 x 960 window: the Start button, the one-shot card, and a point that is both
    // inside the big target and on the result panel's Retry button.
    private static readonly (int X, int Y) Start = (270, 566);
    private static readonly (int X, int Y) OneShot = (270, 350);
    private static readonly (int X, int Y) PlayOrRetry = (270, 520);
    // "No, thanks" of the question about cards for other apps, asked once on a fresh data folder.
    private static readonly (int X, int Y) NoThanks = (168, 680);

    public static int Run(int runs, int seed)
    {
        if (!File.Exists("/usr/bin/xdotool")) { Console.Error.WriteLine("killloop: xdotool is not installed"); return 1; }
        XvfbDisplay? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            xvfb = XvfbDisplay.TryStart();
            if (xvfb == null) { Console.Error.WriteLine("killloop: Xvfb is not installed"); return 1; }
            display = xvfb.Display;
        }
        var random = new Random(seed);
        string temp = Path.Combine(Path.GetTempPath(), "quiverlight-killloop-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(temp, "data");
        int lost = 0, integrityFailures = 0, refusedStarts = 0, secondRefused = 0, secondAccepted = 0;
        long maxWal = 0;
        // Total plays in the store after the last reopening. The store is cumulative, so a run's
        // own plays are the difference: 12 after a run that began with 5 puts 7 into saved.
        int previous = 0;
        var saved = new List<int>();
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEO_DRIVER"] = "x11", ["XDG_DATA_HOME"] = Path.Combine(temp, "xdg") };
            for (int run = 0; run < runs; run++)
            {
                using var game = DesktopProcess.Start(new[] { "--data-dir", data }, env);
                if (!WaitForWindow(data, game, out string window))
                {
                    // Standard error is read to its end only for a game that has exited; on a live
                    // one ReadToEnd would block until the stream closed.
                    string err = game.HasExited ? game.StandardError.ReadToEnd() : "";
                    refusedStarts++;
                    Console.WriteLine($"run {run + 1}: the game did not come up (exit {(game.HasExited ? game.ExitCode : -1)}): {err.Trim()}");
                    try { game.Kill(); } catch (InvalidOperationException) { }
                    continue;
                }
                if (run == 0)
                {
                    Click(window, NoThanks);
                    Thread.Sleep(400);
                }
                Click(window, Start);
                Thread.Sleep(400);
                Click(window, OneShot);
                if (run % 5 == 0)
                {
                    // A second window on the same folder while the first plays: refused, and the first goes on.
                    var second = DesktopProcess.Run(new[] { "--data-dir", data }, env, timeoutMs: 30_000);
                    bool refused = second.ExitCode == 3 && second.Stderr.Contains("already running", StringComparison.Ordinal);
                    if (refused) secondRefused++; else secondAccepted++;
                    Console.WriteLine($"run {run + 1}: a second game on the folder exited {second.ExitCode}: {second.Stderr.Trim()}");
                }
                // Kill somewhere between the first seconds of a countdown and a few plays in.
                var killAt = TimeSpan.FromMilliseconds(random.Next(2000, 30000));
                var clock = Stopwatch.StartNew();
                // The time is checked between clicks, so the kill comes a little after killAt: a
                // last pause of up to 259 ms and one more click can still follow. A game that
                // exits by itself ends the loop early.
                while (clock.Elapsed < killAt && !game.HasExited)
                {
                    Thread.Sleep(random.Next(60, 260));
                    Click(window, PlayOrRetry);
                }
                // Counted while the game is still running, over a read-only connection. A play
                // committed between this count and the kill is missing from before and shows up
                // only in after.
                int before = CountPlays(data, readOnly: true);
                // The size has to be taken before Reopen, which opens the database read-write:
                // SQLite normally folds the log into the main file and deletes it when the last
                // connection closes.
                long wal = FileSize(Path.Combine(data, "settings.db-wal"));
                maxWal = Math.Max(maxWal, wal);
                game.Kill();
                // Kill only sends the signal; the wait makes sure the process and its file locks
                // are gone before the database is opened.
                game.WaitForExit();

                var (ok, after) = Reopen(data);
                if (!ok) integrityFailures++;
                // Only a drop counts as loss. From 12 before the kill, 11 after gives 1 missing;
                // 13 after gives -1, clamped to 0, since the extra play was saved after the count.
                int missing = Math.Max(0, before - after);
                lost += missing;
                saved.Add(after - previous);
                previous = after;
                Console.WriteLine($"run {run + 1}: killed after {killAt.TotalSeconds:0.0} s, plays saved before the kill {before}, after reopening {after}, " +
                                  $"integrity {(ok ? "ok" : "FAILED")}, -wal {wal / 1024.0:0.0} KB");
            }
            var damaged = Directory.GetFileSystemEntries(data, "settings.db.damaged-*").Length;
            string log = string.Join("\n", Directory.GetFiles(Path.Combine(data, "logs")).Select(File.ReadAllText));
            int unreadable = CountOf(log, "could not be read");
            Console.WriteLine();
            Console.WriteLine($"killloop: {runs} runs killed with SIGKILL, {previous} plays saved in all ({saved.Sum() / (double)Math.Max(1, runs):0.0} per run), " +
                              $"{lost} plays lost, {integrityFailures} failed integrity checks, {damaged} stores moved aside, {unreadable} unreadable histories, " +
                              $"{refusedStarts} starts that did not come up, largest -wal at a kill {maxWal / 1024.0:0.0} KB; " +
                              $"second games on the same folder: {secondRefused} refused, {secondAccepted} not refused");
            return lost == 0 && integrityFailures == 0 && damaged == 0 && refusedStarts == 0 && secondAccepted == 0 ? 0 : 1;
        }
        finally
        {
            xvfb?.Dispose();
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Polls with 50 ms pauses until xdotool lists a window of the game's process titled exactly
    /// Quiverlight; blank output means none yet. It gives up after 30 seconds or once the game
    /// exits, leaving window empty. Of several ids the first is taken.
    /// </summary>
    private static bool WaitForWindow(string data, Process game, out string window)
    {
        window = "";
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
        {
            string id = Xdotool("search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Quiverlight$").Trim();
            if (id.Length > 0)
            {
                window = id.Split('\n')[0];
                // One more frame or two so the title screen is up.
                Thread.Sleep(300);
                return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }

    private static void Click(string window, (int X, int Y) at)
        => Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture), "click", "1");

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
        using var p = Process.Start(psi)!;
        // The output is drained before the wait, as a child blocked on a full output pipe would
        // never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static SqliteConnection Open(string data, bool readOnly)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // would stay open into the next run of the game.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(data, "settings.db"),
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        c.Open();
        return c;
    }

    // Plays recorded over all modes, from the committed history texts.
    private static int CountPlays(string data, bool readOnly)
    {
        if (!File.Exists(Path.Combine(data, "settings.db"))) return 0;
        using var c = Open(data, readOnly);
        using var cmd = c.CreateCommand();
        // The escape makes the underscore literal, where LIKE would otherwise let it match any
        // character. Keys containing .unreadable are left out, so their plays don't enter the
        // total.
        cmd.CommandText = "SELECT value FROM kv WHERE key LIKE 'HistoryV2\\_%' ESCAPE '\\' AND key NOT LIKE '%.unreadable%'";
        using var r = cmd.ExecuteReader();
        int plays = 0;
        while (r.Read())
        {
            using var doc = JsonDocument.Parse(r.GetString(0));
            plays += doc.RootElement.GetProperty("lifetimePlayCount").GetInt32();
        }
        return plays;
    }

    private static (bool Ok, int Plays) Reopen(string data)
    {
        // A kill before the database was created leaves nothing to check and counts as intact with
        // 0 plays.
        if (!File.Exists(Path.Combine(data, "settings.db"))) return (true, 0);
        string result;
        using (var c = Open(data, readOnly: false))
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA integrity_check";
            // SQLite answers with the single row ok for a sound database and with descriptions of
            // the problems otherwise, so the first value is enough to tell.
            result = cmd.ExecuteScalar() as string ?? "";
        }
        return (result == "ok", CountPlays(data, readOnly: false));
    }

    private static long FileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private static int CountOf(string text, string what)
    {
        int n = 0;
        // Searching on from i + 1 lets matches overlap: aa is found twice in aaa.
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
