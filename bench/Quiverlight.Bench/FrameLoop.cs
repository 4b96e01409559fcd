using System.Diagnostics;

namespace Quiverlight.Bench;

/// <summary>
/// Screenshot steps' frames in a plain loop, for a profiler to sample (`perf record`) or quick medians:
/// `frameloop STEP[,STEP…] LANG SECONDS`. Several steps, and the clear-and-copy floor beside them, take
/// turns in short blocks, so a load that comes and goes on the machine weighs on all of them alike.
/// `STEP!NODE+NODE` measures the step with those nodes hidden, to see what they cost; a fifth argument
/// `anew` draws every frame anew instead of copying an unchanged one.
/// </summary>
public static class FrameLoop
{
    private const int Block = 16;

    public static int Run(string screens, string lang, double seconds, bool anew = false)
    {
        var names = screens.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (!names.Contains(FrameBenchmark.FloorStep)) names.Add(FrameBenchmark.FloorStep);
        var benches = new List<FrameBenchmark>();
        foreach (string name in names)
        {
            string[] parts = name.Split('!');
            var bench = new FrameBenchmark { Screen = parts[0], Lang = lang };
            bench.Anew |= anew;
            bench.Setup();
            if (parts.Length > 1)
                foreach (string hidden in parts[1].Split('+', StringSplitOptions.RemoveEmptyEntries))
                    bench.Scene.FindNode(hidden)?.SetActive(false);
            benches.Add(bench);
        }
        // After every set-up: a set-up replaces the services that the scenes set up before it share.
        foreach (var bench in benches)
            for (int i = 0; i < 5; i++) bench.Frame();
        // Room for every frame up front: a growing list would count as the frame's allocation.
        var times = benches.Select(_ => new List<double>(1 << 20)).ToList();
        var allocated = new long[benches.Count];
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            for (int b = 0; b < benches.Count; b++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Block; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    benches[b].Frame();
                    times[b].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                }
                allocated[b] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        for (int b = 0; b < benches.Count; b++)
        {
            benches[b].Cleanup();
            var t = times[b];
            t.Sort();
            Console.WriteLine($"{names[b]} {lang}: median {t[t.Count / 2]:F0} µs (p10 {t[t.Count / 10]:F0}, p90 {t[t.Count * 9 / 10]:F0}), " +
                              $"{allocated[b]} B allocated over {t.Count} frames; first frame {benches[b].FirstFrameMicros:F0} µs");
        }
        return 0;
    }
}
