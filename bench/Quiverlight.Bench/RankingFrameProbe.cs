using System.Diagnostics;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>
/// The main thread's work in the ranking screen's busy frames, on the sample board at 720 × 1280:
/// the frame in which the board arrives, the frame of a tab switch and the frame in which that tab's
/// board arrives, each timed as update (tick) and draw. `rankingframes LANG ROUNDS`; the first round
/// runs cold (first opening in the process), the rest warm.
/// </summary>
public static class RankingFrameProbe
{
    public static int Run(string lang, int rounds)
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = lang == "ja" ? "ja-JP" : "en-US" };
        Services.Clock = new FixedClock(SampleBoard.Now, TimeZoneInfo.Utc);
        using var probe = new BusyFrames();
        var scene = probe.Scene;
        var app = GameApp.Create(scene);
        using var board = SampleBoard.Open(scene.MainThread.Post, Services.Urls);
        Services.GameServices = board.Games;

        // Frames until the condition holds; the frame in which it came true is the one recorded.
        void Until(Func<bool> done, string what, bool cold)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 20)
            {
                var frame = probe.Frame();
                probe.Add("any loading frame", cold, frame);
                if (done())
                {
                    probe.Add(what, cold, frame);
                    return;
                }
                Thread.Sleep(1);
            }
            Console.Error.WriteLine("rankingframes: timed out waiting for " + what);
        }

        board.Games.Authenticate(_ => { });
        var wait = Stopwatch.StartNew();
        while (!board.Games.IsAuthenticated && wait.Elapsed.TotalSeconds < 20) { probe.Frame(); Thread.Sleep(1); }
        probe.Frames(10);

        var ranking = app.Ranking;
        for (int round = 0; round < rounds; round++)
        {
            bool cold = round == 0;
            GameState.Mode = GameMode.Normal;
            app.UI.ShowUI(Step.Ranking, true);
            Until(() => ranking.mOverview != null, "board arrives", cold);
            Until(() => ranking.IsSettled, "last part arrives", cold);
            for (int tab = 1; tab <= 2; tab++)
            {
                probe.Frames(5);
                ranking.OnClickTab(tab);
                probe.Add("tab switch", cold, probe.Frame());
                Until(() => ranking.mOverview != null, "tab's board arrives", cold);
                Until(() => ranking.IsSettled, "last part arrives", cold);
            }
            probe.Frames(5);
            app.UI.ShowUI(Step.Title, true);
            probe.Frames(5);
        }

        probe.Print($"ranking frames, {lang}, 720 x 1280, {rounds} rounds");
        return 0;
    }
}
