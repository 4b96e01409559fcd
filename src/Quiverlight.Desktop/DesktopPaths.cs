using Quiverlight.Platform;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>Where the game keeps its per-user files.</summary>
public static class DesktopPaths
{
    public const string Org = "Quiverlight";
    public const string App = "Quiverlight";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given, else SDL's per-user folder (which follows
    /// XDG_DATA_HOME on Linux), else the same place worked out by hand (<see cref="DataFolderFor"/>). With <paramref name="create"/> a missing
    /// folder is made, readable by the user alone. False with a one-line <paramref name="error"/> when the
    /// place cannot be a data folder (a file, a name too long, nowhere to create it).
    /// </summary>
    public static bool TryDataFolder(string? overrideDir, bool create, out string dir, out string error)
    {
        error = "";
        dir = "";
        string shown = overrideDir ?? "";
        try
        {
            if (!string.IsNullOrEmpty(overrideDir)) dir = Path.GetFullPath(overrideDir);
            else
            {
                string? pref = null;
                if (create)
                {
                    try { pref = SDL_GetPrefPath(Org, App); }
                    catch (DllNotFoundException) { }
                }
                dir = !string.IsNullOrEmpty(pref) ? Path.GetFullPath(pref) : SystemDataFolder();
            }
            shown = dir;
            if (File.Exists(dir)) { error = "cannot use the data folder " + dir + ": it is a file, not a folder"; return false; }
            foreach (string part in dir.Split(Path.DirectorySeparatorChar))
                if (System.Text.Encoding.UTF8.GetByteCount(part) > 255) { error = "cannot use the data folder " + Shorten(dir) + ": a name in it is longer than 255 bytes"; return false; }
            for (string? up = Path.GetDirectoryName(dir); up != null && !Directory.Exists(up); up = Path.GetDirectoryName(up))
                if (File.Exists(up)) { error = "cannot use the data folder " + Shorten(dir) + ": " + up + " is a file, not a folder"; return false; }
            if (create && !Directory.Exists(dir)) PrivateFiles.CreateFolder(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot use the data folder " + Shorten(shown) + ": " + OneLine(e.Message);
            return false;
        }
    }

    private static string SystemDataFolder() => DataFolderFor(DesktopSystems.Current, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        DesktopFolders.AskSystem);

    /// <summary>
    /// Where SDL's per-user folder is on each system, for when SDL cannot be asked: $XDG_DATA_HOME or
    /// ~/.local/share on Linux, the roaming application data folder on Windows, ~/Library/Application Support
    /// on macOS; each with the organisation and the game under it.
    /// </summary>
    public static string DataFolderFor(DesktopSystem system, Func<string, string?> env, string home, Func<KnownFolder, string> knownFolder)
    {
        switch (system)
        {
            case DesktopSystem.Windows:
                string roaming = knownFolder(KnownFolder.RoamingData);
                return DesktopSystems.Join(system, roaming.Length > 0 ? roaming : DesktopSystems.Join(system, home, "AppData", "Roaming"), Org, App);
            case DesktopSystem.MacOS:
                return DesktopSystems.Join(system, home, "Library", "Application Support", Org, App);
            default:
                string? xdg = env("XDG_DATA_HOME");
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, Org, App);
        }
    }

    private static string Shorten(string path) => path.Length <= 120 ? path : path[..60] + "…" + path[^40..];

    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');
}
