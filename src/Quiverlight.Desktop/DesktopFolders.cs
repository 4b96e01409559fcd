using System.Runtime.InteropServices;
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

/// <summary>The per-user folders a system names, asked of it by <see cref="DesktopFolders"/>.</summary>
public enum KnownFolder { RoamingData, LocalData, Pictures, Documents, Downloads }

/// <summary>
/// The user's folders as each system names them. Linux: the cache under $XDG_CACHE_HOME (or ~/.cache);
/// pictures, documents and downloads in $XDG_PICTURES_DIR (…_DOCUMENTS_, …_DOWNLOAD_), the user-dirs file, or
/// ~/Pictures (~/Documents, ~/Downloads). Windows: the local application data folder and the known folders
/// (wherever they were redirected). macOS: ~/Library/Caches, ~/Pictures, ~/Documents, ~/Downloads. A data
/// folder given on the command line keeps its cache inside it.
/// </summary>
public sealed partial class DesktopFolders : IUserFolders
{
    private readonly DesktopOpener mOpener;

    /// <param name="dataFolder">The data folder in use (the command line's or the per-user one).</param>
    public DesktopFolders(string? dataDirOverride, string dataFolder, DesktopOpener? opener = null)
    {
        mOpener = opener ?? DesktopOpener.ForThisSystem();
        var system = DesktopSystems.Current;
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        CacheFolder = CacheFolderFor(system, dataDirOverride, env, Home(), AskSystem);
        PicturesFolder = PicturesFolderFor(system, env, Home(), AskSystem);
        DataFolder = dataFolder;
        DocumentsFolder = UserFolderFor(system, KnownFolder.Documents, env, Home(), AskSystem);
        DownloadsFolder = UserFolderFor(system, KnownFolder.Downloads, env, Home(), AskSystem);
    }

    public string CacheFolder { get; }
    public string PicturesFolder { get; }
    public string DataFolder { get; }
    public string DocumentsFolder { get; }
    public string DownloadsFolder { get; }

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

    public void OpenFolderThen(string folder, Action<Exception?> answered)
    {
        if (!Directory.Exists(folder))
        {
            answered(new DirectoryNotFoundException("the folder " + folder + " does not exist"));
            return;
        }
        string full = Path.GetFullPath(folder);
        string target = DesktopSystems.Current == DesktopSystem.Linux ? full : new Uri(full).AbsoluteUri;
        mOpener.OpenThen(target, (opened, problem) =>
        {
            if (opened) { answered(null); return; }
            Log.Warning("DesktopFolders: could not open " + full + ": " + problem);
            ExternalLink.Failed?.Invoke(full);
            answered(new InvalidOperationException(problem));
        });
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>What this system says a known folder is; "" when it does not say.</summary>
    internal static string AskSystem(KnownFolder folder)
    {
        if (OperatingSystem.IsWindows()) return WindowsKnownFolder(folder);
        return folder switch
        {
            KnownFolder.RoamingData => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            KnownFolder.Pictures => Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify),
            KnownFolder.Documents => Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments, Environment.SpecialFolderOption.DoNotVerify),
            _ => "",
        };
    }

    // SHGetKnownFolderPath follows a folder the user or the domain moved elsewhere (a redirected Pictures).
    private static readonly Dictionary<KnownFolder, Guid> sWindowsFolderIds = new()
    {
        [KnownFolder.RoamingData] = new Guid("3EB685DB-65F9-4CF6-A03A-E3EF65729F3D"),
        [KnownFolder.LocalData] = new Guid("F1B32785-6FBA-4FCF-9D55-7B8E7F157091"),
        [KnownFolder.Pictures] = new Guid("33E28130-4E1E-4676-835A-98395C3BC3BB"),
        [KnownFolder.Documents] = new Guid("FDD39AD0-238F-46AF-ADB4-6C85480369C7"),
        [KnownFolder.Downloads] = new Guid("374DE290-123F-4565-9164-39C4925E467B"),
    };

    private const uint KfFlagDontVerify = 0x00004000;

    private static string WindowsKnownFolder(KnownFolder folder)
    {
        try
        {
            var id = sWindowsFolderIds[folder];
            if (SHGetKnownFolderPath(in id, KfFlagDontVerify, IntPtr.Zero, out IntPtr path) != 0) return "";
            try { return Marshal.PtrToStringUni(path) ?? ""; }
            finally { Marshal.FreeCoTaskMem(path); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    [LibraryImport("shell32.dll")]
    private static partial int SHGetKnownFolderPath(in Guid id, uint flags, IntPtr token, out IntPtr path);

    public static string CacheFolderFor(DesktopSystem system, string? dataDirOverride, Func<string, string?> env, string home,
        Func<KnownFolder, string> knownFolder)
    {
        if (!string.IsNullOrEmpty(dataDirOverride)) return Path.Combine(Path.GetFullPath(dataDirOverride), "cache");
        switch (system)
        {
            case DesktopSystem.Windows:
                string local = knownFolder(KnownFolder.LocalData);
                return DesktopSystems.Join(system, local.Length > 0 ? local : DesktopSystems.Join(system, home, "AppData", "Local"), DesktopPaths.App, "cache");
            case DesktopSystem.MacOS:
                return DesktopSystems.Join(system, home, "Library", "Caches", DesktopPaths.App);
            default:
                var xdg = env("XDG_CACHE_HOME");
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
                return Path.Combine(root, DesktopPaths.App);
        }
    }

    public static string PicturesFolderFor(DesktopSystem system, Func<string, string?> env, string home, Func<KnownFolder, string> knownFolder)
        => UserFolderFor(system, KnownFolder.Pictures, env, home, knownFolder);

    /// <summary>
    /// One of the user's folders (pictures, documents, downloads). Linux: its XDG variable, else its line in the
    /// user-dirs file, else its usual name in the home folder. Windows and macOS: what the system says, else
    /// the usual name in the home folder.
    /// </summary>
    public static string UserFolderFor(DesktopSystem system, KnownFolder folder, Func<string, string?> env, string home, Func<KnownFolder, string> knownFolder)
    {
        var (name, fallback) = folder switch
        {
            KnownFolder.Pictures => ("XDG_PICTURES_DIR", "Pictures"),
            KnownFolder.Documents => ("XDG_DOCUMENTS_DIR", "Documents"),
            KnownFolder.Downloads => ("XDG_DOWNLOAD_DIR", "Downloads"),
            _ => throw new ArgumentOutOfRangeException(nameof(folder)),
        };
        if (system != DesktopSystem.Linux)
        {
            string known = knownFolder(folder);
            return known.Length > 0 ? known : DesktopSystems.Join(system, home, fallback);
        }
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
                // "$HOME/" alone means the folder is not set up.
                if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home)) return null;
                return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
