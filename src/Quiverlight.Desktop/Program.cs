using System.Diagnostics;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Text;
using Quiverlight.Leaderboard;
using Quiverlight.Platform;

namespace Quiverlight.Desktop;

public static class Program
{
    /// <summary>
    /// Once the window has closed: work a frame left for the next one (a finished play's history line) still
    /// runs, since the window may close in between, then every play is in the store before it closes.
    /// </summary>
    public static void Finish(Scene scene)
    {
        scene.MainThread.RunPending();
        Quiverlight.History.HistoryStore.Flush();
    }

    public static int Main(string[] args)
    {
        long mainTicks = Environment.TickCount64;
        StartupTrace.Mark("main");
        WindowsConsole.AttachToParent();
        SdlLibrary.LoadAhead();
        CommandLine? cl = CommandLine.Parse(args, out string error);
        if (cl == null)
        {
            Console.Error.WriteLine("Quiverlight: " + error);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (cl.Version)
        {
            Console.Write(AppIdentity.VersionText());
            return 0;
        }
        if (cl.Help)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }
        string? leaderboard = DesktopLeaderboard.Address(cl, out string envError);
        if (envError.Length > 0)
        {
            Console.Error.WriteLine("Quiverlight: " + envError);
            return 2;
        }
        if (cl.SeedSample > 0)
        {
            if (!DesktopPaths.TryDataFolder(cl.DataDir, create: true, out string seedDir, out string seedError))
            {
                Console.Error.WriteLine("Quiverlight: " + seedError);
                return 2;
            }
            return DesktopLeaderboard.Seed(leaderboard, seedDir, cl.SeedSample);
        }
        if (cl.CollectBaseline) return BaselineRunner.Run(cl, leaderboard);
        if (cl.ExportFile != null) return ExportRunner.Run(cl);
        try
        {
            if (cl.ShareCardKind != null) return ShareCardRunner.Run(cl);
            return cl.ScreenshotStep != null ? ScreenshotRunner.Run(cl) : RunWindow(cl, leaderboard, mainTicks);
        }
        catch (HostException e)
        {
            Console.Error.WriteLine("Quiverlight: " + e.Message);
            return 1;
        }
    }

    public static IKeyValueStore CreateStore(string dataDir) => new SqliteKeyValueStore(Path.Combine(dataDir, StoreFileName));

    /// <summary>Exit code when another game already runs on the same data folder.</summary>
    public const int ExitAlreadyRunning = 3;

    public static FileLog CreateLog(string dataDir) => new FileLog(Path.Combine(dataDir, LogFolderName));

    public static ILocalization CreateLocalization() => new DesktopLocalization();

    public const string StoreFileName = "settings.db";
    public const long ResourceCacheBytes = 16L << 20;
    public const long FontCacheBytes = 4L << 20;
    public const string LogFolderName = "logs";

    private static int RunWindow(CommandLine cl, string? leaderboard, long mainTicks)
    {
        if (!DesktopPaths.TryDataFolder(cl.DataDir, create: true, out string dataDir, out string folderError))
        {
            Console.Error.WriteLine("Quiverlight: " + folderError);
            return 2;
        }
        // Two games on one folder would each write their own history over the other's.
        using DataFolderLock? folderLock = DataFolderLock.TryAcquire(dataDir, out bool alreadyRunning, out string lockProblem);
        if (alreadyRunning)
        {
            Console.Error.WriteLine("Quiverlight: the game is already running with the data folder " + dataDir);
            return ExitAlreadyRunning;
        }
        // The log comes first so that what the store finds on opening reaches stderr and the log file.
        StartupTrace.Mark("data folder locked");
        var log = CreateLog(dataDir);
        Services.Log = log;
        // The fonts load beside the window's opening, before the game points the engine's warnings at the log.
        EngineLog.Warning = Log.Warning;
        EngineLog.Error = Log.Error;
        Task<bool> fonts = StartupWork.Run("Quiverlight fonts", WarmFonts);
        Task icon = WindowIcon.DecodeAhead();
        SdlLogBridge.Install();
        if (folderLock == null) Log.Warning("DesktopHost: cannot lock the data folder " + dataDir + " (" + lockProblem + "); a second game on it would not be stopped");
        StartupTrace.Mark("log");
        // Opening the store (SQLite's first use) and the board overlap SDL's start; the window waits for the
        // store only to be placed.
        Task<IKeyValueStore> opening = StartupWork.Run("Quiverlight store", () =>
        {
            var opened = CreateStore(dataDir);
            StartupTrace.Mark("store open (worker)");
            return opened;
        });
        Task<ILeaderboardClient> board = StartupWork.Run("Quiverlight board", () =>
        {
            // The thread pool and the timer thread start here, beside SDL, not on the main thread.
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            NativeHeap.StartTrimming();
            var client = DesktopLeaderboard.CreateClient(leaderboard, dataDir);
            StartupTrace.Mark("board open (worker)");
            return client;
        });
        var clock = new SystemClock();
        Services.Clock = clock;

        // Skia's process-wide caches of decoded and mip-mapped pictures (32 MB by default) and of glyphs:
        // a share card's mip levels are the largest entry (about 8 MB), so 16 MB holds what a screen needs.
        SkiaSharp.SKGraphics.SetResourceCacheTotalByteLimit(ResourceCacheBytes);
        SkiaSharp.SKGraphics.SetFontCacheLimit(FontCacheBytes);
        NativeHeap.ReturnLargeBlocks();
        DesktopHost opened;
        try
        {
            opened = DesktopHost.Open(() => opening.GetAwaiter().GetResult());
        }
        catch
        {
            // No window (no display): the workers must be out of Skia and SQLite before the process exits.
            Settle(fonts, icon, opening, board);
            throw;
        }
        using DesktopHost host = opened;
        StartupTrace.Mark("window open");
        var store = opening.GetAwaiter().GetResult();
        Services.Store = store;
        // A play's frame hands its history to a writer thread; the history is read ahead once the first
        // frame is shown (no screen before a play or the history needs it).
        Quiverlight.History.HistoryStore.WriteBehind = true;
        Services.Window = host.Window;
        var device = new SdlDeviceInfo(cl.SystemLanguage);
        Services.Device = device;
        var urls = new SdlUrlOpener { PageFolder = Path.Combine(dataDir, DesktopLeaderboard.LocalPageFolder) };
        Services.Urls = urls;
        Services.Localization = CreateLocalization();
        Services.Clipboard = new SdlClipboard();
        Services.Folders = new DesktopFolders(cl.DataDir, dataDir, urls.Opener);
        // A share card takes many frames to draw and encode: the window keeps drawing meanwhile.
        Quiverlight.Share.ShareCardJob.Runner = Quiverlight.Share.ShareCardJob.RunInBackground;
        using var audio = new SdlAudio();
        Services.Audio = audio;
        Log.Info($"DesktopHost: renderer {host.RendererName}, {host.PixelWidth} x {host.PixelHeight} px, language '{device.SystemLanguage}', data {dataDir}");

        var scene = new Scene(new SdlRealtimeClock());
        scene.Resize(host.PixelWidth, host.PixelHeight);
        // A link or folder whose opener fails after the click was answered still gets the link dialog.
        urls.Opener.Post = scene.MainThread.Post;
        urls.Opener.LateFailure = (target, _) => ExternalLink.Failed?.Invoke(target);
        StartupTrace.Mark("services");
        using var games = DesktopLeaderboard.Create(board.GetAwaiter().GetResult(), leaderboard, dataDir, scene.MainThread.Post, Services.Urls);
        Services.GameServices = games;
        Log.Info("DesktopHost: leaderboard " + (leaderboard ?? "of this computer"));
        fonts.GetAwaiter().GetResult();
        StartupTrace.Mark("fonts ready");
        GameApp app = GameApp.Create(scene);
        StartupTrace.Mark("game created");
        // Offers and the rating prompt are drawn by the game itself; they start with the first frame.
        Services.Ads = new HouseAdService(scene, app.AdViews, AppConfig.OtherAppUrls.Count);
        Services.Review = new DesktopReviewFlow(app.AdViews, ExternalLink.Open, AppConfig.ReviewUrl(device.PackageId));
        // A keyboard plugged in later makes the back key work from then on.
        host.DevicesChanged = () =>
        {
            device.Refresh();
            scene.Input.HasKeyboard = device.KeyboardCount > 0;
        };
        scene.FocusChanged += focused =>
        {
            // Back from elsewhere: the player may have changed the time zone meanwhile.
            if (focused) clock.RefreshZone();
            // Leaving: fold the journal into the file now, on the store's own thread.
            else (store as SqliteKeyValueStore)?.RequestCheckpoint();
        };

        double firstFrameMs = -1;
        Task? preload = null;
        long presented = host.Run(scene, cl.ExitAfterFrames, () =>
        {
            long stamp = Stopwatch.GetTimestamp();
            firstFrameMs = MsSinceStart(mainTicks);
            StartupTrace.Print(firstFrameMs, stamp);
            // Reading it earlier put the serialiser's first use (hundreds of methods compiled, types loaded)
            // beside the game's creation, which then waited on the runtime's locks (about 5 ms).
            preload = Quiverlight.History.HistoryStore.Preload();
            // The first uses that need no screen, prepared beside the frames now that the first is shown.
            StartupWork.Run("Quiverlight first use", () =>
            {
                FirstUse.PrepareOffThread(() => NativeHeap.PressesTimed,
                    () => Json.Prepare(new WindowPlacement("", 0, 0, DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, false, false)));
                return true;
            });
        });
        GC.KeepAlive(app);
        Finish(scene);
        // A read ahead still under way (a window closed at once) ends before the store it reads closes.
        preload?.GetAwaiter().GetResult();
        (store as IDisposable)?.Dispose();
        log.Dispose();

        if (cl.ExitAfterFrames > 0)
        {
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine("ran " + cl.ExitAfterFrames.ToString(inv) + " frames, presented " + presented.ToString(inv));
            Console.WriteLine("first-frame-ms: " + firstFrameMs.ToString("0.0", inv));
            double peakMb = SdlDeviceInfo.PeakResidentMb();
            if (peakMb >= 0) Console.WriteLine("peak-rss-mb: " + peakMb.ToString("0.0", inv));
            Console.WriteLine("renderer: " + host.RendererName);
        }
        return 0;
    }

    /// <summary>Waits for the start-up workers and closes what they opened, on the way out without a window.</summary>
    private static void Settle(Task fonts, Task icon, Task<IKeyValueStore> store, Task<ILeaderboardClient> board)
    {
        try { Task.WaitAll(fonts, icon, store, board); }
        catch (AggregateException) { }
        if (store.IsCompletedSuccessfully) (store.Result as IDisposable)?.Dispose();
        if (board.IsCompletedSuccessfully) board.Result.Dispose();
    }

    /// <summary>The faces, the shaper's and the engine's first use, which the first screen would otherwise wait for.</summary>
    private static bool WarmFonts()
    {
        // The log's first line reads the time zone.
        _ = TimeZoneInfo.Local;
        _ = FontLibrary.Shared;
        StartupTrace.Mark("fonts loaded (worker)");
        // Drawn once too: the rasteriser's first glyphs and text drawing are ready for the first frame.
        using (var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(256, 64)))
        using (var paint = new SkiaSharp.SKPaint { IsAntialias = true, Color = SkiaSharp.SKColors.White })
        {
            foreach (bool bold in new[] { false, true })
                using (var layout = TextLayout.Build("Quiverlight 0123 反応", 20, bold, float.PositiveInfinity))
                    foreach (var line in layout.Lines)
                        if (line.Blob != null) surface?.Canvas.DrawText(line.Blob, 0, 40, paint);
        }
        StartupTrace.Mark("first texts shaped and drawn (worker)");
        // The engine's types load here, beside SDL's start, rather than in the main thread's first scene (4-6 ms).
        using (new Scene()) { }
        StartupTrace.Mark("scene types loaded (worker)");
        return true;
    }

    /// <summary>Milliseconds since the process started (the runtime's own start-up included when the OS tells us).</summary>
    private static double MsSinceStart(long mainTicks)
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Environment.TickCount64 - mainTicks;
        }
    }
}
