using System.Globalization;
using Quiverlight.Platform;

namespace Quiverlight.Share;

/// <summary>Names the share pictures in the cache folder and removes the ones older than a day.</summary>
public static class ShareImageFile
{
    public const string Prefix = "share_";
    public const string Extension = ".png";
    public const double ExpireHours = 24;
    /// <summary>Left in the cache by older builds; removed at every start.</summary>
    public const string ScreenshotFile = "screenshot.png";

    /// <summary>A new file name in the cache folder: the UTC ticks now and 8 random hex digits, so one tick still gives distinct names.</summary>
    public static string CreatePath()
    {
        var name = string.Format(CultureInfo.InvariantCulture, "{0}{1}_{2}{3}",
            Prefix, Services.Clock.UtcNow.Ticks, Guid.NewGuid().ToString("N")[..8], Extension);
        return Path.Combine(Services.Folders.CacheFolder, name);
    }

    /// <summary>Deletes share pictures written more than <see cref="ExpireHours"/> ago, and the old screenshot file.</summary>
    public static void CleanupOld()
    {
        try
        {
            var folder = Services.Folders.CacheFolder;
            if (!Directory.Exists(folder)) return;
            var cutoff = Services.Clock.UtcNow.AddHours(-ExpireHours);
            foreach (var file in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
            {
                if (File.GetLastWriteTimeUtc(file) < cutoff) File.Delete(file);
            }
            var shot = Path.Combine(folder, ScreenshotFile);
            if (File.Exists(shot)) File.Delete(shot);
        }
        catch (Exception e)
        {
            Log.Warning("ShareImageFile: 掃除に失敗しました " + e.Message);
        }
    }
}
