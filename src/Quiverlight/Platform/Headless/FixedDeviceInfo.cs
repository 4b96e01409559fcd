/*
 * Answers device queries from values settable only while the object is being initialised; left
 * alone, they describe an en-US desktop with one keyboard and no touch screen.
 */
namespace Quiverlight.Platform;

/// <summary>Device facts given up front, for headless runs and tests.</summary>
public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string PlatformName { get; init; } = "LinuxPlayer";
    public string DeviceModel { get; init; } = "Desktop";
    public string PackageId { get; init; } = "app.quiverlight";
    public string SystemLanguage { get; init; } = "en-US";
    public bool LanguageFromCommandLine { get; init; }
    public int KeyboardCount { get; init; } = 1;
    public int TouchScreenCount { get; init; }
}
