/*
 * Feeds HistoryStore stored texts that are broken, newer than the code or over the limits, and
 * clocks that jump, and checks what survives in the loaded state, in the key-value store and in
 * the log. A test usually writes raw JSON under the mode's state key, lets Load read it or Add
 * record a play on top of it, and then reads the store again. The static Services and
 * HistoryStore's cache are shared state: the constructor resets the services for each test case,
 * and a test that wants a second read from the store must call ClearCache first. The tests in the
 * Services collection do not run in parallel with each other, which this sharing relies on.
 */
using System.Text;
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;
using static Quiverlight.Tests.History.HistoryTestSupport;

namespace Quiverlight.Tests.History;

/// <summary>Stored histories that this version cannot fully read, or that break the limits: nothing the player has is lost.</summary>
[Collection("Services")]
public class HistoryStoreDamageTests
{
    /// <summary>
    /// Local time in the test zone, nine hours ahead of UTC, so this is 03:00 UTC. It is also one
    /// day after the last day in FullStateJson, so a play recorded now opens a new day.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 3, 10, 12, 0, 0);
    private readonly ManualClock mClock;
    private readonly MemoryLog mLog;

    /// <summary>
    /// Reset has to come first: the cast works only once Services.Log holds a MemoryLog, and the
    /// tests must look at the same log that HistoryStore writes to.
    /// </summary>
    public HistoryStoreDamageTests()
    {
        mClock = Reset(Noon);
        mLog = (MemoryLog)Services.Log;
    }

    private static string Key => HistoryStore.StateKey(GameMode.Normal);

    /// <summary>
    /// Reads the text in the store and not HistoryStore's cache, so it proves what was really
    /// saved. A text that cannot be read fails the test here instead of giving a null later.
    /// </summary>
    private static HistoryState Stored()
        => Json.TryDeserialize<HistoryState>(Services.Store.GetString(Key, "")) ?? throw new Xunit.Sdk.XunitException("no valid state stored");

    // 60 plays, 365 days and the counters, as a long-time player has them.
    private static string FullStateJson(string? badEntry = null)
    {
        // Written by hand and not with the serialiser, because a badEntry may hold values that a
        // HistoryEntry cannot, such as a score in quotes.
        var sb = new StringBuilder("{\"schemaVersion\":1,\"entries\":[");
        for (int i = 0; i < 60; i++)
        {
            if (i > 0) sb.Append(',');
            // The bad entry takes the place of number 30 in the middle, so 59 good ones remain and
            // the salvage has to go on past the damage. The comma is already written, so the list
            // around it stays well formed.
            if (i == 30 && badEntry != null) { sb.Append(badEntry); continue; }
            sb.Append("{\"timeMs\":").Append(1741500000000L + i * 1000).Append(",\"utcOffsetMinutes\":540,\"timeUnknown\":false,\"score\":")
              .Append(200 + i).Append(",\"result\":0,\"attempts\":[],\"best\":false,\"includedInDaily\":true,\"tag\":\"\"}");
        }
        sb.Append("],\"days\":[");
        // 2024-03-10 plus 364 days is 2025-03-09, which matches todayDateKey below. The days
        // therefore end on the day before Noon.
        var first = new DateTime(2024, 3, 10);
        for (int d = 0; d < 365; d++)
        {
            if (d > 0) sb.Append(',');
            sb.Append("{\"dateKey\":").Append(Key(first.AddDays(d))).Append(",\"playCount\":2,\"successCount\":1,\"best\":250,\"median\":250}");
        }
        sb.Append("],\"todayDateKey\":20250309,\"todayScores\":[250],\"todayPlayCount\":2,\"todaySuccessCount\":1,")
          .Append("\"lifetimePlayCount\":900,\"lifetimeSuccessCount\":700}");
        return sb.ToString();
    }

    /// <summary>
    /// The first two texts are valid JSON with one value that does not fit its field, so one entry
    /// is lost. The last two hold a complete state followed by extra characters, so all 60 entries
    /// must come back.
    /// </summary>
    public static TheoryData<string, string, int> UnreadableTexts => new()
    {
        // text, what it is, entries that survive
        { FullStateJson("{\"timeMs\":1,\"score\":\"309\",\"result\":0}"), "a score written as text", 59 },
        { FullStateJson("{\"timeMs\":1,\"score\":99999999999,\"result\":0}"), "a score out of range", 59 },
        { FullStateJson() + "xyz", "trailing bytes", 60 },
        { FullStateJson() + "\0\0\0\0", "trailing zero bytes", 60 },
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void AnUnreadableTextIsKeptAsideAndWhatIsLocalIsSalvaged(string text, string what, int entriesKept)
    {
        Services.Store.SetString(Key, text);

        var state = HistoryStore.Load(GameMode.Normal);
        // Assert.True is used for its message: a failure then names the damage that was tried,
        // which two differing counts would not.
        Assert.True(entriesKept == state.entries.Count, what);
        Assert.Equal(365, state.days.Count);
        Assert.Equal((900, 700), (state.lifetimePlayCount, state.lifetimeSuccessCount));
        // The text kept aside must equal the input character for character, including the part
        // that could not be read.
        Assert.Equal(text, Services.Store.GetString(HistoryStore.UnreadableKey(GameMode.Normal), ""));
        Assert.Single(mLog.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("HistoryStore: ", StringComparison.Ordinal));

        // The play falls on 2025-03-10, one day after the stored today. That adds a 366th day and
        // raises the lifetime count from 900 to 901, so the salvaged numbers are carried on and
        // not started again.
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);
        var stored = Stored();
        // With 59 survivors the new play makes 60. With 60 survivors it would make 61, and the log
        // limit cuts that back to 60.
        Assert.Equal(Math.Min(60, entriesKept + 1), stored.entries.Count);
        Assert.Equal(366, stored.days.Count);
        Assert.Equal(901, stored.lifetimePlayCount);
        // The original stays until the player deletes the history.
        Assert.Equal(text, Services.Store.GetString(HistoryStore.UnreadableKey(GameMode.Normal), ""));

        // A later successful read needs nothing more.
        HistoryStore.ClearCache();
        // The warning of the first load is still in the log and would fail the check below. The
        // cache was cleared as well, so this load really reads the text that Add saved.
        mLog.Clear();
        HistoryStore.Load(GameMode.Normal);
        Assert.Empty(mLog.Lines);
    }

    /// <summary>
    /// The first text goes under the side key and a different second one under the same key with
    /// ".2" added. Without ClearCache between the loads, the second text would not be read.
    /// </summary>
    [Fact]
    public void ASecondDifferentUnreadableTextDoesNotReplaceTheFirst()
    {
        Services.Store.SetString(Key, "{\"entries\":[{\"score\":\"1\"}]}");
        HistoryStore.Load(GameMode.Normal);
        HistoryStore.ClearCache();
        Services.Store.SetString(Key, "{\"entries\":[{\"score\":\"2\"}]}");
        HistoryStore.Load(GameMode.Normal);

        var side = HistoryStore.UnreadableKey(GameMode.Normal);
        Assert.Equal("{\"entries\":[{\"score\":\"1\"}]}", Services.Store.GetString(side, ""));
        Assert.Equal("{\"entries\":[{\"score\":\"2\"}]}", Services.Store.GetString(side + ".2", ""));
    }

    /// <summary>
    /// A newer text is readable, so it is not set aside. Its schema number stays 2, and the unknown
    /// fields reactionUs, p90 and device are written back after the known fields of the object they
    /// belong to. Known fields that the text lacks, such as attempts and tag, are filled with their
    /// defaults.
    /// </summary>
    [Fact]
    public void FieldsOfANewerVersionAndItsSchemaNumberSurviveALoadAndASave()
    {
        Services.Store.SetString(Key,
            "{\"schemaVersion\":2,\"entries\":[{\"timeMs\":1741500000000,\"score\":280,\"result\":0,\"reactionUs\":280123}]," +
            "\"days\":[{\"dateKey\":20250309,\"playCount\":1,\"successCount\":1,\"best\":280,\"median\":280,\"p90\":280}]," +
            "\"todayDateKey\":20250309,\"todayScores\":[280],\"lifetimePlayCount\":1,\"lifetimeSuccessCount\":1,\"device\":{\"hz\":120}}");

        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);

        string text = Services.Store.GetString(Key, "");
        Assert.StartsWith("{\"schemaVersion\":2,", text);
        Assert.Contains("\"score\":280,\"result\":0,\"attempts\":[],\"best\":false,\"includedInDaily\":false,\"tag\":\"\",\"reactionUs\":280123}", text);
        Assert.Contains("\"median\":280,\"p90\":280}", text);
        Assert.EndsWith(",\"device\":{\"hz\":120}}", text);
        Assert.False(Services.Store.HasKey(HistoryStore.UnreadableKey(GameMode.Normal)));
    }

    /// <summary>
    /// Each list breaks a rule of its own: too many entries, too many scores in falling order, and
    /// days out of order with one date twice. The newest entries are kept, the scores come back
    /// ascending and the days ascending. Of the two rows for 20250310 the later one wins, with 3
    /// plays and not 2.
    /// </summary>
    [Fact]
    public void OverLongListsAreCutToTheLimitsOnLoad()
    {
        var state = new HistoryState { schemaVersion = 1, todayDateKey = 20250310 };
        for (int i = 0; i < 200_000; i++)
            state.entries.Add(new HistoryEntry { timeMs = i, score = 1 + i % 9000, result = HistoryResult.Success, attempts = Array.Empty<int>() });
        for (int i = 0; i < 5000; i++) state.todayScores.Add(9000 - i);
        state.days.Add(new HistoryDay { dateKey = 20250310, playCount = 2, median = 300 });
        state.days.Add(new HistoryDay { dateKey = 20250301, playCount = 1, median = 200 });
        state.days.Add(new HistoryDay { dateKey = 20250310, playCount = 3, median = 310 });
        Services.Store.SetString(Key, Json.Serialize(state));

        var loaded = HistoryStore.Load(GameMode.Normal);

        Assert.Equal(60, loaded.entries.Count);
        Assert.Equal(199_999, loaded.entries[^1].timeMs);
        Assert.Equal(60, HistoryStore.SuccessScores(GameMode.Normal).Length);
        Assert.Equal(HistoryStore.TodayScoreCapacity, loaded.todayScores.Count);
        Assert.True(loaded.todayScores.SequenceEqual(loaded.todayScores.Order()));
        Assert.Equal(new[] { (20250301, 1), (20250310, 3) }, loaded.days.Select(d => (d.dateKey, d.playCount)));
    }

    /// <summary>
    /// The limit lies between two and three days. A stored today up to two days ahead is taken for
    /// a clock set back, so the play is logged but left out of the daily numbers. From three days
    /// on, the stored date itself is taken as wrong and the clock's day becomes today again.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(365 * 5, true)]
    public void AStoredDayFarAheadOfTheClockIsAWrongDateNotAClockSetBack(int daysAhead, bool countsToday)
    {
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);
        mClock.SetLocal(Noon.AddDays(daysAhead));
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 250, null, false);
        int aheadKey = Key(Noon.AddDays(daysAhead));

        mClock.SetLocal(Noon.AddHours(1));
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 310, null, false);

        var s = HistoryStore.Load(GameMode.Normal);
        var today = s.days.Single(d => d.dateKey == 20250310);
        // The far day stays in the list as it was.
        Assert.Equal(250, s.days.Single(d => d.dateKey == aheadKey).median);
        if (countsToday)
        {
            Assert.Equal(20250310, s.todayDateKey);
            // The row of 10 March is picked up again and not started afresh: 300 from before the
            // jump and 310 now give two plays and a median of 305.
            Assert.Equal((2, 305), (today.playCount, today.median));
            Assert.True(s.entries[^1].includedInDaily);

            // And the next day counts too: the day streak goes on.
            mClock.SetLocal(Noon.AddDays(1));
            HistoryStore.Add(GameMode.Normal, HistoryResult.Miss, 0, null, false);
            Assert.Equal(1, HistoryStore.Days(GameMode.Normal).Single(d => d.dateKey == 20250311).playCount);
            // The streak covers 10 and 11 March. The miss is enough for the second day, because a
            // streak counts plays and not successes.
            Assert.Equal(2, HistoryStore.StreakDays());
        }
        else
        {
            Assert.Equal(aheadKey, s.todayDateKey);
            Assert.Equal((1, 300), (today.playCount, today.median));
            Assert.False(s.entries[^1].includedInDaily);
        }
    }

    /// <summary>Like the desktop clock: the zone is read once and again only when asked to.</summary>
    private sealed class CachedZoneClock : IClock
    {
        public DateTime UtcNow { get; set; }
        public TimeZoneInfo LocalZone { get; private set; } = Tokyo;
        public TimeZoneInfo SystemZone { get; set; } = Tokyo;
        /// <summary>
        /// LocalZone changes nowhere else. A test can therefore set SystemZone and see whether the
        /// code under test asks for the new zone.
        /// </summary>
        public void RefreshZone() => LocalZone = SystemZone;
    }

    /// <summary>
    /// The instant is 03:00 UTC for both plays: noon on 10 March at +540 minutes, but 22:00 on 9
    /// March at -300. The second offset can be right only if the zone is refreshed before that play
    /// is stamped.
    /// </summary>
    [Fact]
    public void APlayAfterTheZoneChangedIsRecordedInTheNewZone()
    {
        var clock = new CachedZoneClock { UtcNow = new DateTime(2025, 3, 10, 3, 0, 0, DateTimeKind.Utc) };
        Services.Clock = clock;
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);

        clock.SystemZone = NewYorkish;
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 310, null, false);

        var s = HistoryStore.Load(GameMode.Normal);
        Assert.Equal(new[] { 540, -300 }, s.entries.Select(e => e.utcOffsetMinutes));
        Assert.Equal(new DateTime(2025, 3, 9, 22, 0, 0), HistoryStore.LocalTimeOf(s.entries[1]));
    }
}
