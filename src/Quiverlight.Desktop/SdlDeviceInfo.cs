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

    public string PlatformName => "LinuxPlayer";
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

    private static string ReadDeviceModel()
    {
        try
        {
            if (File.Exists(DmiProductName))
            {
                string name = File.ReadAllText(DmiProductName).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "Desktop";
    }
}
