using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quiverlight.Platform;
using SDL;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// Sends what SDL and the libraries it loads say into the game's log instead of onto the terminal: SDL's
/// messages at their own level, ALSA's at information level (they are how it looks for a sound card that
/// is not there; the game says itself when it plays silently), libwayland's likewise. Where no Wayland
/// display can exist, SDL is kept from trying one, which only says "XDG_RUNTIME_DIR is invalid".
/// </summary>
public static unsafe class SdlLogBridge
{
    private static bool sInstalled;

    /// <summary>Call once, before SDL starts.</summary>
    public static void Install()
    {
        if (sInstalled) return;
        sInstalled = true;
        SDL_SetLogOutputFunction(&Output, IntPtr.Zero);
        if (!OperatingSystem.IsLinux()) return;
        if (!WaylandPossible(Environment.GetEnvironmentVariable)) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        QuietAlsa();
        QuietWayland();
    }

    /// <summary>
    /// False when a Wayland display cannot be reached: no $WAYLAND_DISPLAY that is a path, and no usable
    /// $XDG_RUNTIME_DIR for the socket to live in.
    /// </summary>
    public static bool WaylandPossible(Func<string, string?> env)
    {
        string? display = env("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(display) && Path.IsPathRooted(display)) return true;
        string? runtime = env("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime);
    }

    /// <summary>The log level of an SDL priority; null for the chatter below information.</summary>
    public static LogLevel? LevelOf(SDL_LogPriority priority) => priority switch
    {
        SDL_LogPriority.SDL_LOG_PRIORITY_CRITICAL or SDL_LogPriority.SDL_LOG_PRIORITY_ERROR => LogLevel.Error,
        SDL_LogPriority.SDL_LOG_PRIORITY_WARN => LogLevel.Warning,
        SDL_LogPriority.SDL_LOG_PRIORITY_INFO => LogLevel.Info,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Output(IntPtr userdata, int category, SDL_LogPriority priority, byte* message)
    {
        try
        {
            var level = LevelOf(priority);
            if (level == null) return;
            Write(level.Value, "SDL: " + (Marshal.PtrToStringUTF8((IntPtr)message) ?? ""));
        }
        catch (Exception) { } // nothing may unwind into SDL
    }

    private static void Write(LogLevel level, string line)
    {
        try { Services.Log.Write(level, line); }
        catch (InvalidOperationException) { } // no log yet: dropped rather than printed
    }

    // ALSA prints through its own error handler; it takes the file, line, function, error and a printf
    // format whose arguments are not read here (the format alone says what happened).
    private static void QuietAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&AlsaError);
        // Kept loaded: SDL opens the same library later and finds the handler set.
    }

    // libwayland prints through its own handler too (a printf format and a va_list), when Wayland is asked for.
    private static void QuietWayland()
    {
        if (!NativeLibrary.TryLoad("libwayland-client.so.0", out IntPtr wayland)) return;
        if (!NativeLibrary.TryGetExport(wayland, "wl_log_set_handler_client", out IntPtr setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, IntPtr, void>, void>)setHandler;
        set(&WaylandMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void WaylandMessage(byte* format, IntPtr arguments)
    {
        try { Write(LogLevel.Info, "Wayland: " + (Marshal.PtrToStringUTF8((IntPtr)format) ?? "").Trim()); }
        catch (Exception) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void AlsaError(byte* file, int line, byte* function, int error, byte* format)
    {
        try
        {
            string where = Path.GetFileName(Marshal.PtrToStringUTF8((IntPtr)file) ?? "") + ":" + line;
            string what = (Marshal.PtrToStringUTF8((IntPtr)format) ?? "").Trim();
            Write(LogLevel.Info, "ALSA: " + where + " " + (Marshal.PtrToStringUTF8((IntPtr)function) ?? "") + ": " + what
                + (error != 0 ? " (" + Marshal.GetPInvokeErrorMessage(Math.Abs(error)) + ")" : ""));
        }
        catch (Exception) { }
    }
}
