using System.Diagnostics;
using System.Text;

namespace Quiverlight.Tests.Desktop;

/// <summary>Runs the built desktop executable as a child process and always ends it.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>The built Quiverlight.Desktop.dll of the same configuration as the running assembly.</summary>
    public static string DllPath()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name;
        string config = baseDir.Parent?.Name ?? "Debug";
        string dll = Path.Combine(RepoRoot(), "src", "Quiverlight.Desktop", "bin", config, tfm, "Quiverlight.Desktop.dll");
        if (File.Exists(dll)) return dll;
        throw new FileNotFoundException("the desktop executable is not built", dll);
    }

    /// <summary>The checkout this test assembly was built in: the folder holding Quiverlight.slnx.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quiverlight.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Quiverlight.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>No display, and the per-user data and cache folders under <paramref name="root"/>: a run that touches nothing of the user's.</summary>
    public static Dictionary<string, string?> HeadlessEnv(string root) => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_DATA_HOME"] = Path.Combine(root, "xdg"),
        ["XDG_CACHE_HOME"] = Path.Combine(root, "cache"),
    };

    /// <summary>Starts the executable and returns at once; the caller ends the process. Standard output is read and dropped.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var process = Process.Start(StartInfo(args, env))!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? env, string? dll = null)
    {
        // A published launcher (no .dll) starts on its own, as a player starts it; an assembly through the dotnet host.
        bool launcher = dll != null && !dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(launcher ? dll! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!launcher) psi.ArgumentList.Add(dll ?? DllPath());
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (key, value) in env)
            {
                if (value == null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
            }

        return psi;
    }

    /// <summary>Runs the game (<paramref name="dll"/>, or the build beside this one) to its end.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000, string? dll = null)
    {
        var psi = StartInfo(args, env, dll);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool timedOut = !process.WaitForExit(timeoutMs);
        if (timedOut)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        process.WaitForExit();
        lock (stdout) lock (stderr)
            return new Result(timedOut ? -1 : process.ExitCode, stdout.ToString(), stderr.ToString(), timedOut);
    }
}
