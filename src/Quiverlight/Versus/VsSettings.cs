using Quiverlight.Platform;

namespace Quiverlight.Versus;

/// <summary>The players' versus choices and the count of finished matches, read and written through the key-value store.</summary>
public static class VsSettings
{
    public const string PlayerCountKey = "VsPlayerCount";
    public const string WinTargetKey = "VsWinTarget";
    public const string TotalMatchesKey = "VsTotalMatches";

    public const int DefaultPlayerCount = 2;
    public const int DefaultWinTarget = 3;

    /// <summary>The only win targets offered, in display order.</summary>
    public static readonly IReadOnlyList<int> WinTargetOptions = new[] { 1, 3, 5 };

    public static int PlayerCount
    {
        get => Services.Store.GetInt(PlayerCountKey, DefaultPlayerCount);
        set => Services.Store.SetInt(PlayerCountKey, value);
    }

    public static int WinTarget
    {
        get => Services.Store.GetInt(WinTargetKey, DefaultWinTarget);
        set => Services.Store.SetInt(WinTargetKey, value);
    }

    public static int TotalMatches
    {
        get => Services.Store.GetInt(TotalMatchesKey, 0);
        set => Services.Store.SetInt(TotalMatchesKey, value);
    }

    /// <summary>
    /// Repairs stored choices the device or the option list no longer allows. On a device without
    /// versus support the stored values stay as they are.
    /// </summary>
    public static void ClampToDevice()
    {
        int max = VsDeviceSupport.MaxPlayers;
        if (max < VsDeviceSupport.MinPlayers) return;

        int stored = PlayerCount;
        int clamped = stored < VsDeviceSupport.MinPlayers ? VsDeviceSupport.MinPlayers : Math.Min(stored, max);
        if (clamped != stored)
        {
            Log.Info("VsSettings: 保存されていた人数 " + stored + " を " + clamped + " に補正しました");
            PlayerCount = clamped;
        }

        if (!IsWinTargetOption(WinTarget)) WinTarget = DefaultWinTarget;
    }

    // Indexed, as the set-up screen reads the options: the list's Contains was compiled on the versus
    // screen's first opening, in its frame.
    private static bool IsWinTargetOption(int target)
    {
        for (int i = 0; i < WinTargetOptions.Count; i++)
            if (WinTargetOptions[i] == target) return true;
        return false;
    }
}
