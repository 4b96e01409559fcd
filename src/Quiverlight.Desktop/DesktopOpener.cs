using System.Diagnostics;
using Quiverlight.Platform;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// Hands an address or a folder to the program the desktop opens it with, and tells whether that worked.
/// On Linux xdg-open is run here rather than by SDL: SDL only launches it, and xdg-open exits with an error
/// (3: no program can open it) after it was launched. Windows and macOS answer at once through SDL
/// (ShellExecute, NSWorkspace).
/// </summary>
public sealed class DesktopOpener
{
    /// <summary>How long the caller waits for xdg-open's answer; it usually comes within 0.1 s.</summary>
    public static readonly TimeSpan DefaultQuickWait = TimeSpan.FromMilliseconds(500);

    private readonly DesktopSystem mSystem;
    private readonly string mCommand;
    private readonly TimeSpan mQuickWait;

    /// <param name="command">The opener program on Linux (tests give one of their own).</param>
    public DesktopOpener(DesktopSystem system, string command = "xdg-open", TimeSpan? quickWait = null)
    {
        mSystem = system;
        mCommand = command;
        mQuickWait = quickWait ?? DefaultQuickWait;
    }

    public static DesktopOpener ForThisSystem() => new(DesktopSystems.Current);

    /// <summary>
    /// Told on the thread of <see cref="Post"/> when an opener still running after the quick wait fails later,
    /// with the target and the reason.
    /// </summary>
    public Action<string, string>? LateFailure { get; set; }

    /// <summary>Runs an action on the game's main thread; null: on the thread that saw the failure.</summary>
    public Action<Action>? Post { get; set; }

    /// <summary>
    /// True when the desktop opened <paramref name="target"/> (or is still busy opening it); false with a
    /// one-line <paramref name="problem"/> in the words of this system.
    /// </summary>
    public bool TryOpen(string target, out string problem)
    {
        problem = "";
        if (mSystem != DesktopSystem.Linux)
        {
            if (SDL_OpenURL(target)) return true;
            string why = SDL_GetError() ?? "";
            problem = (mSystem == DesktopSystem.Windows ? "Windows has no program set up to open it" : "macOS could not open it")
                + (why.Length > 0 ? " (" + why + ")" : "");
            return false;
        }
        return RunXdgOpen(target, out problem);
    }

    /// <summary>
    /// As <see cref="TryOpen"/>, but xdg-open is started and waited for on a pool thread: starting a process
    /// and waiting for its answer held the frame for 50–200 ms. Its failure is told through
    /// <see cref="LateFailure"/>, as a slow opener's is.
    /// </summary>
    public bool TryOpenWithoutWaiting(string target, out string problem)
    {
        if (mSystem != DesktopSystem.Linux) return TryOpen(target, out problem);
        problem = "";
        OpenThen(target, (opened, late) =>
        {
            if (opened) return;
            Log.Warning("DesktopOpener: could not open " + target + ": " + late);
            LateFailure?.Invoke(target, late);
        });
        return true;
    }

    /// <summary>
    /// As <see cref="TryOpen"/>, with the answer (opened, and the problem if not) given to
    /// <paramref name="answered"/>: on Linux xdg-open runs on a pool thread and the answer comes through
    /// <see cref="Post"/>; Windows and macOS answer at once.
    /// </summary>
    public void OpenThen(string target, Action<bool, string> answered)
    {
        if (mSystem != DesktopSystem.Linux)
        {
            bool opened = TryOpen(target, out string problem);
            answered(opened, problem);
            return;
        }
        Task.Run(() =>
        {
            bool opened = RunXdgOpen(target, out string problem);
            if (Post != null) Post(() => answered(opened, problem));
            else answered(opened, problem);
        });
    }

    private void TellLate(string target, string reason)
    {
        var late = LateFailure;
        if (late == null) return;
        if (Post != null) Post(() => late(target, reason));
        else late(target, reason);
    }

    private bool RunXdgOpen(string target, out string problem)
    {
        problem = "";
        var info = new ProcessStartInfo(mCommand)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.ArgumentList.Add(target);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("not started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            problem = mCommand + " could not be started (" + e.Message + "); on Debian it comes with the package xdg-utils";
            return false;
        }
        // What xdg-open says goes to the log, not to the terminal. A slow opener may still talk after its
        // caller's services are gone (a test's), and a pool thread's throw would end the process.
        process.OutputDataReceived += (_, e) => Said(e.Data);
        process.ErrorDataReceived += (_, e) => Said(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Close();

        if (!process.WaitForExit(mQuickWait))
        {
            _ = WatchAsync(process, target);
            return true;
        }
        process.WaitForExit(); // the rest of its output
        int code = process.ExitCode;
        process.Dispose();
        if (code == 0) return true;
        problem = Reason(mCommand, code);
        return false;
    }

    private void Said(string? line)
    {
        if (!string.IsNullOrWhiteSpace(line) && Services.HasLog) Log.Info(mCommand + ": " + line);
    }

    // Still running: a program was found and started in the foreground, or xdg-open is slow to answer.
    private async Task WatchAsync(Process process, string target)
    {
        try
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            int code = process.ExitCode;
            if (code == 0) return;
            string reason = Reason(mCommand, code);
            Log.Warning("DesktopOpener: could not open " + target + ": " + reason);
            TellLate(target, reason);
        }
        catch (InvalidOperationException) { }
        finally { process.Dispose(); }
    }

    /// <summary>xdg-open's exit codes in words.</summary>
    public static string Reason(string command, int exitCode) => exitCode switch
    {
        1 => command + " did not understand the request (exit code 1)",
        2 => "it does not exist (" + command + " exit code 2)",
        3 => "no program is set up to open it (" + command + " found none: exit code 3)",
        4 => "the program that should open it failed (" + command + " exit code 4)",
        _ => command + " failed with exit code " + exitCode,
    };
}
