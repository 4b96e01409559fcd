using System.Globalization;
using Quiverlight.Tests.Desktop;

namespace Quiverlight.Bench;

/// <summary>
/// Process start to first presented frame, and peak memory, of the real game under a private X server.
/// Not a BenchmarkDotNet benchmark: each sample is a whole process.
/// </summary>
public static class StartupProbe
{
    private const int Frames = 120;

    /// <summary><paramref name="dll"/>: the game to start, the build beside this one when null.</summary>
    public static int Run(int runs, string? dll = null)
    {
        using XvfbDisplay? xvfb = XvfbDisplay.TryStart();
        if (xvfb == null)
        {
            Console.Error.WriteLine("startup: Xvfb is not installed (apt-get install xvfb)");
            return 1;
        }
        string temp = Path.Combine(Path.GetTempPath(), "quiverlight-startup-" + Guid.NewGuid().ToString("N"));
        var firstFrame = new List<double>();
        var peakRss = new List<double>();
        try
        {
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = xvfb.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["XDG_DATA_HOME"] = Path.Combine(temp, "xdg"),
            };
            for (int i = 0; i < runs; i++)
            {
                var result = DesktopProcess.Run(new[] { "--exit-after-frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(temp, "data" + i) }, env, dll: dll);
                if (result.ExitCode != 0)
                {
                    Console.Error.WriteLine($"startup: run {i + 1} failed with {result.ExitCode}:\n{result.Stderr}");
                    return 1;
                }
                double ms = Figure(result.Stdout, "first-frame-ms:");
                double mb = Figure(result.Stdout, "peak-rss-mb:");
                firstFrame.Add(ms);
                peakRss.Add(mb);
                Console.WriteLine($"run {i + 1}: first-frame-ms {ms:0.0}, peak-rss-mb {mb:0.0}");
            }
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Console.WriteLine($"first-frame-ms median {Median(firstFrame):0.0} (min {firstFrame.Min():0.0}, max {firstFrame.Max():0.0}); " +
                          $"peak-rss-mb median {Median(peakRss):0.0} (max {peakRss.Max():0.0}) over {runs} runs of {Frames} frames");
        return 0;
    }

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
