namespace Quiverlight.Platform;

/// <summary>Folders given outright; opening one shows nothing (headless runs and tests).</summary>
public sealed class FixedUserFolders : IUserFolders
{
    public FixedUserFolders(string cacheFolder, string picturesFolder)
    {
        CacheFolder = cacheFolder;
        PicturesFolder = picturesFolder;
        // Beside the others unless set: a scratch run has no real ones.
        string root = Path.GetDirectoryName(Path.GetFullPath(cacheFolder)) ?? cacheFolder;
        DataFolder = Path.Combine(root, "data");
        DocumentsFolder = Path.Combine(root, "documents");
        DownloadsFolder = Path.Combine(root, "downloads");
    }

    public string CacheFolder { get; }
    public string PicturesFolder { get; }
    public string DataFolder { get; init; }
    public string DocumentsFolder { get; init; }
    public string DownloadsFolder { get; init; }
    public List<string> Opened { get; } = new();

    public void OpenFolder(string folder) => Opened.Add(folder);
}
