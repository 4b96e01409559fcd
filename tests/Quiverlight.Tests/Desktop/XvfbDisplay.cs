using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quiverlight.Tests.Desktop;

/// <summary>A private X server on a free display number, ended on dispose.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process mProcess;

    private XvfbDisplay(Process process, string display)
    {
        mProcess = process;
        Display = display;
    }

    /// <summary>For example ":3".</summary>
    public string Display { get; }

    public static string? FindXvfb()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Starts Xvfb; null when it is not installed or does not come up.</summary>
    public static XvfbDisplay? TryStart()
    {
        string? xvfb = FindXvfb();
        if (xvfb == null) return null;
        // -displayfd lets the server pick a free display and tell us which.
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi);
        if (process == null) return null;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int number))
        {
            Stop(process);
            return null;
        }
        return new XvfbDisplay(process, ":" + number);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    private static void Stop(Process process)
    {
        try
        {
            // SIGTERM first: a killed X server leaves its socket and lock file behind.
            if (!process.HasExited) kill(process.Id, SigTerm);
            if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    public void Dispose() => Stop(mProcess);
}
