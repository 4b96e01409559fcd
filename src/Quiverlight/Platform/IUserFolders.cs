namespace Quiverlight.Platform;

/// <summary>The user's folders the game writes into: its own cache, and the pictures folder for saved cards.</summary>
public interface IUserFolders
{
    /// <summary>Where short-lived files go (share pictures); may not exist yet.</summary>
    string CacheFolder { get; }
    /// <summary>Where the user keeps pictures; may not exist yet.</summary>
    string PicturesFolder { get; }
    /// <summary>Where the game keeps the player's settings, records and logs.</summary>
    string DataFolder { get; }
    /// <summary>The user's documents folder, where exports go; may not exist.</summary>
    string DocumentsFolder { get; }
    /// <summary>The user's downloads folder, where exports go when there is no documents folder; may not exist.</summary>
    string DownloadsFolder { get; }
    /// <summary>Shows a folder in the desktop's file manager; throws with a readable message when it cannot.</summary>
    void OpenFolder(string folder);

    /// <summary>
    /// As <see cref="OpenFolder"/>, with the outcome (null, or why it failed) told on the game's main thread,
    /// later if the file manager takes its time.
    /// </summary>
    void OpenFolderThen(string folder, Action<Exception?> answered)
    {
        Exception? failure = null;
        try { OpenFolder(folder); }
        catch (Exception e) { failure = e; }
        answered(failure);
    }
}
