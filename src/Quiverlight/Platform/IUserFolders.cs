namespace Quiverlight.Platform;

/// <summary>The user's folders the game writes into: its own cache, and the pictures folder for saved cards.</summary>
public interface IUserFolders
{
    /// <summary>Where short-lived files go (share pictures); may not exist yet.</summary>
    string CacheFolder { get; }
    /// <summary>Where the user keeps pictures; may not exist yet.</summary>
    string PicturesFolder { get; }
    /// <summary>Shows a folder in the desktop's file manager; throws with a readable message when it cannot.</summary>
    void OpenFolder(string folder);
}
