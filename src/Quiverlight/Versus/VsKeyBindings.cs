using System.Globalization;
using Quiverlight.Platform;

namespace Quiverlight.Versus;

/// <summary>
/// Each player's own key, per player count, kept in the key-value store. Keys are host key codes; a
/// printable key's code is its character (lower case), which is what the bindings accept: letters,
/// digits, symbols and the space bar. Two players never share a key.
/// </summary>
public static class VsKeyBindings
{
    public const string KeyPrefix = "VsKeys";

    // Far apart on a common layout. With four, the bottom zones take the bottom letter row and the
    // top zones the top row, left and right as on the screen.
    private static readonly int[][] sDefaults =
    {
        new int[] { 'f', 'j' },
        new int[] { 'z', 'm', 't' },
        new int[] { 'z', 'm', 'q', 'p' },
    };

    public static IReadOnlyList<int> Defaults(int playerCount)
        => sDefaults[Math.Clamp(playerCount, VsDeviceSupport.MinPlayers, VsDeviceSupport.AbsoluteMaxPlayers) - VsDeviceSupport.MinPlayers];

    /// <summary>Whether a player may take this key: a printable one. Escape stays the back key.</summary>
    public static bool IsBindable(int keyCode) => keyCode >= 0x20 && keyCode <= 0x7E;

    /// <summary>The key's label on a key cap: "F", "7", "Space".</summary>
    public static string Name(int keyCode)
    {
        if (keyCode == 0x20) return "Space";
        if (IsBindable(keyCode)) return char.ToUpperInvariant((char)keyCode).ToString();
        return "?";
    }

    /// <summary>The stored keys for <paramref name="playerCount"/> players, or the defaults when none are stored or the stored ones are unusable.</summary>
    public static int[] Get(int playerCount)
    {
        var defaults = Defaults(playerCount);
        int n = defaults.Count;
        string stored = Services.Store.GetString(KeyPrefix + n.ToString(CultureInfo.InvariantCulture), "");
        var parts = stored.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == n)
        {
            var keys = new int[n];
            bool ok = true;
            for (int i = 0; i < n && ok; i++)
            {
                ok = int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out keys[i]) && IsBindable(keys[i]);
                for (int j = 0; j < i && ok; j++) ok = keys[j] != keys[i];
            }
            if (ok) return keys;
        }
        return defaults.ToArray();
    }

    /// <summary>
    /// Gives <paramref name="player"/> the key; a player who had it takes the old key in exchange.
    /// Returns the player who swapped, -1 when nobody did, or -2 when the key cannot be bound.
    /// </summary>
    public static int Assign(int playerCount, int player, int keyCode)
    {
        if (!IsBindable(keyCode)) return -2;
        var keys = Get(playerCount);
        if (player < 0 || player >= keys.Length) return -2;
        int swapped = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            if (i != player && keys[i] == keyCode)
            {
                keys[i] = keys[player];
                swapped = i;
            }
        }
        keys[player] = keyCode;
        Services.Store.SetString(KeyPrefix + keys.Length.ToString(CultureInfo.InvariantCulture),
            string.Join(",", keys.Select(k => k.ToString(CultureInfo.InvariantCulture))));
        return swapped;
    }
}
