using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;
using static Quiverlight.Tests.History.HistoryTestSupport;

namespace Quiverlight.Tests.History;

/// <summary>Saves handed to the writer thread: the game never waits for them, and none is lost or out of order.</summary>
[Collection("Services")]
public sealed class HistoryWriteBehindTests : IDisposable
{
    private static readonly DateTime Noon = new(2025, 3, 10, 12, 0, 0);
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "quiverlight-writebehind-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A store whose string writes wait at a gate until the test opens it, and which remembers on which
    /// thread each write ran and what it wrote.
    /// </summary>
    private sealed class GatedStore : IKeyValueStore
    {
        private readonly IKeyValueStore mInner;
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly List<(int Thread, string Key, string Text)> Writes = new();
        public int DeletesWhileWritesWaited;

        public GatedStore(IKeyValueStore inner) { mInner = inner; }

        public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8)
        {
            string text = System.Text.Encoding.UTF8.GetString(utf8);
            // Bounded, so a store written on the game's thread fails the test instead of hanging it.
            Gate.Wait(TimeSpan.FromSeconds(5));
            lock (Writes) Writes.Add((Environment.CurrentManagedThreadId, key, text));
            mInner.SetStringUtf8(key, System.Text.Encoding.UTF8.GetBytes(text));
        }

        public void DeleteKey(string key)
        {
            if (HistoryStore.WritesWaiting > 0) DeletesWhileWritesWaited++;
            mInner.DeleteKey(key);
        }

        public int GetInt(string key, int defaultValue) => mInner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => mInner.SetInt(key, value);
        public bool GetBool(string key, bool defaultValue) => mInner.GetBool(key, defaultValue);
        public void SetBool(string key, bool value) => mInner.SetBool(key, value);
        public string GetString(string key, string defaultValue) => mInner.GetString(key, defaultValue);
        public void SetString(string key, string value) => SetStringUtf8(key, System.Text.Encoding.UTF8.GetBytes(value));
        public int[] GetIntArray(string key, int[] defaultValue) => mInner.GetIntArray(key, defaultValue);
        public void SetIntArray(string key, int[] value) => mInner.SetIntArray(key, value);
        public bool HasKey(string key) => mInner.HasKey(key);
    }

    public HistoryWriteBehindTests()
    {
        Reset(Noon);
        HistoryStore.WriteBehind = true;
    }

    public void Dispose()
    {
        if (Services.Store is GatedStore gated) gated.Gate.Set();
        HistoryStore.WriteBehind = false;
        HistoryStore.ClearCache();
        if (Directory.Exists(mFolder)) Directory.Delete(mFolder, recursive: true);
    }

    private static int PlaysIn(string text) => Json.TryDeserialize<HistoryState>(text)!.lifetimePlayCount;

    [Fact]
    public void Plays_recorded_while_the_store_is_busy_show_at_once_and_reach_the_file_in_order_before_it_closes()
    {
        Directory.CreateDirectory(mFolder);
        string path = Path.Combine(mFolder, "settings.db");
        var file = new SqliteKeyValueStore(path);
        var store = new GatedStore(file);
        Services.Store = store;

        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 250, null, true);
        HistoryStore.Add(GameMode.Normal, HistoryResult.FalseStart, 0, null, false);
        HistoryStore.Add(GameMode.Random, HistoryResult.Success, 300, null, true);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 240, null, true);

        // The store has taken nothing yet, and the screens already see every play.
        Assert.Empty(store.Writes);
        Assert.Equal(3, HistoryStore.LifetimePlayCount(GameMode.Normal));
        Assert.Equal(new[] { 240, 0, 250 }, HistoryStore.RecentEntries(GameMode.Normal, 10).Select(e => e.score));

        store.Gate.Set();
        HistoryStore.Flush();

        // Never on the game's thread; each key's writes in the order of the plays, the last one the latest state.
        Assert.DoesNotContain(store.Writes, w => w.Thread == Environment.CurrentManagedThreadId);
        var normal = store.Writes.Where(w => w.Key == HistoryStore.StateKey(GameMode.Normal)).Select(w => PlaysIn(w.Text)).ToList();
        Assert.Equal(normal.OrderBy(n => n), normal);
        Assert.Equal(3, normal[^1]);

        // As at quitting: flushed, closed, and the next start reads every play back.
        file.Dispose();
        using var reopened = new SqliteKeyValueStore(path);
        Services.Store = reopened;
        HistoryStore.ClearCache();
        Assert.Equal(3, HistoryStore.LifetimePlayCount(GameMode.Normal));
        Assert.Equal(1, HistoryStore.LifetimePlayCount(GameMode.Random));
        Assert.Equal(240, HistoryStore.RecentEntries(GameMode.Normal, 1)[0].score);
    }

    [Fact]
    public async Task Deleting_the_history_waits_for_saves_on_their_way_so_none_brings_it_back()
    {
        var store = new GatedStore(new MemoryKeyValueStore());
        Services.Store = store;
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 250, null, false);
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 260, null, false);

        // The reset comes while the first save is held in the store and the second waits behind it; it may only
        // delete once both are in.
        var delete = Task.Run(HistoryStore.DeleteAll);
        await Task.WhenAny(delete, Task.Delay(300));
        store.Gate.Set();
        await delete.WaitAsync(TimeSpan.FromSeconds(30));
        HistoryStore.Flush();

        Assert.Equal(0, store.DeletesWhileWritesWaited);
        Assert.False(store.HasKey(HistoryStore.StateKey(GameMode.Normal)));
        HistoryStore.ClearCache();
        Assert.Equal(0, HistoryStore.LifetimePlayCount(GameMode.Normal));
    }

    [Fact]
    public async Task A_history_read_ahead_is_the_stored_one_an_unreadable_one_is_still_kept_aside_and_a_reset_drops_it()
    {
        // Written at once here: this store is not one to share between threads.
        HistoryStore.WriteBehind = false;
        var store = new MemoryKeyValueStore();
        Services.Store = store;
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 250, null, false);
        store.SetString(HistoryStore.StateKey(GameMode.Random), "{\"entries\":[");
        HistoryStore.ClearCache();

        await HistoryStore.Preload().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(250, HistoryStore.RecentEntries(GameMode.Normal, 1)[0].score);
        HistoryStore.Load(GameMode.Random);
        Assert.Equal("{\"entries\":[", store.GetString(HistoryStore.UnreadableKey(GameMode.Random), ""));

        // Read ahead, then deleted before the first look: the deleted history must not come back.
        HistoryStore.ClearCache();
        await HistoryStore.Preload().WaitAsync(TimeSpan.FromSeconds(30));
        HistoryStore.DeleteAll();
        Assert.Equal(0, HistoryStore.LifetimePlayCount(GameMode.Normal));
    }
}
