/*
 * Pins down how HistoryStore records plays per game mode: the stored JSON and its keys, the repair
 * of damaged state, the import of the legacy list, the daily numbers, and the medians, weekly
 * delta and streak worked out from them. Most tests go in through Add, Overwrite or a raw text in
 * Services.Store and come out through Load, a query method, or Stored, which looks past the cache
 * at the saved text. The services and the cache are static, so the constructor resets the services
 * before each test case, and ClearCache is called where a test needs Load to read the store again.
 * Time comes from mClock, and tests move it to cross midnight, set the clock back or change the
 * zone.
 */
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;
using static Quiverlight.Tests.History.HistoryTestSupport;

namespace Quiverlight.Tests.History;

/// <summary>
/// The tests replace the static Services and share HistoryStore's cache. Being in one collection
/// keeps xUnit from running them at the same time as the other test classes that do so.
/// </summary>
[Collection("Services")]
public class HistoryStoreTests
{
    /// <summary>
    /// Monday noon in the test zone at +540 minutes, which is 03:00 UTC or 1741575600000 ms. The
    /// expected times and date keys below follow from it.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 3, 10, 12, 0, 0);
    private readonly ManualClock mClock;

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so a row never sees the
    /// plays of the row before.
    /// </summary>
    public HistoryStoreTests() { mClock = Reset(Noon); }

    /// <summary>
    /// Goes to the store directly, so a change that reached the cache but was never saved shows up
    /// as a failure.
    /// </summary>
    private static HistoryState Stored(GameMode mode)
        => Json.TryDeserialize<HistoryState>(Services.Store.GetString(HistoryStore.StateKey(mode), ""))
           ?? throw new Xunit.Sdk.XunitException("no valid state stored");

    // ---- stored form

    [Fact]
    public void StoredJsonHasTheDeclaredLayout()
    {
        // The two plays differ on purpose: one has attempts and the best mark, the other is a miss
        // with a score of 123 that must be stored as 0. They go to different modes, so each text
        // holds one entry and one day.
        HistoryStore.Add(GameMode.ThreeTimes, HistoryResult.Success, 250, new[] { 240, 260 }, true);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Miss, 123, null, false);

        // The whole text is compared, so a renamed, moved or left-out field fails here. Histories
        // already stored on a player's device have this layout, so a change to it has to keep them
        // readable.
        Assert.Equal(
            "{\"schemaVersion\":1,\"entries\":[{\"timeMs\":1741575600000,\"utcOffsetMinutes\":540,\"timeUnknown\":false,\"score\":250," +
            "\"result\":0,\"attempts\":[240,260],\"best\":true,\"includedInDaily\":true,\"tag\":\"\"}]," +
            "\"days\":[{\"dateKey\":20250310,\"playCount\":1,\"successCount\":1,\"best\":250,\"median\":250}]," +
            "\"todayDateKey\":20250310,\"todayScores\":[250],\"todayPlayCount\":1,\"todaySuccessCount\":1," +
            "\"lifetimePlayCount\":1,\"lifetimeSuccessCount\":1}",
            Services.Store.GetString("HistoryV2_three_times", ""));
        Assert.Equal(
            "{\"schemaVersion\":1,\"entries\":[{\"timeMs\":1741575600000,\"utcOffsetMinutes\":540,\"timeUnknown\":false,\"score\":0," +
            "\"result\":2,\"attempts\":[],\"best\":false,\"includedInDaily\":true,\"tag\":\"\"}]," +
            "\"days\":[{\"dateKey\":20250310,\"playCount\":1,\"successCount\":0,\"best\":0,\"median\":0}]," +
            "\"todayDateKey\":20250310,\"todayScores\":[],\"todayPlayCount\":1,\"todaySuccessCount\":0," +
            "\"lifetimePlayCount\":1,\"lifetimeSuccessCount\":0}",
            Services.Store.GetString("HistoryV2_normal", ""));
    }

    /// <summary>
    /// The legacy key uses the enum name as it is, the newer key a lower-case form with
    /// underscores. A value outside the enum gives "unknown" or its number and does not throw.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, "normal", "HistoryV2_normal", "History_Normal")]
    [InlineData(GameMode.Random, "random", "HistoryV2_random", "History_Random")]
    [InlineData(GameMode.ThreeTimes, "three_times", "HistoryV2_three_times", "History_ThreeTimes")]
    [InlineData((GameMode)7, "unknown", "HistoryV2_unknown", "History_7")]
    public void KeysPerMode(GameMode mode, string modeKey, string stateKey, string legacyKey)
    {
        Assert.Equal(modeKey, HistoryStore.ModeKey(mode));
        Assert.Equal(stateKey, HistoryStore.StateKey(mode));
        Assert.Equal(legacyKey, HistoryStore.LegacyKey(mode));
    }

    /// <summary>
    /// Clearing the cache takes the place of a restart: Load then has only the stored text to work
    /// from. The false start counts as a play but not as a success, so the day shows 2 plays, 1
    /// success, and 321 as both best and median.
    /// </summary>
    [Fact]
    public void RecordSurvivesARestart()
    {
        HistoryStore.Add(GameMode.Random, HistoryResult.Success, 321, null, true);
        HistoryStore.Add(GameMode.Random, HistoryResult.FalseStart, 0, null, false);

        HistoryStore.ClearCache();
        var state = HistoryStore.Load(GameMode.Random);

        Assert.Equal(new[] { 321, 0 }, state.entries.Select(e => e.score));
        Assert.Equal(new[] { HistoryResult.Success, HistoryResult.FalseStart }, state.entries.Select(e => e.result));
        Assert.True(state.entries[0].best);
        var day = Assert.Single(state.days);
        Assert.Equal((20250310, 2, 1, 321, 321), (day.dateKey, day.playCount, day.successCount, day.best, day.median));
        Assert.Equal((2, 1), (state.lifetimePlayCount, state.lifetimeSuccessCount));
    }

    /// <summary>A clock that moves on by a step every time it is read.</summary>
    private sealed class TickingClock : IClock
    {
        /// <summary>
        /// Holds the instant that the next read will return. The first read gives the start value
        /// itself, and the step is added afterwards.
        /// </summary>
        private DateTime mNext;
        private readonly TimeSpan mStep;
        public TickingClock(DateTime utc, TimeSpan step, TimeZoneInfo zone) { mNext = utc; mStep = step; LocalZone = zone; }
        public DateTime UtcNow { get { var t = mNext; mNext += mStep; return t; } }
        public TimeZoneInfo LocalZone { get; }
    }

    /// <summary>
    /// The clock starts 3 ms before midnight and moves 1 ms per read, so the fourth read is already
    /// on 11 March. The entry's own time, todayDateKey and the day row must all name the same date,
    /// which holds when they come from one reading.
    /// </summary>
    [Fact]
    public void APlayAtMidnightReadsTheClockOnce()
    {
        HistoryTestSupport.Reset(new DateTime(2025, 3, 10, 12, 0, 0));
        var zone = HistoryTestSupport.Tokyo;
        var justBefore = TimeZoneInfo.ConvertTimeToUtc(new DateTime(2025, 3, 10, 23, 59, 59, 997), zone);
        Services.Clock = new TickingClock(DateTime.SpecifyKind(justBefore, DateTimeKind.Utc), TimeSpan.FromMilliseconds(1), zone);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);
        var state = HistoryStore.Load(GameMode.Normal);
        var entry = Assert.Single(state.entries);
        Assert.Equal(HistoryStore.DateKeyOf(HistoryStore.LocalTimeOf(entry)), state.todayDateKey);
        Assert.Equal(state.todayDateKey, Assert.Single(state.days).dateKey);
    }

    [Fact]
    public void RecordSurvivesClosingAndReopeningTheDatabaseFile()
    {
        using var folder = new Quiverlight.Tests.Platform.TempFolder();
        string path = folder.File("settings.db");
        // The block closes the first store before the file is opened again, so the second store
        // sees only what reached the file.
        using (var store = new SqliteKeyValueStore(path))
        {
            Services.Store = store;
            HistoryStore.Add(GameMode.ThreeTimes, HistoryResult.Success, 250, new[] { 200, 250, 300 }, true);
        }
        // Without this, Load could answer from memory and the test would prove nothing about the
        // file.
        HistoryStore.ClearCache();
        using (var reopened = new SqliteKeyValueStore(path))
        {
            Services.Store = reopened;
            var entry = Assert.Single(HistoryStore.Load(GameMode.ThreeTimes).entries);
            Assert.Equal(250, entry.score);
            Assert.Equal(new[] { 200, 250, 300 }, entry.attempts);
            Assert.Equal(new[] { 250 }, Quiverlight.App.SaveData.GetHistory(GameMode.ThreeTimes));
        }
        // The reopened store is disposed at this point, so a working one is put back and the
        // static Services does not keep a closed database.
        Services.Store = new MemoryKeyValueStore();
    }

    // ---- damaged stored state

    public static TheoryData<string> DamagedTexts => new()
    {
        "not json",
        "",
        "null",
        "[]",
        "42",
        "\"text\"",
        "{\"entries\":[",
        "{\"entries\":5}",
        "{\"days\":{}}",
        "{\"schemaVersion\":\"1\"}",
        "{\"schemaVersion\":1.5}",
        "{\"todayDateKey\":true}",
        "{\"todayScores\":[\"a\"]}",
        "{\"entries\":[{\"score\":\"abc\"}]}",
        "{\"entries\":[{\"timeMs\":1.5}]}",
        "{\"entries\":[{\"score\":99999999999}]}",
        "{\"entries\":[{\"timeUnknown\":1}]}",
        "{\"entries\":[{\"result\":\"Success\"}]}",
        "{\"entries\":[{\"attempts\":{}}]}",
        "{\"entries\":[{\"tag\":5}]}",
        "{\"days\":[{\"dateKey\":\"20250310\"}]}",
        "{\"days\":[[1,2]]}",
        new string('[', 5000),
    };

    /// <summary>
    /// The texts cover input that is no JSON, JSON of the wrong kind at the top, single fields of
    /// the wrong type, and 5000 open brackets for deep nesting. In the cases with an entry or a
    /// day, the bad value is the row's only content, so nothing is left to salvage and the state
    /// comes out empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void DamagedTextGivesAnEmptyStateAndTheNextPlayWritesAValidOne(string text)
    {
        Services.Store.SetString(HistoryStore.StateKey(GameMode.Normal), text);

        var state = HistoryStore.Load(GameMode.Normal);
        Assert.Empty(state.entries);
        Assert.Empty(state.days);
        Assert.Empty(state.todayScores);
        Assert.Equal(1, state.schemaVersion);

        // Exactly one entry and one day afterwards show that nothing of the damaged text slipped
        // into the new state, and Stored shows that the text now parses.
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);
        var stored = Stored(GameMode.Normal);
        Assert.Equal(300, Assert.Single(stored.entries).score);
        Assert.Equal(300, Assert.Single(stored.days).median);
    }

    [Fact]
    public void TextThatCannotBeTranscodedKeepsItsPlays()
    {
        // A lone surrogate makes the serialiser throw ArgumentException rather than JsonException.
        // (Kept out of the theory table: its data would be re-encoded on the way in.)
        Services.Store.SetString(HistoryStore.StateKey(GameMode.Normal), "{\"entries\":[{\"score\":5,\"tag\":\"\uDC00\"}]}");
        // The bad character sits in the tag, so the score beside it can still be saved. The next
        // play is then added behind it, giving 5 and 300.
        Assert.Equal(5, Assert.Single(HistoryStore.Load(GameMode.Normal).entries).score);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);
        Assert.Equal(new[] { 5, 300 }, Stored(GameMode.Normal).entries.Select(e => e.score));
    }

    /// <summary>
    /// The key exists but holds a number where a text is expected. Load has to treat this like a
    /// history without plays and must not throw.
    /// </summary>
    [Fact]
    public void ValueOfAnotherTypeUnderTheKeyGivesAnEmptyState()
    {
        Services.Store.SetInt(HistoryStore.StateKey(GameMode.Normal), 5);
        Assert.Empty(HistoryStore.Load(GameMode.Normal).entries);
    }

    /// <summary>
    /// Repair works row by row. The null entry, the null day, 30 February and date 0 are dropped,
    /// null lists and a null tag become empty, and schema 0 becomes 1. What is sound stays: the
    /// score 280, the day 9 March and the 7 lifetime plays.
    /// </summary>
    [Fact]
    public void MissingListsAndNullsAreRepairedAndTheRestIsKept()
    {
        Services.Store.SetString(HistoryStore.StateKey(GameMode.Normal),
            "{\"schemaVersion\":0,\"entries\":[null,{\"score\":280,\"attempts\":null,\"tag\":null}],\"days\":[null," +
            "{\"dateKey\":20250230,\"median\":1},{\"dateKey\":0,\"median\":1},{\"dateKey\":20250309,\"playCount\":1,\"successCount\":1,\"best\":280,\"median\":280}]," +
            "\"todayScores\":null,\"todayDateKey\":20250309,\"lifetimePlayCount\":7}");

        var state = HistoryStore.Load(GameMode.Normal);

        Assert.Equal(1, state.schemaVersion);
        Assert.Equal(280, Assert.Single(state.entries).score);
        Assert.Equal(20250309, Assert.Single(state.days).dateKey);
        Assert.Empty(state.todayScores);
        Assert.Equal(7, state.lifetimePlayCount);
        // The stored entry has no result field. The default 0 is Success, so its score is counted
        // here.
        Assert.Equal(new[] { 280 }, HistoryStore.SuccessScores(GameMode.Normal));

        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);
        var stored = Stored(GameMode.Normal);
        // One more than the repaired 7: the lifetime count is carried on by itself and not worked
        // out again from the entries, of which there are only two.
        Assert.Equal(8, stored.lifetimePlayCount);
        Assert.All(stored.entries, e => { Assert.NotNull(e.attempts); Assert.Equal("", e.tag); });
        Assert.Equal(new[] { 20250309, 20250310 }, stored.days.Select(d => d.dateKey));
    }

    // ---- Add

    [Fact]
    public void FirstPlaySetsTodayAndCreatesTheFirstDay()
    {
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 280, null, true);
        var s = HistoryStore.Load(GameMode.Normal);
        Assert.Equal(20250310, s.todayDateKey);
        var day = Assert.Single(s.days);
        Assert.Equal((20250310, 1, 1, 280, 280), (day.dateKey, day.playCount, day.successCount, day.best, day.median));
        var e = Assert.Single(s.entries);
        Assert.Equal((1741575600000L, 540, false, true, true), (e.timeMs, e.utcOffsetMinutes, e.timeUnknown, e.best, e.includedInDaily));
    }

    /// <summary>
    /// A success must lie between 1 and 9999 ms; 0 and 10000 are the nearest values outside. A
    /// refused play is not even counted, and no state is written.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10000)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void SuccessOutsideTheRangeIsIgnored(int scoreMs)
    {
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, scoreMs, null, true);
        Assert.False(Services.Store.HasKey(HistoryStore.StateKey(GameMode.Normal)));
        Assert.Equal(0, HistoryStore.LifetimePlayCount(GameMode.Normal));
    }

    /// <summary>
    /// The range check for successes does not apply to failures: the score given is replaced by 0
    /// and the best mark is dropped, but the attempts are kept. The play counts for the day and the
    /// lifetime.
    /// </summary>
    [Theory]
    [InlineData(HistoryResult.FalseStart, 0)]
    [InlineData(HistoryResult.FalseStart, 12345)]
    [InlineData(HistoryResult.Miss, -3)]
    public void FailureIsAlwaysLoggedWithScoreZero(HistoryResult result, int scoreMs)
    {
        // A success of 1 ms, the smallest allowed, comes first. If the failure's 0 got into the
        // day's scores, best would fall to 0 and no longer be 1.
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 1, null, false);
        HistoryStore.Add(GameMode.Normal, result, scoreMs, new[] { 200 }, true);

        var e = HistoryStore.Load(GameMode.Normal).entries[^1];
        Assert.Equal((0, result, false), (e.score, e.result, e.best));
        Assert.Equal(new[] { 200 }, e.attempts);
        Assert.Equal((2, 1), (HistoryStore.LifetimePlayCount(GameMode.Normal), HistoryStore.LifetimeSuccessCount(GameMode.Normal)));
        var day = Assert.Single(HistoryStore.Days(GameMode.Normal));
        Assert.Equal((2, 1, 1, 1), (day.playCount, day.successCount, day.best, day.median));
    }

    /// <summary>
    /// An even number of scores takes the mean of the middle two, and a half is rounded up: 240 and
    /// 251 give 245.5, so 246. Two rows are not in ascending order, because best and median must
    /// not depend on the order of play.
    /// </summary>
    [Theory]
    [InlineData(new[] { 240, 250 }, 240, 245)]
    [InlineData(new[] { 240, 250, 260 }, 240, 250)]
    [InlineData(new[] { 251, 240 }, 240, 246)]
    [InlineData(new[] { 300, 300, 200, 200 }, 200, 250)]
    [InlineData(new[] { 9999 }, 9999, 9999)]
    public void DayCarriesBestAndMedianOfItsSuccesses(int[] scores, int best, int median)
    {
        foreach (var s in scores) HistoryStore.Add(GameMode.Normal, HistoryResult.Success, s, null, false);
        var state = HistoryStore.Load(GameMode.Normal);
        var day = Assert.Single(state.days);
        Assert.Equal((scores.Length, scores.Length, best, median), (day.playCount, day.successCount, day.best, day.median));
        Assert.Equal(scores.Order(), state.todayScores);
    }

    /// <summary>
    /// Zero in best and median means that there is no value, and OverallMedian gives 0 for the same
    /// reason. The day still exists and still counts for the streak.
    /// </summary>
    [Fact]
    public void DayWithOnlyAMissHasNoBestOrMedian()
    {
        HistoryStore.Add(GameMode.Normal, HistoryResult.Miss, 0, null, false);
        var day = Assert.Single(HistoryStore.Days(GameMode.Normal));
        Assert.Equal((1, 0, 0, 0), (day.playCount, day.successCount, day.best, day.median));
        Assert.Equal(0, HistoryStore.OverallMedian(GameMode.Normal));
        Assert.Equal(1, HistoryStore.StreakDays());
    }

    /// <summary>
    /// The new day starts with empty scores and counters, while the row of the day before keeps its
    /// 2 plays and the median 245 of 240 and 250. A date taken from UTC would put all three plays
    /// on 10 March.
    /// </summary>
    [Fact]
    public void FirstPlayAfterLocalMidnightStartsANewDay()
    {
        // 23:59 and 00:01 in the player's zone; in UTC both are on the same afternoon.
        mClock.SetLocal(new DateTime(2025, 3, 10, 23, 59, 0));
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 240, null, false);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 250, null, false);
        mClock.SetLocal(new DateTime(2025, 3, 11, 0, 1, 0));
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 400, null, false);

        var s = HistoryStore.Load(GameMode.Normal);
        Assert.Equal(20250311, s.todayDateKey);
        Assert.Equal(new[] { 400 }, s.todayScores);
        Assert.Equal((1, 1), (s.todayPlayCount, s.todaySuccessCount));
        Assert.Equal(new[] { (20250310, 2, 245), (20250311, 1, 400) }, s.days.Select(d => (d.dateKey, d.playCount, d.median)));
        Assert.All(s.entries, e => Assert.True(e.includedInDaily));
    }

    /// <summary>
    /// The stored today stays at 10 March although the clock says 9 March. The two plays go into
    /// the log and the lifetime counts, but no day row is made or changed, and includedInDaily
    /// records that they were left out. The best mark is kept, as it does not depend on the day.
    /// </summary>
    [Fact]
    public void ClockSetBackLogsThePlayWithoutTouchingAnyDay()
    {
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);
        mClock.SetLocal(Noon.AddDays(-1));
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 200, null, true);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Miss, 0, null, false);

        var s = HistoryStore.Load(GameMode.Normal);
        Assert.Equal(20250310, s.todayDateKey);
        Assert.Equal(new[] { 300 }, s.todayScores);
        Assert.Equal((1, 1), (s.todayPlayCount, s.todaySuccessCount));
        var day = Assert.Single(s.days);
        Assert.Equal((20250310, 1, 300), (day.dateKey, day.playCount, day.median));
        Assert.Equal(new[] { true, false, false }, s.entries.Select(e => e.includedInDaily));
        Assert.True(s.entries[1].best);
        Assert.Equal((3, 2), (s.lifetimePlayCount, s.lifetimeSuccessCount));

        // Once the clock reaches the stored day again, plays count as before.
        mClock.SetLocal(Noon.AddHours(1));
        // The clock is back on the stored day, so 310 joins the 300 from before. The 200 played
        // while the clock was wrong stays out, or the median would be 300 and not 305.
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 310, null, false);
        Assert.Equal((2, 305), (HistoryStore.Days(GameMode.Normal)[0].playCount, HistoryStore.Days(GameMode.Normal)[0].median));
    }

    /// <summary>
    /// The log has a limit of its own: score 1 drops out and 2 becomes the oldest entry. The
    /// lifetime counts and today's scores are kept apart from the log and go on to 61.
    /// </summary>
    [Fact]
    public void The61stPlayDropsTheOldestEntry()
    {
        for (int i = 1; i <= 61; i++) HistoryStore.Add(GameMode.Normal, HistoryResult.Success, i, null, false);

        var s = HistoryStore.Load(GameMode.Normal);
        Assert.Equal(HistoryStore.LogCapacity, s.entries.Count);
        Assert.Equal(2, s.entries[0].score);
        Assert.Equal(61, s.entries[^1].score);
        Assert.Equal((61, 61), (s.lifetimePlayCount, s.lifetimeSuccessCount));
        Assert.Equal(61, s.todayScores.Count);
    }

    [Fact]
    public void SuccessesPastTheDailyCapCountButLeaveBestAndMedian()
    {
        // Filling the scores through Add would take one call for each place in the list, so the
        // full state is built directly.
        var full = new HistoryState
        {
            todayDateKey = 20250310,
            todayScores = Enumerable.Repeat(300, HistoryStore.TodayScoreCapacity).ToList(),
            todayPlayCount = 2000,
            todaySuccessCount = 2000,
        };
        // Makes the day row from the today fields, so that the state handed to Overwrite already
        // has both and they agree.
        HistoryStore.UpsertToday(full);
        HistoryStore.Overwrite(GameMode.Normal, full);

        // At 100 ms this beats all the stored scores, so best would change if it were taken into
        // the full list. The counts go to 2001 while best and median stay at 300.
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 100, null, true);

        var s = HistoryStore.Load(GameMode.Normal);
        Assert.Equal(HistoryStore.TodayScoreCapacity, s.todayScores.Count);
        Assert.Equal((2001, 2001), (s.todayPlayCount, s.todaySuccessCount));
        var day = Assert.Single(s.days);
        Assert.Equal((2001, 2001, 300, 300), (day.playCount, day.successCount, day.best, day.median));
        Assert.True(s.entries[^1].includedInDaily);
        Assert.Equal(2001, Stored(GameMode.Normal).todayPlayCount);
    }

    [Fact]
    public void AttemptsAreCopiedAndEmptyOnesAreAbsent()
    {
        var attempts = new[] { 210, 220 };
        HistoryStore.Add(GameMode.ThreeTimes, HistoryResult.Miss, 0, attempts, false);
        HistoryStore.Add(GameMode.ThreeTimes, HistoryResult.Miss, 0, Array.Empty<int>(), false);
        // Changing the caller's array after Add must not reach the history. An entry that still
        // shared the array would show 999 in place of 210.
        attempts[0] = 999;

        var entries = HistoryStore.Load(GameMode.ThreeTimes).entries;
        Assert.Equal(new[] { 210, 220 }, entries[0].attempts);
        // Null and an empty array both pass, since either means that the play has no attempts.
        Assert.Empty(entries[1].attempts ?? Array.Empty<int>());
    }

    // ---- time and zone

    [Theory]
    [InlineData(9 * 60, 540)]
    [InlineData(5 * 60 + 30, 330)]
    [InlineData(-5 * 60, -300)]
    [InlineData(0, 0)]
    public void OffsetFollowsTheLocalZone(int zoneMinutes, int expected)
    {
        // The zone is built from a plain number of minutes, so the test does not depend on the
        // zones installed on the machine. Half hours and zones west of UTC, with a negative
        // offset, are covered.
        mClock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("z", TimeSpan.FromMinutes(zoneMinutes), "z", "z");
        Assert.Equal(expected, HistoryStore.CurrentUtcOffsetMinutes());
    }

    /// <summary>
    /// An entry keeps the offset it was played at, so it still shows noon after the player has
    /// moved. TodayKey uses the zone of the moment instead: 03:00 UTC is 22:00 on 9 March at -300
    /// minutes.
    /// </summary>
    [Fact]
    public void LocalTimeOfShowsThePlayersClockAfterAZoneChange()
    {
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 250, null, false);
        mClock.LocalZone = NewYorkish;

        var entry = HistoryStore.RecentEntries(GameMode.Normal, 1)[0];
        Assert.Equal(Noon, HistoryStore.LocalTimeOf(entry));
        Assert.Equal(20250309, HistoryStore.TodayKey());
    }

    /// <summary>
    /// These instants and offsets lie far outside what a DateTime can hold. The result is then the
    /// fixed date 1970-01-01, so a screen that lists the history can still show the other entries.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 0)]
    [InlineData(long.MinValue, 0)]
    [InlineData(0, int.MinValue)]
    public void LocalTimeOfADamagedInstantDoesNotThrow(long timeMs, int offset)
    {
        var t = HistoryStore.LocalTimeOf(new HistoryEntry { timeMs = timeMs, utcOffsetMinutes = offset });
        Assert.Equal(new DateTime(1970, 1, 1), t);
    }

    /// <summary>
    /// A date key is year, month and day written as one number, so keys sort like dates. The time
    /// of day is dropped: 23:59:59 still belongs to the 29th.
    /// </summary>
    [Fact]
    public void DateKeysRoundTrip()
    {
        Assert.Equal(20240229, HistoryStore.DateKeyOf(new DateTime(2024, 2, 29, 23, 59, 59)));
        Assert.Equal(new DateTime(2024, 2, 29), HistoryStore.DateOf(20240229));
        Assert.Equal(1741575600000L, HistoryStore.NowMs());
    }

    // ---- legacy list

    [Fact]
    public void LegacyListIsImportedInFrontAndDeleted()
    {
        // A normal play is stored first, so that the import has something to go in front of. The
        // cache is then cleared, or Load would return the state it already has and not look at the
        // old list.
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 280, null, false);
        HistoryStore.ClearCache();
        Services.Store.SetIntArray("History_Normal", new[] { 300, 0, 10000, 250 });

        var s = HistoryStore.Load(GameMode.Normal);

        // The legacy list has its newest value first and the log its oldest first, so the import
        // turns it round. 0 and 10000 are outside the range and are left out, so 300, 0, 10000,
        // 250 becomes 250, 300, placed before the 280.
        Assert.Equal(new[] { 250, 300, 280 }, s.entries.Select(e => e.score));
        Assert.Equal(new[] { true, true, false }, s.entries.Select(e => e.timeUnknown));
        Assert.All(s.entries.Take(2), e =>
            Assert.Equal((0L, 0, HistoryResult.Success, false, false), (e.timeMs, e.utcOffsetMinutes, e.result, e.best, e.includedInDaily)));
        // The two imported scores are added to the one lifetime play. The days and today's scores
        // stay as they were, because the date of an imported play is not known.
        Assert.Equal((3, 3), (s.lifetimePlayCount, s.lifetimeSuccessCount));
        Assert.Single(s.days);
        Assert.Equal(new[] { 280 }, s.todayScores);
        Assert.False(Services.Store.HasKey("History_Normal"));
        Assert.Equal(3, Stored(GameMode.Normal).entries.Count);
    }

    /// <summary>
    /// A list without values is still imported once: the key goes and a state is saved, even though
    /// the history stays empty.
    /// </summary>
    [Fact]
    public void EmptyLegacyListIsDeletedAndTheStateSaved()
    {
        Services.Store.SetIntArray("History_Random", Array.Empty<int>());
        var s = HistoryStore.Load(GameMode.Random);
        Assert.Empty(s.entries);
        Assert.False(Services.Store.HasKey("History_Random"));
        Assert.True(Services.Store.HasKey("HistoryV2_random"));
        Assert.Equal(0, s.lifetimePlayCount);
    }

    /// <summary>
    /// 55 imported and 10 recorded plays make 65, five more than the log holds. The imported ones
    /// stand in front as the oldest, so 55 to 51 are cut, 50 comes first, and the ten recorded
    /// plays all stay. The lifetime count keeps the full 65.
    /// </summary>
    [Fact]
    public void MigratedEntriesAreTheFirstToBeCut()
    {
        for (int i = 0; i < 10; i++) HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 500 + i, null, false);
        HistoryStore.ClearCache();
        // Newest first: 1 is the newest legacy value, 55 the oldest.
        Services.Store.SetIntArray("History_Normal", Enumerable.Range(1, 55).ToArray());

        var s = HistoryStore.Load(GameMode.Normal);

        Assert.Equal(60, s.entries.Count);
        Assert.Equal(50, s.entries[0].score);
        Assert.Equal(1, s.entries[49].score);
        Assert.Equal(500, s.entries[50].score);
        Assert.Equal(65, s.lifetimePlayCount);
    }

    /// <summary>
    /// Just looking at a mode must not write to the store. A state is saved on load only when there
    /// is something to bring over.
    /// </summary>
    [Fact]
    public void NoLegacyKeyMeansNoSave()
    {
        HistoryStore.Load(GameMode.Normal);
        Assert.False(Services.Store.HasKey("HistoryV2_normal"));
    }

    // ---- other operations

    [Fact]
    public void DeleteAllRemovesStateAndLegacyKeysOfEveryMode()
    {
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            HistoryStore.Add(mode, HistoryResult.Success, 300, null, false);
            // Set after Add, because the load inside Add could otherwise import the list and
            // delete the key before DeleteAll has to deal with it.
            Services.Store.SetIntArray(HistoryStore.LegacyKey(mode), new[] { 1 });
        }

        HistoryStore.DeleteAll();

        foreach (var mode in Enum.GetValues<GameMode>())
        {
            Assert.False(Services.Store.HasKey(HistoryStore.StateKey(mode)));
            Assert.False(Services.Store.HasKey(HistoryStore.LegacyKey(mode)));
            // Shows that the cached states are gone too; the two key checks above would pass even
            // if old entries were still in memory.
            Assert.Empty(HistoryStore.Load(mode).entries);
        }
    }

    /// <summary>
    /// Overwrite takes over the object it is given: it repairs it in place and keeps that same
    /// instance as the cached state, without a copy. A caller that changes the object afterwards
    /// changes the history in memory.
    /// </summary>
    [Fact]
    public void OverwriteRepairsCachesAndSaves()
    {
        var state = new HistoryState { entries = null!, lifetimePlayCount = 4 };
        HistoryStore.Overwrite(GameMode.Random, state);

        Assert.Same(state, HistoryStore.Load(GameMode.Random));
        Assert.NotNull(state.entries);
        Assert.Equal(4, Stored(GameMode.Random).lifetimePlayCount);
        Assert.Equal(1, Stored(GameMode.Random).schemaVersion);
    }

    /// <summary>
    /// A count above the number of entries returns what there is, and zero or a negative count
    /// returns an empty list.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 5, 4, 3 })]
    [InlineData(10, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(0, new int[0])]
    [InlineData(-1, new int[0])]
    public void RecentEntriesAreNewestFirst(int count, int[] expected)
    {
        for (int i = 1; i <= 5; i++) HistoryStore.Add(GameMode.Normal, HistoryResult.Success, i, null, false);
        Assert.Equal(expected, HistoryStore.RecentEntries(GameMode.Normal, count).Select(e => e.score));
    }

    /// <summary>
    /// The log stores plays oldest first, so 300 and 250 come back turned round. A mode that was
    /// never played gives an empty result.
    /// </summary>
    [Fact]
    public void SuccessScoresSkipFailuresNewestFirst()
    {
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 300, null, false);
        HistoryStore.Add(GameMode.Normal, HistoryResult.FalseStart, 0, null, false);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 250, null, false);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Miss, 0, null, false);
        Assert.Equal(new[] { 250, 300 }, HistoryStore.SuccessScores(GameMode.Normal));
        Assert.Empty(HistoryStore.SuccessScores(GameMode.Random));
    }

    /// <summary>
    /// The rows put the value into an empty list, between two others, at the front, at the end and
    /// beside equal values. The list must already be ascending, and duplicates are kept, because
    /// the median needs each score.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 5, new[] { 5 })]
    [InlineData(new[] { 1, 3 }, 2, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 3 }, 0, new[] { 0, 1, 3 })]
    [InlineData(new[] { 1, 3 }, 4, new[] { 1, 3, 4 })]
    [InlineData(new[] { 2, 2 }, 2, new[] { 2, 2, 2 })]
    public void InsertSortedKeepsTheOrder(int[] before, int value, int[] after)
    {
        var list = before.ToList();
        HistoryStore.InsertSorted(list, value);
        Assert.Equal(after, list);
    }

    /// <summary>
    /// The rows insert today in the middle, at the front, at the end and into an empty list. In the
    /// fourth row the key exists already, so its row has to be renewed and not added a second time.
    /// The small keys are no real dates; just their order matters here.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, 2, new[] { 1, 2, 3 })]
    [InlineData(new[] { 2, 3 }, 1, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2 }, 3, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 2, new[] { 1, 2, 3 })]
    [InlineData(new int[0], 2, new[] { 2 })]
    public void UpsertTodayKeepsDaysAscendingAndUnique(int[] keys, int today, int[] expected)
    {
        var s = new HistoryState { todayDateKey = today, todayScores = new() { 100, 200 }, todayPlayCount = 3, todaySuccessCount = 2 };
        // The rows start with 999, so values taken from the today fields are easy to tell apart:
        // 100 and 200 give best 100 and median 150.
        s.days.AddRange(keys.Select(k => Day(k, 999)));

        HistoryStore.UpsertToday(s);

        Assert.Equal(expected, s.days.Select(d => d.dateKey));
        var day = s.days.Single(d => d.dateKey == today);
        Assert.Equal((3, 2, 100, 150), (day.playCount, day.successCount, day.best, day.median));
    }

    // ---- medians

    [Theory]
    [InlineData(null, 0)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 7 }, 7)]
    [InlineData(new[] { 240, 250 }, 245)]
    [InlineData(new[] { 240, 251 }, 246)]
    [InlineData(new[] { 1, 2, 3 }, 2)]
    [InlineData(new[] { int.MaxValue, int.MaxValue }, int.MaxValue)]
    [InlineData(new[] { -3, -2 }, -2)]
    public void MedianRule(int[]? values, int expected)
        => Assert.Equal(expected, HistoryStore.Median(values));

    /// <summary>
    /// Both ends of the range are included, and n counts the days that were used. From 2 to 4 March
    /// the day with median 0 is skipped, so 200 and 300 give 250 with n = 2. A range without days
    /// gives 0 and n = 0.
    /// </summary>
    [Fact]
    public void MedianOfDaysTakesTheRangeAndSkipsDaysWithoutMedian()
    {
        var days = new List<HistoryDay> { Day(20250301, 400), Day(20250302, 0), Day(20250303, 200), Day(20250304, 300), Day(20250305, 100) };
        Assert.Equal(250, HistoryStore.MedianOfDays(days, 20250302, 20250304, out int n));
        Assert.Equal(2, n);
        Assert.Equal(0, HistoryStore.MedianOfDays(days, 20250306, 20250310, out n));
        Assert.Equal(0, n);
        Assert.Equal(250, HistoryStore.MedianOfDays(days, 0, int.MaxValue, out n));
        Assert.Equal(4, n);
    }

    /// <summary>
    /// The window is counted in calendar days and includes the day asked for, so days without a row
    /// take up room in it but add no value. The day asked for need not have a row either, as 8
    /// March shows.
    /// </summary>
    [Theory]
    [InlineData(20250307, 7, 200)]   // 03-01 .. 03-07
    [InlineData(20250308, 7, 250)]   // 03-02 .. 03-08: 03-01 has left the window
    [InlineData(20250303, 3, 150)]   // 03-01 .. 03-03
    [InlineData(20250301, 1, 100)]
    [InlineData(20250228, 7, 0)]
    public void MovingMedianCountsTheWindowEndingAtTheDay(int dateKey, int window, int expected)
    {
        var days = new List<HistoryDay> { Day(20250301, 100), Day(20250303, 200), Day(20250307, 300) };
        Assert.Equal(expected, HistoryStore.MovingMedianAt(days, dateKey, window));
    }

    /// <summary>
    /// Seven days ending on 1 January start on 26 December and take in 100, 200 and 400; six days
    /// leave out the 100, so 200 and 400 give 300. The start has to be found with real dates,
    /// because subtracting 6 from the key 20250101 gives 20250095, which is no date.
    /// </summary>
    [Fact]
    public void MovingMedianCrossesAMonthAndAYear()
    {
        var days = new List<HistoryDay> { Day(20241226, 100), Day(20241231, 200), Day(20250101, 400) };
        Assert.Equal(200, HistoryStore.MovingMedianAt(days, 20250101, 7));
        Assert.Equal(300, HistoryStore.MovingMedianAt(days, 20250101, 6));
    }

    // ---- weekly delta

    private static void SetDays(GameMode mode, params HistoryDay[] days)
        => HistoryStore.Overwrite(mode, new HistoryState { days = days.ToList() });

    /// <summary>
    /// The week before has a median of 305 and last week 285. The delta is the earlier minus the
    /// later, so a positive 20 means the player got faster. Today is not finished and is left out;
    /// its 900 would otherwise move the result.
    /// </summary>
    [Fact]
    public void WeeklyDeltaComparesTheLastWeekWithTheOneBefore()
    {
        // Today 03-10: last week 03-03..03-09, the one before 02-24..03-02.
        SetDays(GameMode.Normal, Day(20250224, 300), Day(20250302, 310), Day(20250303, 280), Day(20250309, 290), Day(20250310, 900));
        Assert.True(HistoryStore.TryWeeklyDelta(GameMode.Normal, out int delta));
        Assert.Equal(20, delta);
    }

    /// <summary>
    /// The rows in turn: plays today alone, one day in last week, one day in the week before, one
    /// day of that week too early, a day in last week without a median, and no days at all. Each
    /// leaves at least one of the weeks with fewer than two usable days.
    /// </summary>
    public static TheoryData<HistoryDay[]> NoWeeklyDelta => new()
    {
        new[] { Day(20250310, 250), Day(20250310, 260) },
        new[] { Day(20250301, 300), Day(20250302, 310), Day(20250309, 290) },
        new[] { Day(20250301, 300), Day(20250303, 280), Day(20250309, 290) },
        // One day too early for the previous week.
        new[] { Day(20250223, 300), Day(20250302, 310), Day(20250303, 280), Day(20250309, 290) },
        new[] { Day(20250301, 300), Day(20250302, 310), Day(20250303, 0), Day(20250309, 290) },
        new HistoryDay[0],
    };

    /// <summary>
    /// The delta must be 0 as well as the result false, so a caller never gets half a calculation.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoWeeklyDelta))]
    public void WeeklyDeltaNeedsTwoDaysInEachWeek(HistoryDay[] days)
    {
        SetDays(GameMode.Normal, days);
        Assert.False(HistoryStore.TryWeeklyDelta(GameMode.Normal, out int delta));
        Assert.Equal(0, delta);
    }

    // ---- streak

    [Theory]
    [InlineData(new[] { 0 }, new int[0], new int[0], 1)]
    [InlineData(new[] { 0 }, new[] { -1 }, new int[0], 2)]
    [InlineData(new[] { -1 }, new int[0], new[] { -2 }, 2)]
    [InlineData(new[] { -2 }, new int[0], new int[0], 0)]
    [InlineData(new[] { 0, -1 }, new[] { 0, -1 }, new[] { -1 }, 2)]
    [InlineData(new[] { 0, -1, -3 }, new[] { -2 }, new int[0], 4)]
    [InlineData(new[] { 0, -2, -3 }, new int[0], new int[0], 1)]
    [InlineData(new int[0], new int[0], new int[0], 0)]
    public void StreakCountsDaysWithAnyPlayAcrossModes(int[] normal, int[] random, int[] threeTimes, int expected)
    {
        // Today is the first of a month, so every streak runs back into February.
        mClock.SetLocal(new DateTime(2025, 3, 1, 8, 0, 0));
        // Turns offsets from today, such as -1 for yesterday, into day rows. They are sorted
        // because stored days are ascending, and each row has one play but no median, since the
        // streak looks at plays alone.
        HistoryDay[] Days(int[] offsets) => offsets.Order().Select(o => Day(Key(new DateTime(2025, 3, 1).AddDays(o)), 0, 1)).ToArray();
        SetDays(GameMode.Normal, Days(normal));
        SetDays(GameMode.Random, Days(random));
        SetDays(GameMode.ThreeTimes, Days(threeTimes));
        // The days of all modes are joined first: 0, -1 and -3 in one mode with -2 in another make
        // 4. If nothing was played today the count may start from yesterday, so -1 and -2 give 2,
        // but -2 alone gives 0.
        Assert.Equal(expected, HistoryStore.StreakDays());
    }

    /// <summary>
    /// Having a row for yesterday is not enough. With a play count of 0 it ends the streak, so just
    /// today is counted.
    /// </summary>
    [Fact]
    public void StreakIgnoresDaysWithoutPlays()
    {
        SetDays(GameMode.Normal, Day(20250309, 0, playCount: 0), Day(20250310, 300));
        Assert.Equal(1, HistoryStore.StreakDays());
    }

    /// <summary>
    /// Two plays two hours apart fall on different local days and in different modes, and together
    /// make a streak of 2, the miss included. On 12 March neither that day nor the 11th has a play,
    /// so the streak is over.
    /// </summary>
    [Fact]
    public void StreakFromRecordedPlaysOverMidnight()
    {
        mClock.SetLocal(new DateTime(2025, 3, 9, 23, 0, 0));
        HistoryStore.Add(GameMode.Normal, HistoryResult.Miss, 0, null, false);
        mClock.SetLocal(new DateTime(2025, 3, 10, 1, 0, 0));
        HistoryStore.Add(GameMode.Random, HistoryResult.Success, 300, null, false);
        Assert.Equal(2, HistoryStore.StreakDays());
        mClock.SetLocal(new DateTime(2025, 3, 12, 1, 0, 0));
        Assert.Equal(0, HistoryStore.StreakDays());
    }
}
