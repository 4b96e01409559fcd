using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Desktop;

/// <summary>The desktop systems the game knows the conventions of.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

public static class DesktopSystems
{
    public static DesktopSystem Current { get; } =
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>Joins path parts with the separator of <paramref name="system"/> (tests describe other systems).</summary>
    public static string Join(DesktopSystem system, params string[] parts)
    {
        char sep = system == DesktopSystem.Windows ? '\\' : '/';
        var joined = new System.Text.StringBuilder();
        foreach (var part in parts)
        {
            if (part.Length == 0) continue;
            if (joined.Length > 0 && joined[^1] != sep && joined[^1] != '/') joined.Append(sep);
            joined.Append(part);
        }
        return joined.ToString();
    }
}

/// <summary>
/// The user's cache and pictures folders as each system names them. Linux: the cache under $XDG_CACHE_HOME
/// (or ~/.cache), pictures in $XDG_PICTURES_DIR, the user-dirs file, or ~/Pictures. Windows: the local
/// application data folder and the Pictures known folder (wherever it was redirected). macOS:
/// ~/Library/Caches and ~/Pictures. A data folder given on the command line keeps its cache inside it.
/// </summary>
public sealed class DesktopFolders : IUserFolders
{
    private readonly DesktopOpener mOpener;

    public DesktopFolders(string? dataDirOverride, DesktopOpener? opener = null)
    {
        mOpener = opener ?? DesktopOpener.ForThisSystem();
        var system = DesktopSystems.Current;
        CacheFolder = CacheFolderFor(system, dataDirOverride, Environment.GetEnvironmentVariable, Home(), KnownFolder);
        PicturesFolder = PicturesFolderFor(system, Environment.GetEnvironmentVariable, Home(), KnownFolder);
    }

    public string CacheFolder { get; }
    public string PicturesFolder { get; }

    /// <summary>Shows the folder in the file manager; when nothing can, the link dialog shows its path (and this throws).</summary>
    public void OpenFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("the folder " + folder + " does not exist");
        string full = Path.GetFullPath(folder);
        // xdg-open takes the path; SDL on Windows and macOS takes a file link.
        string target = DesktopSystems.Current == DesktopSystem.Linux ? full : new Uri(full).AbsoluteUri;
        if (mOpener.TryOpen(target, out string problem)) return;
        Log.Warning("DesktopFolders: could not open " + full + ": " + problem);
        ExternalLink.Failed?.Invoke(full);
        throw new InvalidOperationException(problem);
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>A Windows or macOS known folder (Windows asks SHGetKnownFolderPath, so a redirected Pictures is found).</summary>
    private static string KnownFolder(Environment.SpecialFolder folder) =>
        Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);

    public static string CacheFolderFor(DesktopSystem system, string? dataDirOverride, Func<string, string?> env, string home,
        Func<Environment.SpecialFolder, string> knownFolder)
    {
        if (!string.IsNullOrEmpty(dataDirOverride)) return Path.Combine(Path.GetFullPath(dataDirOverride), "cache");
        switch (system)
        {
            case DesktopSystem.Windows:
                string local = knownFolder(Environment.SpecialFolder.LocalApplicationData);
                return DesktopSystems.Join(system, local.Length > 0 ? local : DesktopSystems.Join(system, home, "AppData", "Local"), DesktopPaths.App, "cache");
            case DesktopSystem.MacOS:
                return DesktopSystems.Join(system, home, "Library", "Caches", DesktopPaths.App);
            default:
                var xdg = env("XDG_CACHE_HOME");
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
                return Path.Combine(root, DesktopPaths.App);
        }
    }

    public static string PicturesFolderFor(DesktopSystem system, Func<string, string?> env, string home,
        Func<Environment.SpecialFolder, string> knownFolder)
    {
        if (system != DesktopSystem.Linux)
        {
            string known = knownFolder(Environment.SpecialFolder.MyPictures);
            return known.Length > 0 ? known : DesktopSystems.Join(system, home, "Pictures");
        }
        var named = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(named) && Path.IsPathRooted(named)) return named;
        var config = env("XDG_CONFIG_HOME");
        string configRoot = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        var fromFile = FromUserDirs(Path.Combine(configRoot, "user-dirs.dirs"), home);
        return fromFile ?? Path.Combine(home, "Pictures");
    }

    /// <summary>The line XDG_PICTURES_DIR="$HOME/…" of the user-dirs file; null when absent or unusable.</summary>
    private static string? FromUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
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
