using Quiverlight.Platform;

namespace Quiverlight.Versus;

/// <summary>
/// How many players this machine can serve in a versus match, resolved once per run from its input
/// devices and capped per device model.
/// </summary>
public static class VsDeviceSupport
{
    public const int AbsoluteMaxPlayers = 4;
    public const int MinPlayers = 2;

    /// <summary>A device-model fragment (case-insensitive substring) and the most players that model handles.</summary>
    public readonly record struct ModelLimit(string Model, int MaxPlayers);

    private static int sMaxPlayers = -1;

    /// <summary>Model caps, first match wins. Empty in this configuration.</summary>
    public static IReadOnlyList<ModelLimit> Limits { get; internal set; } = Array.Empty<ModelLimit>();

    /// <summary>0, 2 or 4 before the model cap; the device is asked at most once per run, even when asking failed.</summary>
    public static int MaxPlayers
    {
        get
        {
            if (sMaxPlayers < 0) sMaxPlayers = ApplyModelCap(QueryTouchPlayers(), DeviceModel(), Limits);
            return sMaxPlayers;
        }
    }

    public static bool IsSupported => MaxPlayers > 1;

    /// <summary>
    /// The desktop's counterpart of the multi-touch feature query. Every player needs an input of their
    /// own, timed independently: a keyboard gives each player a key, and a touch screen reports several
    /// independent touches (ten on desktop panels), so either serves the full four. A mouse alone is one
    /// pointer and serves nobody.
    /// </summary>
    internal static int QueryTouchPlayers()
    {
        try
        {
            var device = Services.Device;
            if (device.KeyboardCount > 0 || device.TouchScreenCount > 0) return AbsoluteMaxPlayers;
            return 0;
        }
        catch (Exception e)
        {
            Log.Warning("VsDeviceSupport: 端末のマルチタッチ対応を判定できませんでした: " + e.Message);
            return 0;
        }
    }

    /// <summary>The device model, or empty when the platform cannot tell: a failure here must not make the next use ask again.</summary>
    private static string DeviceModel()
    {
        try { return Services.Device.DeviceModel ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>The smaller of <paramref name="players"/> and the cap of the first entry found in <paramref name="model"/>.</summary>
    internal static int ApplyModelCap(int players, string? model, IReadOnlyList<ModelLimit> limits)
    {
        if (string.IsNullOrEmpty(model)) return players;
        foreach (var limit in limits)
        {
            if (!string.IsNullOrEmpty(limit.Model) && model.Contains(limit.Model, StringComparison.OrdinalIgnoreCase))
                return Math.Min(players, limit.MaxPlayers);
        }
        return players;
    }

    /// <summary>Forgets the resolved value so the next use asks the device again; for tests.</summary>
    internal static void ResetForTests()
    {
        sMaxPlayers = -1;
        Limits = Array.Empty<ModelLimit>();
    }
}
