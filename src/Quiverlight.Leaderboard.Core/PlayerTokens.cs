using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Quiverlight.Leaderboard;

/// <summary>
/// Player ids and secret tokens. A token is "id.secret" with 256 random bits of secret; the store keeps its
/// SHA-256 only (a plain digest suffices for a random secret of that size).
/// </summary>
public static class PlayerTokens
{
    private const int IdHexDigits = 16;
    private const int SecretBytes = 32;
    private const int MaxTokenLength = 128;

    public static string NewPlayerId() => "p" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdHexDigits / 2));

    public static string NewToken(string playerId) => playerId + "." + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool IsPlayerId(string? id)
    {
        if (id == null || id.Length != IdHexDigits + 1 || id[0] != 'p') return false;
        for (int i = 1; i < id.Length; i++) if (!char.IsAsciiHexDigitLower(id[i])) return false;
        return true;
    }

    /// <summary>The player id a well-formed token names; false for anything else.</summary>
    public static bool TryGetPlayerId(string? token, out string playerId)
    {
        playerId = "";
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return false;
        int dot = token.IndexOf('.');
        if (dot < 0 || dot == token.Length - 1) return false;
        string id = token[..dot];
        if (!IsPlayerId(id)) return false;
        playerId = id;
        return true;
    }

    public static bool Matches(string token, byte[] storedHash) => CryptographicOperations.FixedTimeEquals(Hash(token), storedHash);
}
