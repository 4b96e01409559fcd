using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Platform;

namespace Quiverlight.Desktop;

/// <summary>Draws one screen into a PNG without a window or SDL video, so it runs on machines without a display.</summary>
public static class ScreenshotRunner
{
    /// <summary>The size of a new window, so a screenshot shows what the window shows.</summary>
    public const int Width = DesktopHost.DefaultWidth;
    public const int Height = DesktopHost.DefaultHeight;
    private const int SettleFrames = 5;
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>Exit code: 0 written, 1 could not write, 2 unknown step.</summary>
    public static int Run(CommandLine cl)
    {
        string step = cl.ScreenshotStep!;
        if (!GameApp.ScreenshotSteps.Contains(step))
            return UnknownStep(step);

        if (!SetUpHeadless(cl, out var stored)) return 2;
        using var storeLifetime = stored;

        // A virtual clock moved by whole frames keeps screenshots the same from run to run.
        var clock = new ManualRealtimeClock();
        var scene = new Scene(clock, new SystemRandom(seed: 1));
        scene.Resize(Width, Height);
        GameApp app = GameApp.Create(scene);
        if (!app.ShowForScreenshot(step, useSample: cl.DataDir == null))
            return UnknownStep(step);
        for (int i = 0; i < SettleFrames; i++)
        {
            clock.Advance(FrameSeconds);
            scene.Tick();
        }

        byte[] png;
        try { png = scene.RenderToPng(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Quiverlight: could not draw the screenshot: " + e.Message);
            return 1;
        }
        string file = Path.GetFullPath(cl.ScreenshotFile!);
        try
        {
            string? dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Quiverlight: could not write " + file + ": " + e.Message);
            return 1;
        }
        Console.WriteLine("screenshot " + step + " written to " + file);
        return 0;
    }

    private static int UnknownStep(string step)
    {
        Console.Error.WriteLine("Quiverlight: unknown screenshot step '" + step + "'. Valid steps: "
            + string.Join(", ", GameApp.ScreenshotSteps));
        return 2;
    }

    /// <summary>
    /// Services of a run without a window. A named data folder is only read: its store is read into memory
    /// (nothing created, converted or renamed there) and what the run writes stays in memory on top of it.
    /// False, with the reason on stderr, when the folder cannot be read.
    /// </summary>
    internal static bool SetUpHeadless(CommandLine cl, out IDisposable? stored)
    {
        // The log first, so what the store finds reaches stderr.
        Services.Log = new StderrLog(LogLevel.Warning);
        // A named data folder is only read: its store is read into memory (nothing created, converted or
        // renamed there), and the plays the screenshot needs stay in memory on top of it; no real links.
        stored = null;
        if (cl.DataDir != null)
        {
            if (!DesktopPaths.TryDataFolder(cl.DataDir, create: false, out string dataDir, out string folderError))
            {
                Console.Error.WriteLine("Quiverlight: " + folderError);
                return false;
            }
            var real = new SqliteKeyValueStore(Path.Combine(dataDir, Program.StoreFileName), readOnly: true);
            stored = real;
            Services.Store = new OverlayKeyValueStore(real);
        }
        else Services.Store = new MemoryKeyValueStore();
        Services.Clock = new SystemClock();
        Services.Device = new FixedDeviceInfo { SystemLanguage = cl.SystemLanguage ?? "en-US", LanguageFromCommandLine = cl.SystemLanguage != null };
        Services.Urls = new DiscardingUrlOpener();
        Services.Localization = Program.CreateLocalization();
        Services.GameServices = new OfflineGameServices();
        Services.Clipboard = new MemoryClipboard();
        // The settings screen shows the data folder: the one named, else where the game keeps its data.
        var folders = HeadlessFolders();
        string? shownData = cl.DataDir != null ? Path.GetFullPath(cl.DataDir)
            : DesktopPaths.TryDataFolder(null, create: false, out string perUser, out _) ? perUser : null;
        Services.Folders = shownData == null ? folders : new FixedUserFolders(folders.CacheFolder, folders.PicturesFolder) { DataFolder = shownData };
        Services.Audio = new SilentAudio();
        Services.Window = new MemoryWindow();
        return true;
    }

    /// <summary>Scratch folders of this run only: a headless run neither cleans nor fills the user's own.</summary>
    internal static FixedUserFolders HeadlessFolders()
    {
        string root = Path.Combine(Path.GetTempPath(), "quiverlight-headless-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new FixedUserFolders(Path.Combine(root, "cache"), Path.Combine(root, "pictures"));
    }
}
