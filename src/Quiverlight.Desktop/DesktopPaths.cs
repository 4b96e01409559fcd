using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>Where the game keeps its per-user files.</summary>
public static class DesktopPaths
{
    public const string Org = "Quiverlight";
    public const string App = "Quiverlight";

    /// <summary>
    /// The data folder, created when missing: <paramref name="overrideDir"/> when given, else SDL's
    /// per-user folder (which follows XDG_DATA_HOME), else XDG_DATA_HOME or ~/.local/share by hand.
    /// </summary>
    public static string DataFolder(string? overrideDir)
    {
        string dir;
        if (!string.IsNullOrEmpty(overrideDir)) dir = Path.GetFullPath(overrideDir);
        else
        {
            string? pref = null;
            try { pref = SDL_GetPrefPath(Org, App); }
            catch (DllNotFoundException) { }
            dir = !string.IsNullOrEmpty(pref) ? pref : XdgFolder();
        }
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string XdgFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, Org, App);
    }
}
