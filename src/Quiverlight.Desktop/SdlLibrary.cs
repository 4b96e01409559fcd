using System.Runtime.InteropServices;

namespace Quiverlight.Desktop;

/// <summary>
/// SDL's library and those the log bridge quiets, loaded on a worker while the main thread reads the
/// command line: loading and relocating them took 7-8 ms of the main thread's start. The first call into
/// SDL then finds the library loaded (or waits for the load under way); a library that is missing is
/// reported by that call, as before.
/// </summary>
public static class SdlLibrary
{
    public static void LoadAhead() => StartupWork.Run("Quiverlight SDL", static () =>
    {
        bool loaded = NativeLibrary.TryLoad("SDL3", typeof(SDL.SDL3).Assembly, null, out _);
        if (OperatingSystem.IsLinux())
        {
            NativeLibrary.TryLoad("libasound.so.2", out _);
            NativeLibrary.TryLoad("libwayland-client.so.0", out _);
        }
        StartupTrace.Mark("SDL loaded (worker)");
        return loaded;
    });
}
