using System.Diagnostics;
using System.Globalization;

namespace Quiverlight.Desktop;

/// <summary>
/// Where the time before the first frame goes: with QUIVERLIGHT_STARTUP_TRACE=1 each step's moment since the
/// process started is printed to stderr once the first frame is shown. Off, a mark costs one test.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "QUIVERLIGHT_STARTUP_TRACE";
    private static readonly bool s_on = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly string[] s_steps = new string[48];
    private static readonly long[] s_stamps = new long[48];
    private static int s_count;

    public static bool On => s_on;

    public static void Mark(string step)
    {
        if (!s_on) return;
        int i = Interlocked.Increment(ref s_count) - 1;
        if (i >= s_steps.Length) return;
        s_stamps[i] = Stopwatch.GetTimestamp();
        s_steps[i] = step;
    }

    /// <summary>Prints the marks, placed by the first frame's moment since the process started.</summary>
    public static void Print(double firstFrameMs, long firstFrameStamp)
    {
        if (!s_on) return;
        var inv = CultureInfo.InvariantCulture;
        int n = Math.Min(s_count, s_steps.Length);
        var order = Enumerable.Range(0, n).OrderBy(i => s_stamps[i]).ToArray();
        double previous = 0;
        foreach (int i in order)
        {
            double at = firstFrameMs - Stopwatch.GetElapsedTime(s_stamps[i], firstFrameStamp).TotalMilliseconds;
            Console.Error.WriteLine("startup: " + at.ToString("0.0", inv).PadLeft(7) + " ms  +" + (at - previous).ToString("0.0", inv).PadLeft(6) + "  " + s_steps[i]);
            previous = at;
        }
        Console.Error.WriteLine("startup: " + firstFrameMs.ToString("0.0", inv).PadLeft(7) + " ms  +" + (firstFrameMs - previous).ToString("0.0", inv).PadLeft(6) + "  first frame shown; GC " + GC.CollectionCount(0).ToString(inv) + "/" + GC.CollectionCount(1).ToString(inv) + "/" + GC.CollectionCount(2).ToString(inv));
    }
}
