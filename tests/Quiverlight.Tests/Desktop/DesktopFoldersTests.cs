using Quiverlight.Desktop;

namespace Quiverlight.Tests.Desktop;

public sealed class DesktopFoldersTests : IDisposable
{
    private readonly string mHome = Path.Combine(Path.GetTempPath(), "quiverlight-home-" + Guid.NewGuid().ToString("N"));

    public DesktopFoldersTests() => Directory.CreateDirectory(mHome);

    public void Dispose() => Directory.Delete(mHome, true);

    private static Func<string, string?> Env(params (string Name, string Value)[] vars)
        => name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void The_cache_follows_the_data_folder_then_XDG_CACHE_HOME_then_the_home()
    {
        Assert.Equal(Path.Combine(Path.GetFullPath("/tmp/d"), "cache"), DesktopFolders.CacheFolderFor("/tmp/d", Env(("XDG_CACHE_HOME", "/c")), mHome));
        Assert.Equal(Path.Combine("/c", "Quiverlight"), DesktopFolders.CacheFolderFor(null, Env(("XDG_CACHE_HOME", "/c")), mHome));
        // A relative XDG path is not a valid setting.
        Assert.Equal(Path.Combine(mHome, ".cache", "Quiverlight"), DesktopFolders.CacheFolderFor(null, Env(("XDG_CACHE_HOME", "rel")), mHome));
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
        Assert.Equal(Path.Combine(mHome, expected), DesktopFolders.PicturesFolderFor(Env(), mHome));
        // The variable itself wins.
        Assert.Equal("/p", DesktopFolders.PicturesFolderFor(Env(("XDG_PICTURES_DIR", "/p")), mHome));
    }
}
