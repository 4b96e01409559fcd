using System.Diagnostics;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// The frame that shows another screen, in-process: `switchframes STEP,STEP[,…] LANG ROUNDS [WxH] [still]`
/// opens the steps in turn (UIController.ShowUI, as the buttons do; `Menu` and `Help` open those overlays), each after the last one has rested
/// for half a second, and times that frame's update and drawing apart. The drawing goes into a surface
/// that keeps the frame before, as the window does; the work the game does ahead while resting runs first.
/// `still` opens them back to back without the rest, to tell the machine's cold memory from the work.
/// </summary>
public static class SwitchFrames
{
    public static int Run(string steps, string lang, int rounds, params string[] options)
    {
        int width = 540, height = 960;
        foreach (string o in options)
            if (o.Split('x') is [var w, var h] && int.TryParse(w, out int ow) && int.TryParse(h, out int oh)) (width, height) = (ow, oh);
        bool still = options.Contains("still");
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = lang == "ja" ? "ja-JP" : "en-US" };
        var clock = new ManualRealtimeClock();
        using var scene = new Scene(clock, new SystemRandom(seed: 1));
        scene.Resize(width, height);
        scene.TargetKeepsFrame = true;
        var app = GameApp.Create(scene);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        var names = steps.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // The menu and help are overlays, opened over what shows; the rest are screens.
        var order = names.Select(n => n switch
        {
            "Menu" => (Action)(() => app.Menu.ShowUI()),
            "Help" => () => app.Help.ShowUI(),
            _ => () => app.UI.ShowUI(Enum.Parse<Step>(n), true),
        }).ToArray();
        for (int i = 0; i < 3; i++) Frame(scene, surface);
        while (scene.RunAhead(1)) { }
        var ticks = names.Select(_ => new List<double>()).ToArray();
        var draws = names.Select(_ => new List<double>()).ToArray();
        var first = new (double Tick, double Draw)[names.Length];
        for (int r = 0; r < rounds + 1; r++)
            for (int s = 0; s < order.Length; s++)
            {
                if (!still) Thread.Sleep(500);
                clock.Advance(0.5);
                long t0 = Stopwatch.GetTimestamp();
                order[s]();
                scene.Tick();
                long t1 = Stopwatch.GetTimestamp();
                scene.Render(surface.Canvas);
                surface.Flush();
                long t2 = Stopwatch.GetTimestamp();
                // The first round is each screen's first opening, after the work done ahead.
                if (r == 0) first[s] = (Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds);
                else
                {
                    ticks[s].Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
                    draws[s].Add(Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds);
                }
                // Whatever the opening set going settles, as it would while the player looks.
                for (int i = 0; i < 30; i++) { clock.Advance(1 / 60.0); Frame(scene, surface); }
                while (scene.RunAhead(1)) { }
            }
        Console.WriteLine($"| screen opened ({lang}, {width} x {height}{(still ? ", back to back" : ", after 0.5 s rest")}) | first opening: update / drawing µs | later: update µs median (max) | drawing µs median (max) |");
        Console.WriteLine("|---|---|---|---|");
        for (int s = 0; s < names.Length; s++)
            Console.WriteLine($"| {names[s]} | {first[s].Tick:F0} / {first[s].Draw:F0} | {Median(ticks[s]):F0} ({ticks[s].Max():F0}) | {Median(draws[s]):F0} ({draws[s].Max():F0}) |");
        return 0;
    }

    private static void Frame(Scene scene, SKSurface surface)
    {
        scene.Tick();
        scene.Render(surface.Canvas);
        surface.Flush();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
