using System.Globalization;
using System.Text;
using System.Text.Json;
using Quiverlight.App;

namespace Quiverlight.History;

/// <summary>
/// The player's history of every mode as files for a spreadsheet or a script: the plays and the days as
/// CSV (one file each), or both in one JSON document. Columns and names are described in the README.
/// </summary>
public static class HistoryExport
{
    public static readonly GameMode[] Modes = { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };

    public const string PlaysHeader = "mode,played_at_utc,played_at_local,result,score_ms,attempt1_ms,attempt2_ms,attempt3_ms,new_best";
    public const string DaysHeader = "mode,date,plays,successes,best_ms,median_ms";

    /// <summary>The name of the days file that goes with the plays file <paramref name="playsFile"/>: "x.csv" → "x-days.csv".</summary>
    public static string DaysFileFor(string playsFile)
    {
        string dir = Path.GetDirectoryName(playsFile) ?? "";
        return Path.Combine(dir, Path.GetFileNameWithoutExtension(playsFile) + "-days" + Path.GetExtension(playsFile));
    }

    /// <summary>One line per play, every mode, oldest first within a mode.</summary>
    public static string PlaysCsv()
    {
        var sb = new StringBuilder(PlaysHeader).Append('\n');
        foreach (var mode in Modes)
        {
            foreach (var e in HistoryStore.Load(mode).entries)
            {
                var attempts = e.attempts ?? Array.Empty<int>();
                sb.Append(HistoryStore.ModeKey(mode)).Append(',')
                  .Append(UtcText(e)).Append(',')
                  .Append(LocalText(e)).Append(',')
                  .Append(ResultText(e.result)).Append(',')
                  .Append(e.result == HistoryResult.Success ? Num(e.score) : "");
                for (int i = 0; i < 3; i++) sb.Append(',').Append(i < attempts.Length ? Num(attempts[i]) : "");
                sb.Append(',').Append(e.best ? "true" : "false").Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>One line per day played, every mode, oldest first within a mode.</summary>
    public static string DaysCsv()
    {
        var sb = new StringBuilder(DaysHeader).Append('\n');
        foreach (var mode in Modes)
        {
            foreach (var d in HistoryStore.Load(mode).days)
            {
                bool any = d.successCount > 0;
                sb.Append(HistoryStore.ModeKey(mode)).Append(',')
                  .Append(DateText(d.dateKey)).Append(',')
                  .Append(Num(d.playCount)).Append(',')
                  .Append(Num(d.successCount)).Append(',')
                  .Append(any ? Num(d.best) : "").Append(',')
                  .Append(any ? Num(d.median) : "").Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>Every mode with its best time, its plays and its days, in the CSV files' terms.</summary>
    public static string Json()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("app", "Quiverlight");
            w.WriteNumber("version", 1);
            w.WriteStartArray("modes");
            foreach (var mode in Modes)
            {
                var state = HistoryStore.Load(mode);
                w.WriteStartObject();
                w.WriteString("mode", HistoryStore.ModeKey(mode));
                int best = HistoryController.BestOf(mode);
                if (SaveData.HasRecord(best)) w.WriteNumber("best_ms", best);
                else w.WriteNull("best_ms");
                w.WriteNumber("lifetime_plays", state.lifetimePlayCount);
                w.WriteNumber("lifetime_successes", state.lifetimeSuccessCount);
                w.WriteStartArray("plays");
                foreach (var e in state.entries)
                {
                    w.WriteStartObject();
                    WriteTextOrNull(w, "played_at_utc", UtcText(e));
                    WriteTextOrNull(w, "played_at_local", LocalText(e));
                    w.WriteString("result", ResultText(e.result));
                    if (e.result == HistoryResult.Success) w.WriteNumber("score_ms", e.score);
                    else w.WriteNull("score_ms");
                    w.WriteStartArray("attempts_ms");
                    foreach (int a in e.attempts ?? Array.Empty<int>()) w.WriteNumberValue(a);
                    w.WriteEndArray();
                    w.WriteBoolean("new_best", e.best);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("days");
                foreach (var d in state.days)
                {
                    bool any = d.successCount > 0;
                    w.WriteStartObject();
                    w.WriteString("date", DateText(d.dateKey));
                    w.WriteNumber("plays", d.playCount);
                    w.WriteNumber("successes", d.successCount);
                    if (any) { w.WriteNumber("best_ms", d.best); w.WriteNumber("median_ms", d.median); }
                    else { w.WriteNull("best_ms"); w.WriteNull("median_ms"); }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Writes <paramref name="file"/>: a ".json" file gets the JSON document, any other the plays as CSV
    /// with the days beside it (<see cref="DaysFileFor"/>). Returns the files written; throws the IO error.
    /// </summary>
    public static IReadOnlyList<string> WriteFile(string file)
    {
        string full = Path.GetFullPath(file);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (string.Equals(Path.GetExtension(full), ".json", StringComparison.OrdinalIgnoreCase))
        {
            WriteWhole(full, Json());
            return new[] { full };
        }
        string days = DaysFileFor(full);
        WriteWhole(full, PlaysCsv());
        WriteWhole(days, DaysCsv());
        return new[] { full, days };
    }

    /// <summary>
    /// The settings screen's export: the plays and days CSV and the JSON document, named by the date, into
    /// <paramref name="folder"/>. Returns the files written; throws the IO error.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string folder, DateTime localNow)
    {
        Directory.CreateDirectory(folder);
        string stem = Path.Combine(folder, "Quiverlight history " + localNow.ToString("yyyy-MM-dd HHmmss", CultureInfo.InvariantCulture));
        var written = new List<string>(WriteFile(stem + ".csv"));
        written.AddRange(WriteFile(stem + ".json"));
        return written;
    }

    // Written beside and moved over, so a failure never leaves half a file under the name.
    private static void WriteWhole(string file, string text)
    {
        string temp = file + ".part";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, file, overwrite: true);
    }

    private static void WriteTextOrNull(Utf8JsonWriter w, string name, string text)
    {
        if (text.Length == 0) w.WriteNull(name);
        else w.WriteString(name, text);
    }

    public static string ResultText(HistoryResult result) => result switch
    {
        HistoryResult.Success => "success",
        HistoryResult.FalseStart => "false_start",
        HistoryResult.Miss => "miss",
        _ => "unknown",
    };

    /// <summary>ISO 8601 in UTC; empty for a play whose time is not known.</summary>
    private static string UtcText(HistoryEntry e)
        => e.timeUnknown ? "" : HistoryStore.Epoch.AddMilliseconds(e.timeMs).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>ISO 8601 in the local time of the play, with its offset; empty when not known.</summary>
    private static string LocalText(HistoryEntry e)
    {
        if (e.timeUnknown) return "";
        var offset = TimeSpan.FromMinutes(e.utcOffsetMinutes);
        var local = new DateTimeOffset(HistoryStore.Epoch.AddMilliseconds(e.timeMs).Ticks, TimeSpan.Zero).ToOffset(offset);
        return local.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
    }

    private static string DateText(int dateKey)
        => string.Create(CultureInfo.InvariantCulture, $"{dateKey / 10000:0000}-{dateKey / 100 % 100:00}-{dateKey % 100:00}");

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
