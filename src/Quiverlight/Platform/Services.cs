namespace Quiverlight.Platform;

/// <summary>
/// The platform services the game calls through static facades. The desktop host sets real ones at start-up;
/// tests set fakes with <see cref="UseDefaults"/> and then replace what they need.
/// </summary>
public static class Services
{
    public static IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();
    public static IClock Clock { get; set; } = new SystemClock();
    public static ILog Log { get; set; } = new MemoryLog();
    public static IDeviceInfo Device { get; set; } = new FixedDeviceInfo();
    public static IUrlOpener Urls { get; set; } = new RecordingUrlOpener();
    public static ILocalization Localization { get; set; } = new PassThroughLocalization();
    public static IGameServices GameServices { get; set; } = new OfflineGameServices();
    public static IAudio Audio { get; set; } = new SilentAudio();

    /// <summary>Fresh in-memory services; returns the log for inspection.</summary>
    public static MemoryLog UseDefaults()
    {
        var log = new MemoryLog();
        Store = new MemoryKeyValueStore();
        Clock = new SystemClock();
        Log = log;
        Device = new FixedDeviceInfo();
        Urls = new RecordingUrlOpener();
        Localization = new PassThroughLocalization();
        GameServices = new OfflineGameServices();
        Audio = new SilentAudio();
        return log;
    }
}
