using System.Diagnostics;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Solo;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// `resultframes LANG ROUNDS`: solo plays of each mode at 720 × 1280 with the game's own stores (settings in
/// SQLite, history written behind), and what the main thread pays in the frame of the press and in the frame
/// the result panel opens in, as update (tick) and draw. The first play of each mode runs cold, the rest warm.
/// </summary>
public static class ResultFrameProbe
{
    private sealed record Sample(string Event, bool Cold, double TickMs, double RenderMs);

    public static int Run(string lang, int rounds)
    {
        TestServices.UseDefaults();
        string dir = Path.Combine(Path.GetTempPath(), "quiverlight-resultframes-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        using var store = new SqliteKeyValueStore(Path.Combine(dir, "settings.db"));
        Services.Store = store;
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = lang == "ja" ? "ja-JP" : "en-US" };
        HistoryStore.ClearCache();
        HistoryStore.WriteBehind = true;
        var clock = new ManualRealtimeClock();
        using var scene = new Scene(clock, new SystemRandom(seed: 1));
        scene.Resize(720, 1280);
        var app = GameApp.Create(scene);
        using var surface = SKSurface.Create(new SKImageInfo(720, 1280, SKColorType.Bgra8888, SKAlphaType.Premul));
        var samples = new List<Sample>();

        (double Tick, double Render) Frame(Action? inTick = null)
        {
            clock.Advance(1.0 / 60);
            long t0 = Stopwatch.GetTimestamp();
            inTick?.Invoke();
            scene.Tick();
            long t1 = Stopwatch.GetTimestamp();
            scene.Render(surface.Canvas);
            surface.Flush();
            long t2 = Stopwatch.GetTimestamp();
            return (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }

        for (int i = 0; i < 10; i++) Frame();
        var game = app.Game;
        var result = app.Result;
        var modes = new[] { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };
        for (int round = 0; round < rounds; round++)
        {
            foreach (var mode in modes)
            {
                bool cold = round == 0;
                GameState.Mode = mode;
                app.UI.ShowUI(Step.SelectGameMode, true);
                for (int i = 0; i < 5; i++) Frame();
                game.StartGame();
                int presses = mode == GameMode.ThreeTimes ? 3 : 1;
                for (int f = 0; f < 60 * 60 && !(result.RootUI?.ActiveSelf ?? false); f++)
                {
                    if (game.IsPlaying && game.IsStimulusShown)
                    {
                        // A human's reaction: a quarter of a second after the target.
                        for (int w = 0; w < 15; w++) Frame();
                        var (tick, render) = Frame(() => game.OnClick_hitButton());
                        if (--presses == 0) samples.Add(new Sample("press", cold, tick, render));
                        continue;
                    }
                    var (t, r) = Frame();
                    if (result.RootUI?.ActiveSelf ?? false) samples.Add(new Sample("result opens " + mode, cold, t, r));
                }
                for (int i = 0; i < 5; i++) Frame();
                result.dismiss();
                app.UI.ShowUI(Step.Title, true);
                for (int i = 0; i < 5; i++) Frame();
            }
        }
        HistoryStore.Flush();
        HistoryStore.WriteBehind = false;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"result frames, {lang}, 720 x 1280, {rounds} rounds: update (tick) + draw, ms");
        Console.WriteLine("  event                            median tick  median draw  median sum   worst sum   n");
        foreach (var group in samples.GroupBy(s => (s.Event, s.Cold)))
        {
            double Median(IEnumerable<double> v) { var l = v.OrderBy(x => x).ToList(); return l[l.Count / 2]; }
            Console.WriteLine(string.Format(inv, "  {0,-26} {1,-5} {2,10:F2} {3,12:F2} {4,12:F2} {5,11:F2} {6,4}",
                group.Key.Event, group.Key.Cold ? "cold" : "warm", Median(group.Select(s => s.TickMs)), Median(group.Select(s => s.RenderMs)),
                Median(group.Select(s => s.TickMs + s.RenderMs)), group.Max(s => s.TickMs + s.RenderMs), group.Count()));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
