using Quiverlight.Desktop;

namespace Quiverlight.Tests.Desktop;

public sealed class DesktopFoldersTests : IDisposable
{
    private readonly string mHome = Path.Combine(Path.GetTempPath(), "quiverlight-home-" + Guid.NewGuid().ToString("N"));

    public DesktopFoldersTests() => Directory.CreateDirectory(mHome);

    public void Dispose() => Directory.Delete(mHome, true);

    private static Func<string, string?> Env(params (string Name, string Value)[] vars)
        => name => vars.FirstOrDefault(v => v.Name == name).Value;

    private static string NoKnownFolder(KnownFolder _) => "";

    [Fact]
    public void The_cache_follows_the_data_folder_then_XDG_CACHE_HOME_then_the_home()
    {
        Assert.Equal(Path.Combine(Path.GetFullPath("/tmp/d"), "cache"), DesktopFolders.CacheFolderFor(DesktopSystem.Linux, "/tmp/d", Env(("XDG_CACHE_HOME", "/c")), mHome, NoKnownFolder));
        Assert.Equal(Path.Combine("/c", "Quiverlight"), DesktopFolders.CacheFolderFor(DesktopSystem.Linux, null, Env(("XDG_CACHE_HOME", "/c")), mHome, NoKnownFolder));
        // A relative XDG path is not a valid setting.
        Assert.Equal(Path.Combine(mHome, ".cache", "Quiverlight"), DesktopFolders.CacheFolderFor(DesktopSystem.Linux, null, Env(("XDG_CACHE_HOME", "rel")), mHome, NoKnownFolder));
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Images\"", "Images")]
    // "$HOME/" means the folder is switched off: fall back to ~/Pictures.
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "Pictures")]
    [InlineData("", "Pictures")]
    public void Pictures_come_from_the_user_dirs_file_or_default_to_Pictures(string userDirs, string expected)
    {
        Directory.CreateDirectory(Path.Combine(mHome, ".config"));
        File.WriteAllText(Path.Combine(mHome, ".config", "user-dirs.dirs"), userDirs);
        Assert.Equal(Path.Combine(mHome, expected), DesktopFolders.PicturesFolderFor(DesktopSystem.Linux, Env(), mHome, NoKnownFolder));
        // The variable itself wins.
        Assert.Equal("/p", DesktopFolders.PicturesFolderFor(DesktopSystem.Linux, Env(("XDG_PICTURES_DIR", "/p")), mHome, NoKnownFolder));
    }

    // What each system calls its folders, as the system would answer (a redirected Pictures included).
    public static TheoryData<DesktopSystem, string, string, string, string, string> Systems => new()
    {
        // system, home, known folders (roaming|local|pictures|downloads, "" for none), data, cache, pictures
        { DesktopSystem.Windows, @"C:\Users\ana", @"C:\Users\ana\AppData\Roaming|C:\Users\ana\AppData\Local|D:\Bilder|D:\Downloads",
          @"C:\Users\ana\AppData\Roaming\Quiverlight\Quiverlight", @"C:\Users\ana\AppData\Local\Quiverlight\cache", @"D:\Bilder" },
        { DesktopSystem.Windows, @"C:\Users\ana", @"\\server\profiles\ana\AppData|C:\Users\ana\AppData\Local|\\server\share\ana\Pictures|",
          @"\\server\profiles\ana\AppData\Quiverlight\Quiverlight", @"C:\Users\ana\AppData\Local\Quiverlight\cache", @"\\server\share\ana\Pictures" },
        // A system that answers nothing: the usual places under the profile.
        { DesktopSystem.Windows, @"C:\Users\ana", "|||",
          @"C:\Users\ana\AppData\Roaming\Quiverlight\Quiverlight", @"C:\Users\ana\AppData\Local\Quiverlight\cache", @"C:\Users\ana\Pictures" },
        { DesktopSystem.MacOS, "/Users/ana", "||/Users/ana/Pictures|",
          "/Users/ana/Library/Application Support/Quiverlight/Quiverlight", "/Users/ana/Library/Caches/Quiverlight", "/Users/ana/Pictures" },
        // The XDG places stay where earlier versions kept the data.
        { DesktopSystem.Linux, "/home/ana", "|||",
          "/home/ana/.local/share/Quiverlight/Quiverlight", "/home/ana/.cache/Quiverlight", "/home/ana/Pictures" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_keeps_data_cache_and_pictures_where_its_conventions_say(DesktopSystem system, string home, string known,
        string data, string cache, string pictures)
    {
        if (system == DesktopSystem.Linux) home = mHome + home; // no user-dirs file of the machine's own
        string[] answers = known.Split('|');
        string Known(KnownFolder f) => f switch
        {
            KnownFolder.RoamingData => answers[0],
            KnownFolder.LocalData => answers[1],
            KnownFolder.Pictures => answers[2],
            KnownFolder.Downloads => answers[3],
            _ => "",
        };
        string Home(string path) => system == DesktopSystem.Linux ? mHome + path : path;
        // Windows and macOS ignore the XDG variables a Linux habit may have left set.
        var env = system == DesktopSystem.Linux ? Env() : Env(("XDG_DATA_HOME", "/x"), ("XDG_CACHE_HOME", "/x"), ("XDG_PICTURES_DIR", "/x"));
        Assert.Equal(Home(data), DesktopPaths.DataFolderFor(system, env, home, Known));
        Assert.Equal(Home(cache), DesktopFolders.CacheFolderFor(system, null, env, home, Known));
        Assert.Equal(Home(pictures), DesktopFolders.PicturesFolderFor(system, env, home, Known));
        // Downloads: the system's answer, else the usual name beside Pictures.
        string downloads = answers[3].Length > 0 ? answers[3] : DesktopSystems.Join(system, home, "Downloads");
        Assert.Equal(downloads, DesktopFolders.UserFolderFor(system, KnownFolder.Downloads, env, home, Known));
    }
}
