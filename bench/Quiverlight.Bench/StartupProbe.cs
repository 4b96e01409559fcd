using System.Globalization;
using Quiverlight.Tests.Desktop;

namespace Quiverlight.Bench;

/// <summary>
/// Process start to first presented frame, and peak memory, of the real game under a private X server and
/// a private session bus, as a player starts it: no options, the per-user data folder (a fresh one each run).
/// Not a BenchmarkDotNet benchmark: each sample is a whole process. Several builds are started in turn, run by
/// run, so that a machine that gets busier or quieter meanwhile weighs on each alike.
/// </summary>
public static class StartupProbe
{
    private const int Frames = 120;

    /// <summary><paramref name="builds"/>: the games to start (null: the build beside this one); <paramref name="bus"/>: under a session bus.</summary>
    public static int Run(int runs, IReadOnlyList<string?> builds, bool bus = true)
    {
        using XvfbDisplay? xvfb = XvfbDisplay.TryStart();
        if (xvfb == null)
        {
            Console.Error.WriteLine("startup: Xvfb is not installed (apt-get install xvfb)");
            return 1;
        }
        using SessionBus? session = bus ? SessionBus.TryStart() : null;
        if (bus && session == null) Console.Error.WriteLine("startup: dbus-daemon is not installed (apt-get install dbus-daemon); measuring without a session bus");
        string temp = Path.Combine(Path.GetTempPath(), "quiverlight-startup-" + Guid.NewGuid().ToString("N"));
        var firstFrame = builds.Select(_ => new List<double>()).ToArray();
        var peakRss = builds.Select(_ => new List<double>()).ToArray();
        try
        {
            for (int i = 0; i < runs; i++)
                for (int b = 0; b < builds.Count; b++)
                {
                    var env = new Dictionary<string, string?>
                    {
                        ["DISPLAY"] = xvfb.Display,
                        ["WAYLAND_DISPLAY"] = null,
                        ["DBUS_SESSION_BUS_ADDRESS"] = session?.Address,
                        ["XDG_DATA_HOME"] = Path.Combine(temp, "xdg" + b + "-" + i),
                    };
                    var result = DesktopProcess.Run(new[] { "--exit-after-frames", Frames.ToString(CultureInfo.InvariantCulture) }, env, dll: builds[b]);
                    if (result.ExitCode != 0)
                    {
                        Console.Error.WriteLine($"startup: run {i + 1} failed with {result.ExitCode}:\n{result.Stderr}");
                        return 1;
                    }
                    double ms = Figure(result.Stdout, "first-frame-ms:");
                    double mb = Figure(result.Stdout, "peak-rss-mb:");
                    firstFrame[b].Add(ms);
                    peakRss[b].Add(mb);
                    Console.WriteLine($"{Label(builds, b)}run {i + 1}: first-frame-ms {ms:0.0}, peak-rss-mb {mb:0.0}");
                }
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        string condition = session != null ? "with a session bus" : "without a session bus";
        for (int b = 0; b < builds.Count; b++)
            Console.WriteLine($"{Label(builds, b)}first-frame-ms median {Median(firstFrame[b]):0.0} (min {firstFrame[b].Min():0.0}, max {firstFrame[b].Max():0.0}); " +
                              $"peak-rss-mb median {Median(peakRss[b]):0.0} (max {peakRss[b].Max():0.0}) over {runs} runs of {Frames} frames, {condition}");
        return 0;
    }

    private static string Label(IReadOnlyList<string?> builds, int b) => builds.Count == 1 ? "" : (builds[b] ?? "this build") + ": ";

    private static double Figure(string stdout, string label)
    {
        foreach (string line in stdout.Split('\n'))
            if (line.StartsWith(label, StringComparison.Ordinal))
                return double.Parse(line[label.Length..].Trim(), CultureInfo.InvariantCulture);
        return double.NaN;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
