using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>
/// Sets every platform service to an in-memory double; a test then replaces what it needs.
/// Tests that touch <see cref="Services"/> run in the "Services" collection.
/// </summary>
public static class TestServices
{
    /// <summary>Fresh doubles for every service; returns the log for inspection.</summary>
    public static MemoryLog UseDefaults()
    {
        var log = new MemoryLog();
        Services.Store = new MemoryKeyValueStore();
        Services.Clock = new SystemClock();
        Services.Log = log;
        Services.Device = new FixedDeviceInfo();
        Services.Urls = new RecordingUrlOpener();
        Services.Localization = new PassThroughLocalization();
        Services.GameServices = new FakeGameServices();
        Services.Clipboard = new MemoryClipboard();
        // Created only when something is written there.
        string scratch = Path.Combine(Path.GetTempPath(), "quiverlight-tests", Guid.NewGuid().ToString("N"));
        Services.Folders = new FixedUserFolders(Path.Combine(scratch, "cache"), Path.Combine(scratch, "pictures"));
        Services.Audio = new SilentAudio();
        Services.Window = new MemoryWindow();
        // No advertising and no review flow unless a test brings its own.
        Services.Ads = null;
        Services.Review = null;
        return log;
    }
}
