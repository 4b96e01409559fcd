namespace Quiverlight.Platform;

/// <summary>
/// The platform services the game calls through static facades. Nothing is set until the host sets it:
/// a host that forgets one fails at <see cref="RequireAll"/> (called when the game is created) or at the
/// first use, with the name of what is missing, instead of running on a stand-in.
/// </summary>
public static class Services
{
    private static IKeyValueStore? sStore;
    private static IClock? sClock;
    private static ILog? sLog;
    private static IDeviceInfo? sDevice;
    private static IUrlOpener? sUrls;
    private static ILocalization? sLocalization;
    private static IGameServices? sGameServices;
    private static IClipboard? sClipboard;
    private static IUserFolders? sFolders;
    private static IAudio? sAudio;
    private static IWindowControl? sWindow;

    /// <summary>The advertising service; a host without advertising leaves it unset and the game runs without.</summary>
    public static IAdService? Ads { get; set; }

    /// <summary>The in-app review flow; unset means the game never asks for a review.</summary>
    public static IReviewFlow? Review { get; set; }

    public static IKeyValueStore Store { get => sStore ?? throw Missing(nameof(Store)); set => sStore = value; }
    public static IClock Clock { get => sClock ?? throw Missing(nameof(Clock)); set => sClock = value; }
    public static ILog Log { get => sLog ?? throw Missing(nameof(Log)); set => sLog = value; }
    public static IDeviceInfo Device { get => sDevice ?? throw Missing(nameof(Device)); set => sDevice = value; }
    public static IUrlOpener Urls { get => sUrls ?? throw Missing(nameof(Urls)); set => sUrls = value; }
    public static ILocalization Localization { get => sLocalization ?? throw Missing(nameof(Localization)); set => sLocalization = value; }
    public static IGameServices GameServices { get => sGameServices ?? throw Missing(nameof(GameServices)); set => sGameServices = value; }
    public static IClipboard Clipboard { get => sClipboard ?? throw Missing(nameof(Clipboard)); set => sClipboard = value; }
    public static IUserFolders Folders { get => sFolders ?? throw Missing(nameof(Folders)); set => sFolders = value; }
    public static IAudio Audio { get => sAudio ?? throw Missing(nameof(Audio)); set => sAudio = value; }
    public static IWindowControl Window { get => sWindow ?? throw Missing(nameof(Window)); set => sWindow = value; }

    /// <summary>True once a log is set; lets code that runs before the host is ready fall back to stderr.</summary>
    public static bool HasLog => sLog is not null;

    /// <summary>Throws, naming every service that is not set.</summary>
    public static void RequireAll()
    {
        var missing = new List<string>();
        if (sStore is null) missing.Add(nameof(Store));
        if (sClock is null) missing.Add(nameof(Clock));
        if (sLog is null) missing.Add(nameof(Log));
        if (sDevice is null) missing.Add(nameof(Device));
        if (sUrls is null) missing.Add(nameof(Urls));
        if (sLocalization is null) missing.Add(nameof(Localization));
        if (sGameServices is null) missing.Add(nameof(GameServices));
        if (sClipboard is null) missing.Add(nameof(Clipboard));
        if (sFolders is null) missing.Add(nameof(Folders));
        if (sAudio is null) missing.Add(nameof(Audio));
        if (sWindow is null) missing.Add(nameof(Window));
        if (missing.Count > 0)
            throw new InvalidOperationException("Services not set by the host: " + string.Join(", ", missing));
    }

    /// <summary>Unsets every service, so a host or test starts from nothing.</summary>
    public static void Clear()
    {
        sStore = null;
        sClock = null;
        sLog = null;
        sDevice = null;
        sUrls = null;
        sLocalization = null;
        sGameServices = null;
        sClipboard = null;
        sFolders = null;
        sAudio = null;
        sWindow = null;
        Ads = null;
        Review = null;
    }

    private static InvalidOperationException Missing(string name)
        => new("Services." + name + " is not set: the host sets every service before the game starts");
}
