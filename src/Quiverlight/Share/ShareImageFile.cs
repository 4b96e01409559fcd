namespace Quiverlight.Share;

/// <summary>
/// Share pictures in the cache folder. Not built yet: the clean-up is recorded and nothing else happens.
/// </summary>
public static class ShareImageFile
{
    public static int CleanupCalls { get; private set; }

    public static void CleanupOld() => CleanupCalls++;
}
