using System.Diagnostics;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Share;
using Quiverlight.Tests;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// `shareopen ROUNDS`: opening the share preview of each card source (result, overall result, ranking, versus)
/// as the window does it, and what the main thread pays: the frame of the press (its update and its drawing,
/// which the main thread waits for) and the frame in which the finished card first shows.
/// </summary>
public static class ShareOpen
{
    private static double sTickMs;

    public static int Run(int rounds)
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization { CurrentLanguage = LanguageOverride.English };
        HistoryStore.ClearCache();
        ShareSamples.Seed();
        ShareCardJob.Runner = ShareCardJob.RunInBackground;
        var clock = new ManualRealtimeClock();
        using var scene = new Scene(clock);
        scene.Resize(540, 960);
        var app = GameApp.Create(scene);
        using var surface = SKSurface.Create(new SKImageInfo(scene.ScreenWidth, scene.ScreenHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        double Frame(Action? inTick = null)
        {
            long t0 = Stopwatch.GetTimestamp();
            clock.Advance(1.0 / 60);
            scene.Tick();
            inTick?.Invoke();
            sTickMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            scene.Render(surface.Canvas);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Frame();
        Console.WriteLine("| card | frame of the press ms: first / median / worst of the others | that frame drawn again ms: same | frame the card first shows ms: same |\n|---|---|---|---|");
        foreach (var kind in ShareSamples.Kinds)
        {
            var press = new List<double>();
            var pressTick = new List<double>();
            var shows = new List<double>();
            var again = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                var data = ShareSamples.Build(kind, out string text, out _)!;
                press.Add(Frame(() => SharePreview.Show(app.Result.countText, data, text)));
                pressTick.Add(sTickMs);
                // The same frame drawn whole once more: what the press frame costs beyond a first drawing of the overlay.
                scene.Redraw();
                long redrawn = Stopwatch.GetTimestamp();
                scene.Render(surface.Canvas);
                again.Add(Stopwatch.GetElapsedTime(redrawn).TotalMilliseconds);
                var preview = scene.FindNode(SharePreview.NodeName)!.GetComponent<SharePreview>()!;
                // Frames go on while the card is drawn elsewhere; the one where it arrives is measured.
                for (int w = 0; w < 2000 && preview.Card == null; w++)
                {
                    if (scene.MainThread.HasPending) break;
                    Thread.Sleep(1);
                }
                if (preview.Card == null) shows.Add(Frame());
                preview.OnClick_close();
                Frame();
            }
            Console.WriteLine($"| {kind} | {Summary(press)} (update {Summary(pressTick)}) | {Summary(again)} | {Summary(shows)} |");
        }
        return 0;
    }

    private static string Summary(List<double> ms)
    {
        if (ms.Count == 0) return "–";
        var rest = ms.Skip(1).OrderBy(x => x).ToList();
        return rest.Count == 0 ? $"{ms[0]:F1}" : $"{ms[0]:F1} / {rest[rest.Count / 2]:F1} / {rest[^1]:F1}";
    }
}
