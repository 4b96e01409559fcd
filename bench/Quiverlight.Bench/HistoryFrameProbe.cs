using System.Diagnostics;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// The main thread's work in the history screen's busy frames on the sample history at 720 × 1280: the
/// opening, a tab switch and a period change, each timed as update (tick) and draw.
/// `historyframes LANG ROUNDS`; the first round runs cold (first opening in the process), the rest warm.
/// </summary>
public static class HistoryFrameProbe
{
    private sealed record Sample(string Event, bool Cold, double TickMs, double RenderMs);

    public static int Run(string lang, int rounds)
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = lang == "ja" ? "ja-JP" : "en-US" };
        var fixedClock = new FixedClock(HistorySample.Now, TimeZoneInfo.Utc);
        Services.Clock = fixedClock;
        HistoryStore.ClearCache();
        HistorySample.Write(fixedClock, GameMode.Normal, GameMode.Random, GameMode.ThreeTimes);
        var clock = new ManualRealtimeClock();
        using var scene = new Scene(clock, new SystemRandom(seed: 1));
        scene.Resize(720, 1280);
        var app = GameApp.Create(scene);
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

        // The action runs inside the tick, as a click does.
        void Timed(string what, bool cold, Action action)
        {
            clock.Advance(1.0 / 60);
            long t0 = Stopwatch.GetTimestamp();
            action();
            scene.Tick();
            long t1 = Stopwatch.GetTimestamp();
            scene.Render(surface.Canvas);
            surface.Flush();
            long t2 = Stopwatch.GetTimestamp();
            samples.Add(new Sample(what, cold, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds));
            for (int i = 0; i < 5; i++) Frame();
        }

        for (int i = 0; i < 10; i++) Frame();
        var history = app.History;
        for (int round = 0; round < rounds; round++)
        {
            bool cold = round == 0;
            app.Title.OnClick_startButton();
            for (int i = 0; i < 5; i++) Frame();
            Timed("opening", cold, () => app.SelectGameMode.OnClick_historyButton(GameMode.Normal));
            foreach (int tab in new[] { 1, 2, 0 })
            {
                Timed("tab switch", cold, () => history.OnClickTab(tab));
                foreach (int period in new[] { 1, 2, 0 })
                    Timed("period change", cold, () => history.OnClickPeriod(period));
            }
            Timed("back", cold, history.OnClickBack);
            app.UI.ShowUI(Step.Title, true);
            for (int i = 0; i < 5; i++) Frame();
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"history frames, {lang}, 720 x 1280, {rounds} rounds: update (tick) + draw, ms");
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
