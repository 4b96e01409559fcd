using System.Diagnostics;

namespace Quiverlight.Bench;

/// <summary>
/// One screenshot step's frame in a plain loop, for a profiler to sample (`perf record`) or a quick
/// median: `frameloop STEP LANG SECONDS`.
/// </summary>
public static class FrameLoop
{
    public static int Run(string screen, string lang, double seconds)
    {
        var bench = new FrameBenchmark { Screen = screen, Lang = lang };
        bench.Setup();
        var times = new List<double>();
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            bench.Frame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        bench.Cleanup();
        times.Sort();
        Console.WriteLine($"{screen} {lang}: median {times[times.Count / 2]:F0} µs over {times.Count} frames");
        return 0;
    }
}
