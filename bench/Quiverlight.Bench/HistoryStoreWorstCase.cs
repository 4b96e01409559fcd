using System.Diagnostics;
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>
/// 1,000 plays recorded on a full state with SQLite on disk: every <c>HistoryStore.Add</c> timed on its own,
/// with the gen-2 collections and the bytes it allocated. The worst case matters here (a stall is a frame
/// lost), which BenchmarkDotNet's statistics smooth away, so this is a probe of its own.
/// </summary>
public static class HistoryStoreWorstCase
{
    // Where the time of one Add goes: the zone refresh, the JSON into the reused buffer, the SQLite write.
    private static void Breakdown(SqliteKeyValueStore store, HistoryStoreFixture.SteppingClock clock)
    {
        var state = HistoryStore.Load(GameMode.Normal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128 * 1024);
        var writer = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Encoder = Json.Options.Encoder, SkipValidation = true });
        double Median(Action a)
        {
            var t = new double[300];
            for (int i = 0; i < t.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                a();
                t[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            }
            return t.Order().ElementAt(t.Length / 2);
        }
        double zone = Median(() => { clock.RefreshZone(); _ = clock.LocalZone.BaseUtcOffset; });
        double json = Median(() => { buffer.ResetWrittenCount(); writer.Reset(buffer); System.Text.Json.JsonSerializer.Serialize(writer, state, Json.Options); writer.Flush(); });
        int n = 0;
        double write = Median(() => { buffer.GetSpan(1)[0] = (byte)' '; store.SetStringUtf8("probe", buffer.WrittenSpan[..^(++n % 2)]); });
        Console.WriteLine($"  parts (medians): zone refresh {zone:0} µs, JSON {json:0} µs, SQLite write {write:0} µs");
    }

    private static double[] Measure(SqliteKeyValueStore store, HistoryStoreFixture.SteppingClock clock, string dir, int plays, int pauseMs,
        out bool[] collected, out long allocated, out int gen2During, out long walMax)
    {
        var times = new double[plays];
        collected = new bool[plays];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        gen2During = 0;
        walMax = 0;
        string wal = Path.Combine(dir, "settings.db-wal");
        for (int i = 0; i < plays; i++)
        {
            clock.Step();
            int g2 = GC.CollectionCount(2);
            int g0 = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 200 + i % 300, null, false);
            long t1 = Stopwatch.GetTimestamp();
            gen2During += GC.CollectionCount(2) - g2;
            collected[i] = GC.CollectionCount(0) != g0;
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            if (File.Exists(wal)) walMax = Math.Max(walMax, new FileInfo(wal).Length);
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return times;
    }

    /// <param name="writeBehind">As the game runs it: each save goes to the store on the history's writer thread.</param>
    public static int Run(int plays, int pauseMs, bool writeBehind = false)
    {
        if (Environment.GetEnvironmentVariable("QL_NO_CHECKPOINT") == "1") SqliteKeyValueStore.CheckpointDelayMs = 1_000_000;
        string dir = Path.Combine(Environment.GetEnvironmentVariable("QL_DIR") ?? Path.GetTempPath(), "quiverlight-storeprobe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            TestServices.UseDefaults();
            var clock = new HistoryStoreFixture.SteppingClock();
            Services.Clock = clock;
            using var store = new SqliteKeyValueStore(Path.Combine(dir, "settings.db"));
            Services.Store = store;
            HistoryStore.ClearCache();
            HistoryStore.Overwrite(GameMode.Normal, HistoryStoreFixture.Full());
            HistoryStore.WriteBehind = writeBehind;

            // The first play of a session meets everything cold: shown apart, the loops below start warm.
            var cold = Measure(store, clock, dir, 3, 0, out _, out _, out _, out _);

            // Warm up the serialiser and the statements, and let the JIT finish its second tier: its pauses
            // are the runtime's, not the store's, and a game has them behind it after its first plays.
            // The measuring loop runs once unrecorded, for the same reason.
            Measure(store, clock, dir, 300, 1, out _, out _, out _, out _);
            Thread.Sleep(2000);
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();

            var times = Measure(store, clock, dir, plays, pauseMs, out var collected, out long allocated, out int gen2During, out long walMax);
            int gen2 = gen2During;
            var sorted = times.Order().ToArray();
            HistoryStore.Flush();
            Console.WriteLine($"HistoryStore.Add on a full state, SQLite on disk ({store.FilePath}), {plays} plays, {pauseMs} ms between plays"
                + (writeBehind ? ", saves on the writer thread (as the game):" : ", saves at once:"));
            var worstAt = Enumerable.Range(0, plays).OrderByDescending(i => times[i]).Take(5).Select(i => $"#{i} {times[i] * 1000:0} µs{(collected[i] ? " (a GC)" : "")}");
            Console.WriteLine("  slowest: " + string.Join(", ", worstAt) + $"; over 2 ms: {times.Count(t => t > 2)}");
            Console.WriteLine($"  first plays of the process (cold, before the warm-up): {string.Join(", ", cold.Select(t => $"{t * 1000:0} µs"))}");
            Console.WriteLine($"  median {sorted[plays / 2] * 1000:0} µs, p99 {sorted[(int)(plays * 0.99)] * 1000:0} µs, worst {sorted[^1] * 1000:0} µs");
            Console.WriteLine($"  allocated {allocated / (double)plays / 1024:0.0} KB per play, gen-2 collections {gen2} ({gen2During} inside Add)");
            Console.WriteLine($"  background checkpoints {store.CheckpointCount}, largest -wal {walMax / 1024.0:0} KB, state text {store.GetString(HistoryStore.StateKey(GameMode.Normal), "").Length} chars");
            Breakdown(store, clock);
            return 0;
        }
        finally
        {
            HistoryStore.WriteBehind = false;
            HistoryStore.ClearCache();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
