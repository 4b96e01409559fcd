/*
 * Runs the built executable with --export against data folders made here and checks its files,
 * exit codes and error text. PlayedFolder writes a known history through the game's own stores,
 * the child process exports it, and HistoryPlays reads the same folder back in the CSV's terms for
 * comparison. Both helpers swap the static Services and clear the HistoryStore cache around their
 * work, so the order of those calls matters. The remaining tests cover an empty folder, a missing
 * one and an output path that cannot be written.
 */
using System.Globalization;
using System.Text.Json;
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Desktop;

/// <summary>The executable's --export: a data folder's history as CSV or JSON, the folder left as it was.</summary>
[Collection("Services")]
public sealed class ExportCommandTests : IDisposable
{
    /// <summary>
    /// Holds both the data folders and the exported files of one test, and goes away with them in
    /// Dispose.
    /// </summary>
    private readonly Quiverlight.Tests.Platform.TempFolder mFolder = new();
    private string Temp => mFolder.Path;

    public void Dispose() => mFolder.Dispose();

    private Dictionary<string, string?> Env() => DesktopProcess.HeadlessEnv(Temp);

    /// <summary>
    /// A data folder with plays of every kind over two days in Tokyo time: successes, a new best, a false
    /// start, a miss, three in a row whole and broken off, and a play migrated from a version that kept no time.
    /// </summary>
    private string PlayedFolder()
    {
        var data = Path.Combine(Temp, "played");
        Directory.CreateDirectory(data);
        TestServices.UseDefaults();
        var tokyo = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
        // 14:59:00.250 UTC is 23:59:00.250 on 14 June at +9 hours. Two minutes later it is 00:01
        // on 15 June there but still 14 June in UTC, which shows whether days are counted in local
        // time.
        var clock = new ManualClock(new DateTime(2026, 6, 14, 14, 59, 0, 250, DateTimeKind.Utc), tokyo);
        Services.Clock = clock;
        var store = new SqliteKeyValueStore(Path.Combine(data, "settings.db"));
        Services.Store = store;
        // The cache is static, so entries loaded from an earlier store must go before this one is
        // used.
        HistoryStore.ClearCache();
        // The old format is a bare list of scores, so this play has no time and comes out with
        // blank time columns.
        store.SetIntArray(HistoryStore.LegacyKey(GameMode.Random), new[] { 410 });
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 251, null, true);
        clock.Advance(TimeSpan.FromMinutes(2)); // past midnight in Tokyo: a second day
        HistoryStore.Add(GameMode.Normal, HistoryResult.FalseStart, 0, null, false);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 240, null, true);
        HistoryStore.Add(GameMode.Random, HistoryResult.Miss, 0, null, false);
        HistoryStore.Add(GameMode.ThreeTimes, HistoryResult.Success, 250, new[] { 203, 250, 296 }, true);
        HistoryStore.Add(GameMode.ThreeTimes, HistoryResult.FalseStart, 0, new[] { 210 }, false);
        // Bests are saved apart from the history. Random gets none, and the JSON test relies on
        // that.
        SaveData.NormalMilliSeconds = 240;
        SaveData.ThreeTimesMilliSeconds = 250;
        // The database is closed before the folder is handed out, as the tests then read its bytes
        // and let another process open it.
        store.Dispose();
        HistoryStore.ClearCache();
        TestServices.UseDefaults();
        return data;
    }

    /// <summary>The plays as the history itself holds them, read back from the folder, in the CSV's terms.</summary>
    private static List<string[]> HistoryPlays(string data)
    {
        TestServices.UseDefaults();
        // Opened read-only because the CSV test calls this between its two snapshots of the
        // database, which must be equal.
        using var store = new SqliteKeyValueStore(Path.Combine(data, "settings.db"), readOnly: true);
        Services.Store = store;
        HistoryStore.ClearCache();
        var rows = new List<string[]>();
        // Rows follow the export's own mode order and then the stored order, since the tests
        // compare by position.
        foreach (var mode in HistoryExport.Modes)
            foreach (var e in HistoryStore.Load(mode).entries)
            {
                // Plays outside three-in-a-row carry no attempts, and a broken-off run has fewer
                // than three; the missing ones become blank columns.
                var a = e.attempts ?? Array.Empty<int>();
                rows.Add(new[]
                {
                    HistoryStore.ModeKey(mode),
                    e.timeUnknown ? "" : DateTimeOffset.FromUnixTimeMilliseconds(e.timeMs).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                    e.timeUnknown ? "" : DateTimeOffset.FromUnixTimeMilliseconds(e.timeMs).ToOffset(TimeSpan.FromMinutes(e.utcOffsetMinutes)).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
                    HistoryExport.ResultText(e.result),
                    e.result == HistoryResult.Success ? e.score.ToString(CultureInfo.InvariantCulture) : "",
                    a.Length > 0 ? a[0].ToString(CultureInfo.InvariantCulture) : "",
                    a.Length > 1 ? a[1].ToString(CultureInfo.InvariantCulture) : "",
                    a.Length > 2 ? a[2].ToString(CultureInfo.InvariantCulture) : "",
                    e.best ? "true" : "false",
                });
            }
        HistoryStore.ClearCache();
        TestServices.UseDefaults();
        return rows;
    }

    /// <summary>
    /// Splitting at each comma is enough because the expected fields contain none. Blank fields are
    /// kept, so column positions hold.
    /// </summary>
    private static List<string[]> Rows(string file, string header)
    {
        var lines = File.ReadAllLines(file);
        Assert.Equal(header, lines[0]);
        return lines.Skip(1).Select(l => l.Split(',')).ToList();
    }

    [Fact]
    public void The_csv_holds_one_row_per_play_of_the_history_and_one_per_day_and_leaves_the_folder_alone()
    {
        var data = PlayedFolder();
        // Taken before the export, to show at the end that the run left the database unchanged
        // byte for byte.
        var before = File.ReadAllBytes(Path.Combine(data, "settings.db"));
        // The "out" folder is not created here, so the export has to make it.
        var file = Path.Combine(Temp, "out", "plays.csv");
        var result = DesktopProcess.Run(new[] { "--export", file, "--data-dir", data }, Env());
        Assert.True(result.ExitCode == 0, result.Stderr);

        var plays = Rows(file, HistoryExport.PlaysHeader);
        Assert.Equal(HistoryPlays(data), plays);
        // What the fixture played, as a reader of the file sees it.
        Assert.Equal(7, plays.Count);
        Assert.Equal(new[] { "normal", "2026-06-14T14:59:00.250Z", "2026-06-14T23:59:00.250+09:00", "success", "251", "", "", "", "true" }, plays[0]);
        // Three normal plays fill rows 0 to 2, so the migrated random play is row 3, its miss row
        // 4 and the three-in-a-row plays rows 5 and 6.
        Assert.Equal(new[] { "random", "", "", "success", "410", "", "", "", "false" }, plays[3]);
        Assert.Equal(new[] { "three_times", "2026-06-14T15:01:00.250Z", "2026-06-15T00:01:00.250+09:00", "success", "250", "203", "250", "296", "true" }, plays[5]);
        // Columns 3 to 7 are the result, the score and the three attempts: the false start keeps
        // its one attempt of 210 but has no score.
        Assert.Equal(new[] { "false_start", "", "210", "", "" }, plays[6][3..8]);

        var days = Rows(Path.Combine(Temp, "out", "plays-days.csv"), HistoryExport.DaysHeader);
        Assert.Equal(new[] { "normal", "2026-06-14", "1", "1", "251", "251" }, days[0]);
        // The second day has two plays, the false start and the 240, but one success, so both time
        // columns show 240.
        Assert.Equal(new[] { "normal", "2026-06-15", "2", "1", "240", "240" }, days[1]);
        // A miss counts as a play without a success and leaves the times blank. The migrated play
        // has no time and is not counted in this day.
        Assert.Contains(new[] { "random", "2026-06-15", "1", "0", "", "" }, days);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "settings.db")));
    }

    [Fact]
    public void The_json_holds_every_mode_with_its_best_plays_and_days()
    {
        var data = PlayedFolder();
        var file = Path.Combine(Temp, "history.json");
        var result = DesktopProcess.Run(new[] { "--export", file, "--data-dir", data }, Env());
        Assert.True(result.ExitCode == 0, result.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var modes = doc.RootElement.GetProperty("modes").EnumerateArray().ToArray();
        Assert.Equal(new[] { "normal", "random", "three_times" }, modes.Select(m => m.GetProperty("mode").GetString()));
        Assert.Equal(240, modes[0].GetProperty("best_ms").GetInt32());
        // Null although the history holds a random success of 410: the fixture saved no best for
        // this mode.
        Assert.Equal(JsonValueKind.Null, modes[1].GetProperty("best_ms").ValueKind);
        var expected = HistoryPlays(data);
        // Flattened mode by mode, which gives the same order as HistoryPlays, so index i means the
        // same play in both lists.
        var all = modes.SelectMany(m => m.GetProperty("plays").EnumerateArray().Select(p => (Mode: m.GetProperty("mode").GetString(), Play: p))).ToList();
        Assert.Equal(expected.Count, all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var (mode, p) = all[i];
            Assert.Equal(expected[i][0], mode);
            Assert.Equal(expected[i][3], p.GetProperty("result").GetString());
            Assert.Equal(expected[i][4], p.GetProperty("score_ms").ValueKind == JsonValueKind.Null ? "" : p.GetProperty("score_ms").GetInt32().ToString(CultureInfo.InvariantCulture));
            // The JSON lists only the attempts made, so the blank columns are dropped first: 210
            // and two blanks compare as 210.
            Assert.Equal(string.Join(",", expected[i][5..8].Where(a => a.Length > 0)), string.Join(",", p.GetProperty("attempts_ms").EnumerateArray().Select(a => a.GetInt32())));
        }
        Assert.Equal(2, modes[0].GetProperty("days").GetArrayLength());
    }

    [Fact]
    public void A_folder_without_plays_exports_the_headers_alone()
    {
        // The folder exists but holds no database, which counts as an empty history and not as an
        // error.
        var data = Path.Combine(Temp, "fresh");
        Directory.CreateDirectory(data);
        var file = Path.Combine(Temp, "none.csv");
        var result = DesktopProcess.Run(new[] { "--export", file, "--data-dir", data }, Env());
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(new[] { HistoryExport.PlaysHeader }, File.ReadAllLines(file));
        Assert.Equal(new[] { HistoryExport.DaysHeader }, File.ReadAllLines(Path.Combine(Temp, "none-days.csv")));
    }

    [Fact]
    public void A_data_folder_that_is_not_there_is_an_error_not_an_empty_history()
    {
        var file = Path.Combine(Temp, "plays.csv");
        // Nothing creates "typo", so a mistyped path must end in exit code 2, with neither an
        // output file nor the folder itself made.
        var result = DesktopProcess.Run(new[] { "--export", file, "--data-dir", Path.Combine(Temp, "typo") }, Env());
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("there is no data folder", result.Stderr);
        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(Path.Combine(Temp, "typo")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_fails_with_exit_code_1()
    {
        var data = Path.Combine(Temp, "fresh");
        Directory.CreateDirectory(data);
        // A file stands where the folder would be.
        File.WriteAllText(Path.Combine(Temp, "taken"), "");
        // The path runs through a plain file, so its folder cannot be created. This is exit code
        // 1, apart from the 2 for a missing data folder.
        var result = DesktopProcess.Run(new[] { "--export", Path.Combine(Temp, "taken", "plays.csv"), "--data-dir", data }, Env());
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("could not export", result.Stderr);
    }
}
