namespace Quiverlight.Platform;

/// <summary>What the platform says about the machine and the app.</summary>
public interface IDeviceInfo
{
    /// <summary>Platform name as the platform enumeration spells it ("LinuxPlayer", "Android").</summary>
    string PlatformName { get; }
    string DeviceModel { get; }
    string PackageId { get; }
    /// <summary>The system language as a culture name ("ja-JP", "en-US"); empty when unknown.</summary>
    string SystemLanguage { get; }
    /// <summary>The system language was given for this run (on the command line): it wins over the stored choice.</summary>
    bool LanguageFromCommandLine => false;
    /// <summary>Keyboards attached now.</summary>
    int KeyboardCount { get; }
    /// <summary>Direct (screen) touch devices attached now.</summary>
    int TouchScreenCount { get; }
    /// <summary>Dots per inch of the screen; 0 when the platform does not say.</summary>
    float ScreenDpi => 0;
}
