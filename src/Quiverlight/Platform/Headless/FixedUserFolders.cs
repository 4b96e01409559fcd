namespace Quiverlight.Platform;

/// <summary>Folders given outright; opening one shows nothing (headless runs and tests).</summary>
public sealed class FixedUserFolders : IUserFolders
{
    public FixedUserFolders(string cacheFolder, string picturesFolder)
    {
        CacheFolder = cacheFolder;
        PicturesFolder = picturesFolder;
    }

    public string CacheFolder { get; }
    public string PicturesFolder { get; }
    public List<string> Opened { get; } = new();

    public void OpenFolder(string folder) => Opened.Add(folder);
}
