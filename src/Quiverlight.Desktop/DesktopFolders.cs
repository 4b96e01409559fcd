using Quiverlight.Platform;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// The user's cache and pictures folders as the XDG conventions name them: the cache under
/// $XDG_CACHE_HOME (or ~/.cache), or "cache" in a data folder given on the command line; pictures,
/// documents and downloads in $XDG_PICTURES_DIR (…_DOCUMENTS_, …_DOWNLOAD_), the user-dirs file, or ~/Pictures
/// (~/Documents, ~/Downloads).
/// </summary>
public sealed class DesktopFolders : IUserFolders
{
    /// <param name="dataFolder">The data folder in use (the command line's or the per-user one).</param>
    public DesktopFolders(string? dataDirOverride, string dataFolder)
    {
        CacheFolder = CacheFolderFor(dataDirOverride, Environment.GetEnvironmentVariable, Home());
        PicturesFolder = PicturesFolderFor(Environment.GetEnvironmentVariable, Home());
        DataFolder = dataFolder;
        DocumentsFolder = UserFolderFor("XDG_DOCUMENTS_DIR", "Documents", Environment.GetEnvironmentVariable, Home());
        DownloadsFolder = UserFolderFor("XDG_DOWNLOAD_DIR", "Downloads", Environment.GetEnvironmentVariable, Home());
    }

    public string CacheFolder { get; }
    public string PicturesFolder { get; }
    public string DataFolder { get; }
    public string DocumentsFolder { get; }
    public string DownloadsFolder { get; }

    public void OpenFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("the folder " + folder + " does not exist");
        if (!SDL_OpenURL(new Uri(Path.GetFullPath(folder)).AbsoluteUri))
            throw new InvalidOperationException("the desktop could not open " + folder + ": " + SDL_GetError());
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public static string CacheFolderFor(string? dataDirOverride, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrEmpty(dataDirOverride)) return Path.Combine(Path.GetFullPath(dataDirOverride), "cache");
        var xdg = env("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(root, DesktopPaths.App);
    }

    public static string PicturesFolderFor(Func<string, string?> env, string home)
        => UserFolderFor("XDG_PICTURES_DIR", "Pictures", env, home);

    /// <summary>
    /// One of the user's folders: the variable <paramref name="name"/>, else its line in the user-dirs file,
    /// else <paramref name="fallback"/> in the home folder.
    /// </summary>
    public static string UserFolderFor(string name, string fallback, Func<string, string?> env, string home)
    {
        var named = env(name);
        if (!string.IsNullOrEmpty(named) && Path.IsPathRooted(named)) return named;
        var config = env("XDG_CONFIG_HOME");
        string configRoot = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        var fromFile = FromUserDirs(Path.Combine(configRoot, "user-dirs.dirs"), name, home);
        return fromFile ?? Path.Combine(home, fallback);
    }

    /// <summary>The line NAME="$HOME/…" of the user-dirs file; null when absent or unusable.</summary>
    private static string? FromUserDirs(string file, string name, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            string prefix = name + "=";
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var value = line[prefix.Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                // "$HOME/" alone means no pictures folder is set up.
                if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home)) return null;
                return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
