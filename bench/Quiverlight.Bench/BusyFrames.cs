/*
 * Steps a scene by hand and times the two halves of each frame on the calling thread. A probe
 * passes the action to measure to Frame, hands the returned pair to Add under an event name, and
 * calls Frames for the frames in between. Frame itself stores nothing, so only pairs given to Add
 * reach the medians that Print computes.
 */
using System.Diagnostics;
using System.Globalization;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using SkiaSharp;

namespace Quiverlight.Bench;

/// <summary>
/// The in-process scene the busy-frame probes drive (720 × 1280 on the bench's clock) and their samples: each
/// frame timed as update (tick) and draw, then printed as medians per event, cold (first time) and warm.
/// </summary>
internal sealed class BusyFrames : IDisposable
{
    public sealed record Sample(string Event, bool Cold, double TickMs, double RenderMs);

    public BusyFrames(int width = 720, int height = 1280)
    {
        Scene = new Scene(Clock, new SystemRandom(seed: 1));
        Scene.Resize(width, height);
        Surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
    }

    public ManualRealtimeClock Clock { get; } = new();
    public Scene Scene { get; }
    public SKSurface Surface { get; }
    public List<Sample> Samples { get; } = new();

    /// <summary>One frame; <paramref name="inTick"/> runs at its start, as a click does.</summary>
    public (double Tick, double Render) Frame(Action? inTick = null)
    {
        // Scene time moves 1/60 s per call however long the frame really took, so 60 calls make
        // one second.
        Clock.Advance(1.0 / 60);
        long t0 = Stopwatch.GetTimestamp();
        // Inside the first timed span, so the action's own cost counts as tick.
        inTick?.Invoke();
        Scene.Tick();
        long t1 = Stopwatch.GetTimestamp();
        Scene.Render(Surface.Canvas);
        Surface.Flush();
        long t2 = Stopwatch.GetTimestamp();
        return (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Add(string what, bool cold, (double Tick, double Render) frame) => Samples.Add(new Sample(what, cold, frame.Tick, frame.Render));

    public void Print(string title)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(title + ": update (tick) + draw, ms");
        Console.WriteLine("  event                      median tick  median draw  median sum   worst sum   n");
        foreach (var group in Samples.GroupBy(s => (s.Event, s.Cold)))
        {
            // Takes the upper middle for an even count: 1, 2, 3, 4 gives 3. A group holds at least
            // one sample, so the index is valid.
            double Median(IEnumerable<double> v) { var l = v.OrderBy(x => x).ToList(); return l[l.Count / 2]; }
            // The sum's median is taken over per-frame sums, not added from the other two: ticks
            // 1, 2, 9 with draws 9, 1, 2 give medians 2 and 2, but 10 for the sum.
            Console.WriteLine(string.Format(inv, "  {0,-20} {1,-5} {2,10:F2} {3,12:F2} {4,12:F2} {5,11:F2} {6,4}",
                group.Key.Event, group.Key.Cold ? "cold" : "warm", Median(group.Select(s => s.TickMs)), Median(group.Select(s => s.RenderMs)),
                Median(group.Select(s => s.TickMs + s.RenderMs)), group.Max(s => s.TickMs + s.RenderMs), group.Count()));
        }
    }

    public void Dispose()
    {
        Surface.Dispose();
        Scene.Dispose();
    }
}
