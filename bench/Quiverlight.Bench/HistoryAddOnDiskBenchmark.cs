/*
 * Measures HistoryStore.Add while Services.Store is a SQLite file in a temporary folder. Setup
 * puts the clock and store in place before writing the full history; each invocation then steps
 * the clock and adds one success.
 */
using BenchmarkDotNet.Attributes;
using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>One play recorded on a full state with the real SQLite store on disk (the clock moves, so every write changes the row).</summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class HistoryAddOnDiskBenchmark
{
    private string mDir = "";
    private SqliteKeyValueStore mStore = null!;
    private HistoryStoreFixture.SteppingClock mClock = null!;

    [GlobalSetup]
    public void Setup()
    {
        mDir = Path.Combine(Path.GetTempPath(), "quiverlight-addbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mDir);
        TestServices.UseDefaults();
        mClock = new HistoryStoreFixture.SteppingClock();
        Services.Clock = mClock;
        mStore = new SqliteKeyValueStore(Path.Combine(mDir, "settings.db"));
        Services.Store = mStore;
        // Cleared once the new store is installed and before the first write, so nothing cached
        // under an earlier store carries over.
        HistoryStore.ClearCache();
        HistoryStore.Overwrite(GameMode.Normal, HistoryStoreFixture.Full());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HistoryStore.ClearCache();
        // Disposed before the delete, since an open database file can block it; an IOException
        // there merely leaves the folder behind.
        mStore.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void AddSuccessOnFullStateOnDisk()
    {
        mClock.Step();
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 287, null, false);
    }
}
