using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Tools;

namespace Quiverlight.Desktop;

/// <summary>The --collect-baseline run: no window and no display; signs in, runs the collector, exits with its outcome.</summary>
public static class BaselineRunner
{
    /// <summary>Long enough for two reads of three large boards at the collector's pace.</summary>
    public static readonly TimeSpan MaxRun = TimeSpan.FromMinutes(20);

    public static int Run(CommandLine cl, string? leaderboard)
    {
        if (!DesktopPaths.TryDataFolder(cl.DataDir, create: true, out string dataDir, out string folderError))
        {
            Console.Error.WriteLine("Quiverlight: " + folderError);
            return 2;
        }
        // The collector reads boards only: the player's own settings are not needed, and not touched, so the
        // services are a headless run's (in memory), with the folder's log file.
        ScreenshotRunner.SetUpHeadless(cl with { DataDir = null }, out _);
        using var log = Program.CreateLog(dataDir);
        Services.Log = log;

        var scene = new Scene(new StopwatchClock());
        using var games = DesktopLeaderboard.Create(leaderboard, dataDir, scene.MainThread.Post, Services.Urls);
        Services.GameServices = games;
        Log.Info("[Baseline] leaderboard " + (leaderboard ?? "of this computer (" + Path.Combine(dataDir, DesktopLeaderboard.LocalStoreFile) + ")"));

        var tool = scene.CreateRoot(nameof(BaselineTableCollector)).AddComponent<BaselineTableCollector>();
        tool.dataFolder = dataDir;
        bool? ok = null;
        tool.Finished += r => ok = r;
        games.Activate();
        bool signedIn = false, answered = false;
        games.Authenticate(r => { signedIn = r; answered = true; });

        var deadline = DateTime.UtcNow + MaxRun;
        bool started = false;
        while (ok == null && DateTime.UtcNow < deadline)
        {
            scene.Tick();
            if (!started && answered)
            {
                started = true;
                if (!signedIn) Log.Warning("[Baseline] sign-in failed; the collector will stop at once");
                tool.Collect();
            }
            Thread.Sleep(2);
        }
        if (ok == null)
        {
            Log.Error("[Baseline] gave up after " + MaxRun.TotalMinutes + " minutes");
            return 1;
        }
        if (ok == true)
        {
            Console.WriteLine(tool.WrittenPath);
            return 0;
        }
        return 1;
    }
}
