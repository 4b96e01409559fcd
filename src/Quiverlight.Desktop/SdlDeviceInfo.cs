using System.Runtime.InteropServices;
using Quiverlight.Platform;
using SDL;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>What SDL and the system say about this machine. Device counts are cached and refreshed by the host on device events.</summary>
public sealed unsafe class SdlDeviceInfo : IDeviceInfo
{
    private const string DmiProductName = "/sys/devices/virtual/dmi/id/product_name";

    private int mKeyboardCount;
    private int mTouchScreenCount;

    /// <param name="systemLanguageOverride">A culture name that replaces the desktop's language (command line), or null.</param>
    public SdlDeviceInfo(string? systemLanguageOverride)
    {
        SystemLanguage = systemLanguageOverride ?? ReadPreferredLanguage();
        LanguageFromCommandLine = systemLanguageOverride != null;
        DeviceModel = ReadDeviceModel();
        Refresh();
    }

    /// <summary>Part of stored keys (the leaderboard back-fill markers): the Linux name never changes.</summary>
    public string PlatformName => PlatformNameOf(DesktopSystems.Current);

    public static string PlatformNameOf(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => "WindowsPlayer",
        DesktopSystem.MacOS => "OSXPlayer",
        _ => "LinuxPlayer",
    };
    public string DeviceModel { get; }
    public string PackageId => "app.quiverlight";
    public string SystemLanguage { get; }
    public bool LanguageFromCommandLine { get; }
    public int KeyboardCount => mKeyboardCount;
    public int TouchScreenCount => mTouchScreenCount;

    /// <summary>Counts keyboards and direct touch screens again.</summary>
    public void Refresh()
    {
        int count = 0;
        SDL_KeyboardID* keyboards = SDL_GetKeyboards(&count);
        if (keyboards != null) SDL_free(keyboards);
        mKeyboardCount = Math.Max(0, count);

        int touchCount = 0, direct = 0;
        SDL_TouchID* touches = SDL_GetTouchDevices(&touchCount);
        if (touches != null)
        {
            for (int i = 0; i < touchCount; i++)
                if (SDL_GetTouchDeviceType(touches[i]) == SDL_TouchDeviceType.SDL_TOUCH_DEVICE_DIRECT) direct++;
            SDL_free(touches);
        }
        mTouchScreenCount = direct;
    }

    /// <summary>The first preferred locale as a culture name; "" when the desktop names none (LANG=C), which means English.</summary>
    private static string ReadPreferredLanguage()
    {
        int count = 0;
        SDL_Locale** locales = SDL_GetPreferredLocales(&count);
        if (locales == null) return "";
        try
        {
            if (count < 1 || locales[0] == null) return "";
            return LocaleName.FromParts(Marshal.PtrToStringUTF8((IntPtr)locales[0]->language),
                Marshal.PtrToStringUTF8((IntPtr)locales[0]->country));
        }
        finally { SDL_free(locales); }
    }

    /// <summary>The machine's model as its system names it (DMI on Linux, the BIOS's product name on Windows, hw.model on macOS); "Desktop" when unknown.</summary>
    private static string ReadDeviceModel()
    {
        string? name = null;
        try
        {
            if (OperatingSystem.IsWindows())
                name = Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\HARDWARE\DESCRIPTION\System\BIOS", "SystemProductName", null) as string;
            else if (OperatingSystem.IsMacOS())
                name = SysctlString("hw.model");
            else if (File.Exists(DmiProductName))
                name = File.ReadAllText(DmiProductName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException
                                   or DllNotFoundException or EntryPointNotFoundException) { }
        name = name?.Trim();
        return string.IsNullOrEmpty(name) ? "Desktop" : name;
    }

    private static string? SysctlString(string key)
    {
        nuint size = 0;
        if (sysctlbyname(key, null, &size, IntPtr.Zero, 0) != 0 || size == 0 || size > 4096) return null;
        byte* buffer = stackalloc byte[(int)size];
        if (sysctlbyname(key, buffer, &size, IntPtr.Zero, 0) != 0) return null;
        return Marshal.PtrToStringUTF8((IntPtr)buffer);
    }

    [DllImport("libc", EntryPoint = "sysctlbyname")]
    private static extern int sysctlbyname([MarshalAs(UnmanagedType.LPUTF8Str)] string name, byte* value, nuint* size, IntPtr newValue, nuint newSize);

    /// <summary>
    /// The process's peak resident memory in MB: VmHWM on Linux, the peak working set on Windows, the
    /// maximum resident size on macOS; -1 where the system does not tell.
    /// </summary>
    public static double PeakResidentMb()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            if (OperatingSystem.IsMacOS())
            {
                // struct rusage: two timevals (32 bytes), then ru_maxrss, in bytes on macOS.
                long* usage = stackalloc long[18];
                return getrusage(0, usage) == 0 ? usage[4] / (1024.0 * 1024.0) : -1;
            }
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException
                                   or DllNotFoundException or EntryPointNotFoundException) { }
        return -1;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int getrusage(int who, long* usage);
}
