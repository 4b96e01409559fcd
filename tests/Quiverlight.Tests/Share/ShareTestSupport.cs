using Quiverlight.App;
using Quiverlight.History;
using Quiverlight.Norms;
using Quiverlight.Platform;

namespace Quiverlight.Tests.Share;

/// <summary>Fresh services in a language, a hand-driven clock at a fixed local time, an empty history.</summary>
internal static class ShareTestSupport
{
    public static readonly DateTime LocalNow = new(2026, 3, 7, 15, 30, 0);

    public static (MemoryLog Log, ManualClock Clock) Reset(string language = "English")
    {
        var log = TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization { CurrentLanguage = language };
        var clock = new ManualClock(LocalNow);
        Services.Clock = clock;
        HistoryStore.ClearCache();
        BaselineTable.sForcedStatus = null;
        return (log, clock);
    }

    public static void Bests(int normal, int random, int threeTimes)
    {
        SaveData.NormalMilliSeconds = normal;
        SaveData.RandomMilliSeconds = random;
        SaveData.ThreeTimesMilliSeconds = threeTimes;
    }

    /// <summary>Logs successes oldest first, so the last one is the newest play.</summary>
    public static void Plays(GameMode mode, params int[] scoresOldestFirst)
    {
        foreach (int s in scoresOldestFirst) HistoryStore.Add(mode, HistoryResult.Success, s, null, false);
    }

    /// <summary>The norm tables as missing for the rest of the test (this thread only).</summary>
    public static IDisposable WithoutNorms()
    {
        BaselineTable.sForcedStatus = BaselineTable.Status.Missing;
        return new Restore();
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose() => BaselineTable.sForcedStatus = null;
    }
}
