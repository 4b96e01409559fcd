using System.Diagnostics;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// The main thread's work in the ranking screen's busy frames, on the sample board at 720 × 1280:
/// the frame in which the board arrives, the frame of a tab switch and the frame in which that tab's
/// board arrives, each timed as update (tick) and draw. `rankingframes LANG ROUNDS`; the first round
/// runs cold (first opening in the process), the rest warm.
/// </summary>
public static class RankingFrameProbe
{
    private sealed record Sample(string Event, bool Cold, double TickMs, double RenderMs);

    public static int Run(string lang, int rounds)
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = lang == "ja" ? "ja-JP" : "en-US" };
        Services.Clock = new FixedClock(SampleBoard.Now, TimeZoneInfo.Utc);
        var clock = new ManualRealtimeClock();
        using var scene = new Scene(clock, new SystemRandom(seed: 1));
        scene.Resize(720, 1280);
        var app = GameApp.Create(scene);
        using var board = SampleBoard.Open(scene.MainThread.Post, Services.Urls);
        Services.GameServices = board.Games;
        using var surface = SKSurface.Create(new SKImageInfo(720, 1280, SKColorType.Bgra8888, SKAlphaType.Premul));
        var samples = new List<Sample>();

        (double Tick, double Render) Frame()
        {
            clock.Advance(1.0 / 60);
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick();
            long t1 = Stopwatch.GetTimestamp();
            scene.Render(surface.Canvas);
            surface.Flush();
            long t2 = Stopwatch.GetTimestamp();
            return (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }

        // Frames until the condition holds; the frame in which it came true is the one recorded.
        void Until(Func<bool> done, string what, bool cold)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 20)
            {
                var (tick, render) = Frame();
                samples.Add(new Sample("any loading frame", cold, tick, render));
                if (done())
                {
                    samples.Add(new Sample(what, cold, tick, render));
                    return;
                }
                Thread.Sleep(1);
            }
            Console.Error.WriteLine("rankingframes: timed out waiting for " + what);
        }

        board.Games.Authenticate(_ => { });
        var wait = Stopwatch.StartNew();
        while (!board.Games.IsAuthenticated && wait.Elapsed.TotalSeconds < 20) { Frame(); Thread.Sleep(1); }
        for (int i = 0; i < 10; i++) Frame();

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
                for (int i = 0; i < 5; i++) Frame();
                ranking.OnClickTab(tab);
                var (tick, render) = Frame();
                samples.Add(new Sample("tab switch", cold, tick, render));
                Until(() => ranking.mOverview != null, "tab's board arrives", cold);
                Until(() => ranking.IsSettled, "last part arrives", cold);
            }
            for (int i = 0; i < 5; i++) Frame();
            app.UI.ShowUI(Step.Title, true);
            for (int i = 0; i < 5; i++) Frame();
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"ranking frames, {lang}, 720 x 1280, {rounds} rounds: update (tick) + draw, ms");
        Console.WriteLine("  event                      median tick  median draw  median sum   worst sum   n");
        foreach (var group in samples.GroupBy(s => (s.Event, s.Cold)))
        {
            double Median(IEnumerable<double> v) { var l = v.OrderBy(x => x).ToList(); return l[l.Count / 2]; }
            Console.WriteLine(string.Format(inv, "  {0,-20} {1,-5} {2,10:F2} {3,12:F2} {4,12:F2} {5,11:F2} {6,4}",
                group.Key.Event, group.Key.Cold ? "cold" : "warm", Median(group.Select(s => s.TickMs)), Median(group.Select(s => s.RenderMs)),
                Median(group.Select(s => s.TickMs + s.RenderMs)), group.Max(s => s.TickMs + s.RenderMs), group.Count()));
        }
        return 0;
    }
}
