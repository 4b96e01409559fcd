using System.Diagnostics;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Platform;

namespace Quiverlight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        long mainTicks = Environment.TickCount64;
        CommandLine? cl = CommandLine.Parse(args, out string error);
        if (cl == null)
        {
            Console.Error.WriteLine("Quiverlight: " + error);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }
        try
        {
            return cl.ScreenshotStep != null ? ScreenshotRunner.Run(cl) : RunWindow(cl, mainTicks);
        }
        catch (HostException e)
        {
            Console.Error.WriteLine("Quiverlight: " + e.Message);
            return 1;
        }
    }

    public static IKeyValueStore CreateStore(string dataDir) => new SqliteKeyValueStore(Path.Combine(dataDir, StoreFileName));

    public static ILog CreateLog(string dataDir) => new FileLog(Path.Combine(dataDir, LogFolderName));

    public static ILocalization CreateLocalization() => new DesktopLocalization();

    public const string StoreFileName = "settings.db";
    public const string LogFolderName = "logs";

    private static int RunWindow(CommandLine cl, long mainTicks)
    {
        string dataDir = DesktopPaths.DataFolder(cl.DataDir);
        Services.Store = CreateStore(dataDir);
        Services.Log = CreateLog(dataDir);
        Services.Clock = new SystemClock();

        using DesktopHost host = DesktopHost.Open();
        var device = new SdlDeviceInfo(cl.SystemLanguage);
        Services.Device = device;
        Services.Urls = new SdlUrlOpener();
        Services.Localization = CreateLocalization();
        Services.GameServices = new OfflineGameServices();
        Log.Info($"DesktopHost: renderer {host.RendererName}, {host.PixelWidth} x {host.PixelHeight} px, language '{device.SystemLanguage}', data {dataDir}");

        var scene = new Scene(new SdlRealtimeClock());
        scene.Resize(host.PixelWidth, host.PixelHeight);
        GameApp app = GameApp.Create(scene);
        // A keyboard plugged in later makes the back key work from then on.
        host.DevicesChanged = () =>
        {
            device.Refresh();
            scene.Input.HasKeyboard = device.KeyboardCount > 0;
        };

        double firstFrameMs = -1;
        long presented = host.Run(scene, cl.ExitAfterFrames, () => firstFrameMs = MsSinceStart(mainTicks));
        GC.KeepAlive(app);
        (Services.Store as IDisposable)?.Dispose();

        if (cl.ExitAfterFrames > 0)
        {
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine("ran " + cl.ExitAfterFrames.ToString(inv) + " frames, presented " + presented.ToString(inv));
            Console.WriteLine("first-frame-ms: " + firstFrameMs.ToString("0.0", inv));
            Console.WriteLine("peak-rss-mb: " + PeakRssMb().ToString("0.0", inv));
            Console.WriteLine("renderer: " + host.RendererName);
        }
        return 0;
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

    /// <summary>The peak resident set (VmHWM) in MB; -1 where /proc is not available.</summary>
    private static double PeakRssMb()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return -1;
    }
}
