using System.Buffers;
using System.Text.Json;
using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.History;

/// <summary>
/// The play history of every mode: the last plays, one aggregate per local day and lifetime counters.
/// A mode's state is loaded on first use (or read ahead by <see cref="Preload"/>), kept for the rest of the
/// process and written whole after every change. Main thread only.
/// </summary>
public static class HistoryStore
{
    public const int SchemaVersion = 1;
    public const int LogCapacity = 60;
    public const int TodayScoreCapacity = 2000;
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private const int MinScoreMs = 1;
    private const int MaxScoreMs = 9999;

    /// <summary>A stored date this many days or more past the clock is taken as wrong, not as a clock set back.</summary>
    private const int FarFutureDays = 2;

    private static readonly Dictionary<GameMode, HistoryState> sCache = new();

    // One buffer and writer for every save: a full state is about 90 KB, too big to build anew each play.
    private static readonly ArrayBufferWriter<byte> sSaveBuffer = new(128 * 1024);
    private static Utf8JsonWriter? sSaveWriter;

    private static HistoryWriter? sWriter;

    // States read ahead on a worker, taken by the first Load of their mode; a new generation drops them.
    private static readonly object sPreloadGate = new();
    private static readonly Dictionary<GameMode, HistoryState> sPreloaded = new();
    private static int sPreloadGeneration;

    /// <summary>
    /// Whether saves reach the store on a thread of their own (the game: the frame of a play does not wait for
    /// the disk) or at once. The state in memory changes at once either way; <see cref="Flush"/> waits for the
    /// store.
    /// </summary>
    public static bool WriteBehind
    {
        get => sWriter != null;
        set
        {
            if (value == (sWriter != null)) return;
            if (value) sWriter = new HistoryWriter();
            else { sWriter!.Flush(); sWriter = null; }
        }
    }

    /// <summary>Saves handed to the writer and not yet in the store.</summary>
    internal static int WritesWaiting => sWriter?.Waiting ?? 0;

    /// <summary>Returns once every save is in the store (before quitting, or reading the store directly).</summary>
    public static void Flush() => sWriter?.Flush();

    /// <summary>
    /// Reads and parses every mode's stored history on a worker, and runs the serialiser once, so the first
    /// play or history screen of the run finds both ready instead of doing that work in its frame. A text that
    /// cannot be read is left to <see cref="Load"/>, which keeps it aside.
    /// </summary>
    public static Task Preload()
    {
        var store = Services.Store;
        int generation;
        lock (sPreloadGate) generation = sPreloadGeneration;
        return Task.Run(() =>
        {
            try
            {
                foreach (var mode in Enum.GetValues<GameMode>())
                {
                    string key = StateKey(mode);
                    var state = store.HasKey(key) ? Parse(store.GetString(key, "")) : new HistoryState { schemaVersion = SchemaVersion };
                    if (state == null) continue;
                    Repair(state);
                    lock (sPreloadGate)
                    {
                        if (generation != sPreloadGeneration) return;
                        sPreloaded.TryAdd(mode, state);
                    }
                }
                // What the first play's save and clock reading run, once here: cold, they cost milliseconds.
                var warm = new ArrayBufferWriter<byte>(1024);
                using var writer = new Utf8JsonWriter(warm, new JsonWriterOptions { Encoder = Json.Options.Encoder, SkipValidation = true });
                JsonSerializer.Serialize(writer, new HistoryState { entries = { new HistoryEntry { attempts = new[] { 1 }, tag = "" } }, days = { new HistoryDay() }, todayScores = { 1 } }, Json.Options);
                _ = DateKeyOf(Services.Clock.LocalNow());
            }
            catch (Exception e)
            {
                // Only a head start: Load does the same work when it finds nothing here.
                Log.Warning("HistoryStore: reading ahead failed: " + e.Message);
            }
        });
    }

    private static HistoryState? TakePreloaded(GameMode mode)
    {
        lock (sPreloadGate) return sPreloaded.Remove(mode, out var state) ? state : null;
    }

    // ---- keys

    public static string ModeKey(GameMode mode) => mode switch
    {
        GameMode.Normal => "normal",
        GameMode.Random => "random",
        GameMode.ThreeTimes => "three_times",
        _ => "unknown",
    };

    public static string StateKey(GameMode mode) => "HistoryV2_" + ModeKey(mode);

    public static string LegacyKey(GameMode mode) => "History_" + mode;

    /// <summary>Where a stored text that could not be read is kept before anything replaces it.</summary>
    public static string UnreadableKey(GameMode mode) => StateKey(mode) + ".unreadable";

    // ---- loading and saving

    public static HistoryState Load(GameMode mode)
    {
        if (sCache.TryGetValue(mode, out var cached)) return cached;

        var key = StateKey(mode);
        HistoryState? state = TakePreloaded(mode);
        if (state == null && Services.Store.HasKey(key))
        {
            string text = Services.Store.GetString(key, "");
            state = Parse(text);
            if (state is null && !string.IsNullOrWhiteSpace(text))
            {
                KeepUnreadable(mode, text);
                state = Salvage(text);
            }
        }
        state ??= new HistoryState { schemaVersion = SchemaVersion };

        Repair(state);
        sCache[mode] = state;
        if (MigrateLegacy(mode, state)) Save(mode, state);
        return state;
    }

    /// <summary>A stored text as a state, or null when it is not one. Never throws: a damaged value only costs the history.</summary>
    internal static HistoryState? Parse(string? text)
    {
        try { return Json.TryDeserialize<HistoryState>(text); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            // Json already turns malformed text into null; this covers what slips past it (e.g. text that cannot be transcoded).
            return null;
        }
    }

    // The next save replaces the text: keep the original under a side key first, so a fault of this version
    // (or a damaged byte) never costs the player the whole history.
    private static void KeepUnreadable(GameMode mode, string text)
    {
        string side = UnreadableKey(mode);
        var store = Services.Store;
        if (store.HasKey(side) && store.GetString(side, "") != text)
        {
            for (int n = 2; ; n++)
            {
                string next = side + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!store.HasKey(next) || store.GetString(next, "") == text) { side = next; break; }
            }
        }
        if (store.GetString(side, "") != text) store.SetString(side, text);
        Log.Warning("HistoryStore: the stored history of " + ModeKey(mode) + " could not be read as a whole; "
                    + "the original text is kept under \"" + side + "\" and what could be read is used");
    }

    /// <summary>
    /// What can be read of a text the serialiser refused: the first JSON object (trailing bytes ignored), each
    /// entry and day on its own (a bad one is dropped, the others stay), numbers that do not fit read as 0.
    /// Null when not even an object is there.
    /// </summary>
    internal static HistoryState? Salvage(string text)
    {
        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowMultipleValues = true, MaxDepth = 64 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var state = new HistoryState();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "schemaVersion": state.schemaVersion = IntOrZero(p.Value); break;
                    case "todayDateKey": state.todayDateKey = IntOrZero(p.Value); break;
                    case "todayPlayCount": state.todayPlayCount = IntOrZero(p.Value); break;
                    case "todaySuccessCount": state.todaySuccessCount = IntOrZero(p.Value); break;
                    case "lifetimePlayCount": state.lifetimePlayCount = IntOrZero(p.Value); break;
                    case "lifetimeSuccessCount": state.lifetimeSuccessCount = IntOrZero(p.Value); break;
                    case "entries": state.entries = EachOf<HistoryEntry>(p.Value); break;
                    case "days": state.days = EachOf<HistoryDay>(p.Value); break;
                    case "todayScores":
                        if (p.Value.ValueKind == JsonValueKind.Array)
                            foreach (var v in p.Value.EnumerateArray())
                                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int score)) state.todayScores.Add(score);
                        break;
                    default:
                        (state.unknownFields ??= new()).TryAdd(p.Name, p.Value.Clone());
                        break;
                }
            }
            return state;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static int IntOrZero(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    private static List<T> EachOf<T>(JsonElement array) where T : class
    {
        var list = new List<T>();
        if (array.ValueKind != JsonValueKind.Array) return list;
        foreach (var item in array.EnumerateArray())
        {
            try
            {
                if (item.Deserialize<T>(Json.Options) is { } value) list.Add(value);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { }
        }
        return list;
    }

    public static void Save(GameMode mode, HistoryState state)
    {
        // A newer version's number stays: its fields are kept too, so the text is still of that version.
        if (state.schemaVersion < SchemaVersion) state.schemaVersion = SchemaVersion;
        // The stored layout has no nulls: an absent attempts list is an empty array, an absent tag an empty string.
        foreach (var e in state.entries)
        {
            e.attempts ??= Array.Empty<int>();
            e.tag ??= "";
        }
        sSaveBuffer.ResetWrittenCount();
        if (sSaveWriter is null) sSaveWriter = new Utf8JsonWriter(sSaveBuffer, new JsonWriterOptions { Encoder = Json.Options.Encoder, SkipValidation = true });
        else sSaveWriter.Reset(sSaveBuffer);
        JsonSerializer.Serialize(sSaveWriter, state, Json.Options);
        sSaveWriter.Flush();
        if (sWriter != null) sWriter.Write(Services.Store, StateKey(mode), sSaveBuffer.WrittenSpan);
        else Services.Store.SetStringUtf8(StateKey(mode), sSaveBuffer.WrittenSpan);
    }

    public static void Overwrite(GameMode mode, HistoryState state)
    {
        Repair(state);
        sCache[mode] = state;
        Save(mode, state);
    }

    /// <summary>Forgets the loaded states; the next Load reads the store, with every save in it.</summary>
    public static void ClearCache()
    {
        Flush();
        lock (sPreloadGate)
        {
            sPreloadGeneration++;
            sPreloaded.Clear();
        }
        sCache.Clear();
    }

    public static void DeleteAll()
    {
        // A save still on its way must not bring a deleted history back.
        Flush();
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            Services.Store.DeleteKey(StateKey(mode));
            Services.Store.DeleteKey(LegacyKey(mode));
        }
        ClearCache();
    }

    /// <summary>
    /// Fills missing lists and a bad schema number. Also drops null elements and days whose key is no calendar date,
    /// which a damaged stored text can hold and which would otherwise crash every reader.
    /// </summary>
    public static void Repair(HistoryState state)
    {
        state.entries ??= new List<HistoryEntry>();
        state.days ??= new List<HistoryDay>();
        state.todayScores ??= new List<int>();
        if (state.schemaVersion <= 0) state.schemaVersion = SchemaVersion;

        state.entries.RemoveAll(e => e is null);
        state.days.RemoveAll(d => d is null || !IsValidDateKey(d.dateKey));

        // A stored state past the limits (a damaged or foreign text) is cut to them: the newest plays stay.
        Trim(state);
        if (!IsAscendingUnique(state.days))
        {
            // Sorted by key; of two days with one key the later in the list wins, as an upsert would have left it.
            var byKey = new SortedDictionary<int, HistoryDay>();
            foreach (var d in state.days) byKey[d.dateKey] = d;
            state.days = new List<HistoryDay>(byKey.Values);
        }
        var scores = state.todayScores;
        if (scores.Count > TodayScoreCapacity) scores.RemoveRange(TodayScoreCapacity, scores.Count - TodayScoreCapacity);
        for (int i = 1; i < scores.Count; i++)
            if (scores[i - 1] > scores[i]) { scores.Sort(); break; }
    }

    private static bool IsAscendingUnique(List<HistoryDay> days)
    {
        for (int i = 1; i < days.Count; i++)
            if (days[i - 1].dateKey >= days[i].dateKey) return false;
        return true;
    }

    /// <summary>Imports the legacy list of success times once and deletes it; true when the legacy key existed.</summary>
    public static bool MigrateLegacy(GameMode mode, HistoryState state)
    {
        var key = LegacyKey(mode);
        if (!Services.Store.HasKey(key)) return false;

        var legacy = Services.Store.GetIntArray(key, Array.Empty<int>()) ?? Array.Empty<int>();
        var migrated = new List<HistoryEntry>();
        // The legacy list is newest first; the log is oldest first.
        for (int i = legacy.Length - 1; i >= 0; i--)
        {
            int v = legacy[i];
            if (v < MinScoreMs || v > MaxScoreMs) continue;
            migrated.Add(new HistoryEntry
            {
                timeMs = 0,
                utcOffsetMinutes = 0,
                timeUnknown = true,
                score = v,
                result = HistoryResult.Success,
                attempts = null,
                best = false,
                includedInDaily = false,
                tag = "",
            });
        }

        if (migrated.Count > 0)
        {
            state.entries.InsertRange(0, migrated);
            Trim(state);
            state.lifetimePlayCount += migrated.Count;
            state.lifetimeSuccessCount += migrated.Count;
        }

        Services.Store.DeleteKey(key);
        return true;
    }

    // ---- recording

    public static void Add(GameMode mode, HistoryResult result, int scoreMs, int[]? attemptsMs, bool isNewRecord)
    {
        bool success = result == HistoryResult.Success;
        if (success && (scoreMs < MinScoreMs || scoreMs > MaxScoreMs)) return;

        var state = Load(mode);
        // The player may have changed the time zone since the last play.
        Services.Clock.RefreshZone();
        // One reading of the clock, so the instant, its offset and its day always agree (a play at midnight).
        var clock = new FrozenClock(Services.Clock);
        int offset = OffsetMinutes(clock);
        long now = clock.UtcNowMs();
        var localNow = clock.LocalNow();
        int today = DateKeyOf(localNow);

        if (state.todayDateKey == 0)
        {
            state.todayDateKey = today;
        }
        else if (state.todayDateKey > today && IsFarFuture(state.todayDateKey, localNow))
        {
            // One play with a clock years ahead must not stop the day's counting until that date: the stored day
            // is wrong, not the clock. Its aggregate stays in the list; today's running aggregate is rebuilt.
            RestartToday(state, today);
        }
        else if (state.todayDateKey < today)
        {
            state.todayDateKey = today;
            state.todayScores.Clear();
            state.todayPlayCount = 0;
            state.todaySuccessCount = 0;
        }
        // A later todayDateKey means the clock was set back: the day stays, the play is logged but not counted.
        bool counted = today == state.todayDateKey;

        state.entries.Add(new HistoryEntry
        {
            timeMs = now,
            utcOffsetMinutes = offset,
            timeUnknown = false,
            score = success ? scoreMs : 0,
            result = result,
            attempts = attemptsMs is { Length: > 0 } ? (int[])attemptsMs.Clone() : null,
            tag = "",
            best = success && isNewRecord,
            includedInDaily = counted,
        });
        Trim(state);

        state.lifetimePlayCount++;
        if (success)
        {
            state.lifetimeSuccessCount++;
            if (counted)
            {
                state.todayPlayCount++;
                state.todaySuccessCount++;
                // Past the cap the counts still rise, but best and median stay as they are.
                if (state.todayScores.Count < TodayScoreCapacity) InsertSorted(state.todayScores, scoreMs);
                UpsertToday(state);
            }
        }
        else if (counted)
        {
            state.todayPlayCount++;
            UpsertToday(state);
        }

        Save(mode, state);
    }

    private static bool IsFarFuture(int dateKey, DateTime localNow)
    {
        if (localNow.Date > DateTime.MaxValue.Date.AddDays(-FarFutureDays)) return false;
        return dateKey > DateKeyOf(localNow.Date.AddDays(FarFutureDays));
    }

    // Today's running aggregate from what is known of today: its day in the list and the logged plays counted in it.
    private static void RestartToday(HistoryState state, int today)
    {
        state.todayDateKey = today;
        state.todayScores.Clear();
        state.todayPlayCount = 0;
        state.todaySuccessCount = 0;
        foreach (var d in state.days)
        {
            if (d.dateKey != today) continue;
            state.todayPlayCount = d.playCount;
            state.todaySuccessCount = d.successCount;
        }
        foreach (var e in state.entries)
            if (e.includedInDaily && e.result == HistoryResult.Success && !e.timeUnknown && DateKeyOf(LocalTimeOf(e)) == today
                && state.todayScores.Count < TodayScoreCapacity)
                InsertSorted(state.todayScores, e.score);
    }

    public static void Trim(HistoryState state)
    {
        int excess = state.entries.Count - LogCapacity;
        if (excess > 0) state.entries.RemoveRange(0, excess);
    }

    public static void InsertSorted(List<int> sorted, int value)
    {
        int i = sorted.BinarySearch(value);
        sorted.Insert(i >= 0 ? i : ~i, value);
    }

    /// <summary>Writes the running aggregate of the current day into <c>days</c>, keeping it ascending and unique.</summary>
    public static void UpsertToday(HistoryState state)
    {
        var day = new HistoryDay
        {
            dateKey = state.todayDateKey,
            playCount = state.todayPlayCount,
            successCount = state.todaySuccessCount,
            best = state.todayScores.Count > 0 ? state.todayScores[0] : 0,
            median = Median(state.todayScores),
        };

        var days = state.days;
        for (int i = days.Count - 1; i >= 0; i--)
        {
            if (days[i].dateKey == day.dateKey) { days[i] = day; return; }
            if (days[i].dateKey < day.dateKey) { days.Insert(i + 1, day); return; }
        }
        days.Insert(0, day);
    }

    // ---- reading

    /// <summary>The state's own list, not a copy; callers only read it.</summary>
    public static List<HistoryDay> Days(GameMode mode) => Load(mode).days;

    /// <summary>Up to <paramref name="count"/> entries, newest first.</summary>
    public static List<HistoryEntry> RecentEntries(GameMode mode, int count)
    {
        var entries = Load(mode).entries;
        var list = new List<HistoryEntry>(Math.Clamp(count, 0, entries.Count));
        for (int i = entries.Count - 1; i >= 0 && list.Count < count; i--) list.Add(entries[i]);
        return list;
    }

    /// <summary>Scores of the logged successes, newest first.</summary>
    public static int[] SuccessScores(GameMode mode)
    {
        var entries = Load(mode).entries;
        var scores = new List<int>(entries.Count);
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].result == HistoryResult.Success) scores.Add(entries[i].score);
        return scores.ToArray();
    }

    public static int LifetimePlayCount(GameMode mode) => Load(mode).lifetimePlayCount;

    public static int LifetimeSuccessCount(GameMode mode) => Load(mode).lifetimeSuccessCount;

    // ---- statistics

    /// <summary>Middle element, or (a + b + 1) / 2 of the two middle ones: the mean rounded half up for positive scores.</summary>
    public static int Median(IReadOnlyList<int>? sortedValues)
    {
        if (sortedValues is null || sortedValues.Count == 0) return 0;
        int n = sortedValues.Count;
        return n % 2 == 1 ? sortedValues[n / 2] : MiddleOf(sortedValues[n / 2 - 1], sortedValues[n / 2]);
    }

    /// <summary><see cref="Median(IReadOnlyList{int})"/> over a span, for callers that keep their values on the stack.</summary>
    internal static int MedianOfSpan(ReadOnlySpan<int> sortedValues)
    {
        int n = sortedValues.Length;
        if (n == 0) return 0;
        return n % 2 == 1 ? sortedValues[n / 2] : MiddleOf(sortedValues[n / 2 - 1], sortedValues[n / 2]);
    }

    // 64-bit sum so two large values cannot overflow; truncation toward zero as the rule says.
    private static int MiddleOf(int a, int b) => (int)(((long)a + b + 1) / 2);

    /// <summary>Median of the day medians with a key in fromKey..toKey; days without a success are left out.</summary>
    public static int MedianOfDays(IReadOnlyList<HistoryDay> days, int fromKey, int toKey, out int dayCount)
    {
        var medians = new List<int>();
        foreach (var d in days)
            if (d.dateKey >= fromKey && d.dateKey <= toKey && d.median > 0) medians.Add(d.median);
        dayCount = medians.Count;
        medians.Sort();
        return Median(medians);
    }

    /// <summary>Median of the day medians over the <paramref name="windowDays"/> calendar days ending with dateKey itself.</summary>
    public static int MovingMedianAt(IReadOnlyList<HistoryDay> days, int dateKey, int windowDays)
        => MedianOfDays(days, WindowStartKey(dateKey, windowDays), dateKey, out _);

    public static int OverallMedian(GameMode mode) => MedianOfDays(Days(mode), 0, int.MaxValue, out _);

    /// <summary>Last seven days against the seven before, today excluded. Positive: the recent week is faster.</summary>
    public static bool TryWeeklyDelta(GameMode mode, out int deltaMs)
    {
        deltaMs = 0;
        var today = Services.Clock.LocalNow().Date;
        var days = Days(mode);
        int recent = MedianOfDays(days, DateKeyOf(today.AddDays(-7)), DateKeyOf(today.AddDays(-1)), out int rn);
        int previous = MedianOfDays(days, DateKeyOf(today.AddDays(-14)), DateKeyOf(today.AddDays(-8)), out int pn);
        if (rn < 2 || pn < 2 || recent <= 0 || previous <= 0) return false;
        deltaMs = previous - recent;
        return true;
    }

    /// <summary>Consecutive local days with any play in any mode, ending today or, until today ends, yesterday.</summary>
    public static int StreakDays()
    {
        var played = new HashSet<int>();
        foreach (var mode in Enum.GetValues<GameMode>())
            foreach (var d in Days(mode))
                if (d.playCount >= 1) played.Add(d.dateKey);
        if (played.Count == 0) return 0;

        var day = Services.Clock.LocalNow().Date;
        if (!played.Contains(DateKeyOf(day)))
        {
            day = day.AddDays(-1);
            if (!played.Contains(DateKeyOf(day))) return 0;
        }

        int count = 0;
        while (played.Contains(DateKeyOf(day)))
        {
            count++;
            if (day == DateTime.MinValue.Date) break;
            day = day.AddDays(-1);
        }
        return count;
    }

    // ---- time and calendar

    public static long NowMs() => Services.Clock.UtcNowMs();

    public static int CurrentUtcOffsetMinutes() => OffsetMinutes(new FrozenClock(Services.Clock));

    private static int OffsetMinutes(IClock clock)
    {
        double minutes = (clock.LocalNow() - DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Unspecified)).TotalMinutes;
        return (int)Math.Round(minutes, MidpointRounding.ToEven);
    }

    /// <summary>One reading of a clock, answered again and again.</summary>
    private sealed class FrozenClock : IClock
    {
        public FrozenClock(IClock clock) { UtcNow = clock.UtcNow; LocalZone = clock.LocalZone; }
        public DateTime UtcNow { get; }
        public TimeZoneInfo LocalZone { get; }
    }

    /// <summary>
    /// The wall-clock time the player's clock showed at the play, also after a change of zone.
    /// A stored instant outside the calendar's range (damaged data) gives the epoch rather than an exception.
    /// </summary>
    public static DateTime LocalTimeOf(HistoryEntry entry)
    {
        var epoch = DateTime.SpecifyKind(Epoch, DateTimeKind.Unspecified);
        long ticks = epoch.Ticks;
        try
        {
            ticks = checked(ticks + entry.timeMs * TimeSpan.TicksPerMillisecond + entry.utcOffsetMinutes * TimeSpan.TicksPerMinute);
        }
        catch (OverflowException) { return epoch; }
        return ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks ? epoch : new DateTime(ticks, DateTimeKind.Unspecified);
    }

    public static int DateKeyOf(DateTime t)
    {
        // One decomposition of the date instead of three.
        t.Deconstruct(out int year, out int month, out int day);
        return year * 10000 + month * 100 + day;
    }

    public static DateTime DateOf(int dateKey) => new(dateKey / 10000, dateKey / 100 % 100, dateKey % 100);

    public static int TodayKey() => DateKeyOf(Services.Clock.LocalNow());

    /// <summary>True when the key names a real calendar date.</summary>
    internal static bool IsValidDateKey(int dateKey)
    {
        int y = dateKey / 10000, m = dateKey / 100 % 100, d = dateKey % 100;
        return y is >= 1 and <= 9999 && m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m);
    }

    /// <summary>Key of the first day of a window of <paramref name="windowDays"/> days ending at dateKey.</summary>
    internal static int WindowStartKey(int dateKey, int windowDays)
    {
        long ticks = DateOf(dateKey).Ticks - (windowDays - 1L) * TimeSpan.TicksPerDay;
        // A window reaching past either end of the calendar stops there.
        ticks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Date.Ticks);
        return DateKeyOf(new DateTime(ticks));
    }
}
