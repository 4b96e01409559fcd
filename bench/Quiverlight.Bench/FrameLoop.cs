using System.Diagnostics;

namespace Quiverlight.Bench;

/// <summary>
/// Screenshot steps' frames in a plain loop, for a profiler to sample (`perf record`) or quick medians:
/// `frameloop STEP[,STEP…] LANG SECONDS`. Several steps, and the clear-and-copy floor beside them, take
/// turns in short blocks, so a load that comes and goes on the machine weighs on all of them alike.
/// `STEP!NODE+NODE` measures the step with those nodes hidden, to see what they cost; a fifth argument
/// `anew` draws every frame anew instead of copying an unchanged one; `focus` moves the keyboard focus
/// ring to the next control and back (Tab, Shift+Tab) every frame, a frame that changes in two places,
/// and `focuswhole` does the same but draws every such frame whole; both draw into a surface that
/// keeps the frame before, as the window does; `press` and `presswhole` press the title's Start button in
/// one frame and release the pointer off it in the next (it shrinks and comes back; nothing opens), drawn
/// in part or whole, the same way. Further arguments: `paced` sleeps between frames so that
/// one starts every 1/60 s, as in the window (caches and clock cool down between frames), instead of
/// running them back to back; `WxH` draws at that size (the window's is 540x960) instead of 720 × 1280.
/// </summary>
public static class FrameLoop
{
    private const int Block = 16;

    public static int Run(string screens, string lang, double seconds, params string[] options)
    {
        string mode = options.FirstOrDefault(o => o is "anew" or "focus" or "focuswhole" or "press" or "presswhole") ?? "";
        bool anew = mode == "anew", focus = mode is "focus" or "focuswhole", press = mode is "press" or "presswhole";
        bool paced = options.Contains("paced");
        int width = 720, height = 1280;
        foreach (string o in options)
            if (o.Split('x') is [var w, var h] && int.TryParse(w, out int ow) && int.TryParse(h, out int oh)) (width, height) = (ow, oh);
        long period = Stopwatch.Frequency / 60;
        var names = screens.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (!names.Contains(FrameBenchmark.FloorStep)) names.Add(FrameBenchmark.FloorStep);
        var benches = new List<FrameBenchmark>();
        foreach (string name in names)
        {
            string[] parts = name.Split('!');
            var bench = new FrameBenchmark { Screen = parts[0], Lang = lang, Width = width, Height = height };
            bench.Anew |= anew;
            bench.Setup();
            if (mode is "focuswhole" or "presswhole") bench.Scene.DrawsChangedPartOnly = false;
            // As in the window: the surface keeps the frame before, so a changed frame is drawn into it.
            if (focus || press) bench.Scene.TargetKeepsFrame = true;
            if (focus && bench.Screen != FrameBenchmark.FloorStep) Tab(bench.Scene, false);
            if (parts.Length > 1)
                foreach (string hidden in parts[1].Split('+', StringSplitOptions.RemoveEmptyEntries))
                    bench.Scene.FindNode(hidden)?.SetActive(false);
            benches.Add(bench);
        }
        // After every set-up: a set-up replaces the services that the scenes set up before it share.
        foreach (var bench in benches)
            for (int i = 0; i < 5; i++) Frame(bench, mode, i);
        // Room for every frame up front: a growing list would count as the frame's allocation.
        var times = benches.Select(_ => new List<double>(1 << 20)).ToList();
        var allocated = new long[benches.Count];
        var partsBefore = benches.Select(b => b.Scene.PartFramesDrawn).ToArray();
        long step = 0;
        var total = Stopwatch.StartNew();
        long nextFrame = Stopwatch.GetTimestamp();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            for (int b = 0; b < benches.Count; b++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Block; i++)
                {
                    if (paced) nextFrame = SleepUntil(nextFrame + period);
                    long t0 = Stopwatch.GetTimestamp();
                    Frame(benches[b], mode, step++);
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
            string part = focus || press ? $"; {benches[b].Scene.PartFramesDrawn - partsBefore[b]} drawn in part (the last {benches[b].Scene.PartPixelsDrawn} px)" : "";
            Console.WriteLine($"{names[b]} {lang}: median {t[t.Count / 2]:F0} µs (p10 {t[t.Count / 10]:F0}, p90 {t[t.Count * 9 / 10]:F0}), " +
                              $"{allocated[b]} B allocated over {t.Count} frames; first frame {benches[b].FirstFrameMicros:F0} µs{part}");
        }
        return 0;
    }

    private static long SleepUntil(long deadline)
    {
        long now = Stopwatch.GetTimestamp();
        // Behind after a long frame: start afresh, as the window does.
        if (now >= deadline) return now;
        Thread.Sleep(TimeSpan.FromTicks((deadline - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        return deadline;
    }

    private static void Frame(FrameBenchmark bench, string mode, long step)
    {
        if (bench.Screen != FrameBenchmark.FloorStep)
        {
            if (mode is "focus" or "focuswhole") Tab(bench.Scene, step % 2 == 1);
            else if (mode is "press" or "presswhole") Press(bench.Scene, step % 2 == 0);
        }
        bench.Frame();
    }

    private static void Press(Quiverlight.Engine.Scene scene, bool down)
    {
        var start = scene.FindNode("StartButton");
        if (start == null) return;
        var at = down ? scene.ScreenCenterOf(start) : new System.Numerics.Vector2(4, scene.ScreenHeight / 2f);
        var kind = down ? Quiverlight.Engine.Input.InputEventKind.PointerDown : Quiverlight.Engine.Input.InputEventKind.PointerUp;
        scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(kind, scene.RealtimeClock.Now, 1, at.X, at.Y));
    }

    private static void Tab(Quiverlight.Engine.Scene scene, bool back)
    {
        var mods = back ? Quiverlight.Engine.Input.KeyModifiers.Shift : Quiverlight.Engine.Input.KeyModifiers.None;
        double now = scene.RealtimeClock.Now;
        scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(Quiverlight.Engine.Input.InputEventKind.KeyDown, now, Key: Quiverlight.Engine.Input.Key.Tab, Modifiers: mods));
        scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(Quiverlight.Engine.Input.InputEventKind.KeyUp, now, Key: Quiverlight.Engine.Input.Key.Tab, Modifiers: mods));
    }
}
