using System.Diagnostics;

namespace Quiverlight.Bench;

/// <summary>
/// A private D-Bus session bus, as every desktop session has, ended on dispose. Without one SDL tries to
/// start a bus itself at start-up (a child process that fails), which no player's desktop makes it do.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private readonly Process mProcess;

    private SessionBus(Process process, string address)
    {
        mProcess = process;
        Address = address;
    }

    /// <summary>The value for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    /// <summary>Starts dbus-daemon; null when it is not installed or does not come up.</summary>
    public static SessionBus? TryStart()
    {
        string? daemon = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists);
        if (daemon == null) return null;
        var psi = new ProcessStartInfo(daemon) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        Process? process;
        try { process = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (process == null) return null;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            End(process);
            return null;
        }
        return new SessionBus(process, line.Result.Trim());
    }

    public void Dispose() => End(mProcess);

    private static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
