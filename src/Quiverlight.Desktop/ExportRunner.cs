using Quiverlight.History;

namespace Quiverlight.Desktop;

/// <summary>The --export run: no window; reads the data folder without changing it and writes the history files.</summary>
public static class ExportRunner
{
    /// <summary>Exit code: 0 written, 1 could not write, 2 the data folder cannot be read.</summary>
    public static int Run(CommandLine cl)
    {
        string? dataDir = cl.DataDir;
        // A mistyped folder would export an empty history as if it were the player's.
        if (dataDir != null && !Directory.Exists(dataDir))
        {
            Console.Error.WriteLine("Quiverlight: there is no data folder " + Path.GetFullPath(dataDir));
            return 2;
        }
        if (dataDir == null)
        {
            if (!DesktopPaths.TryDataFolder(null, create: false, out string perUser, out string folderError))
            {
                Console.Error.WriteLine("Quiverlight: " + folderError);
                return 2;
            }
            dataDir = perUser;
        }
        // Read only, like a screenshot of a data folder: a running game on the same folder is not disturbed.
        if (!ScreenshotRunner.SetUpHeadless(cl with { DataDir = dataDir }, out var stored)) return 2;
        using var storeLifetime = stored;
        try
        {
            foreach (var file in HistoryExport.WriteFile(cl.ExportFile!))
                Console.WriteLine("history exported to " + file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine("Quiverlight: could not export to " + cl.ExportFile + ": " + e.Message);
            return 1;
        }
    }
}
