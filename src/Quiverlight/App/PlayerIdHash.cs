using System.Text;

namespace Quiverlight.App;

/// <summary>
/// A fixed 32-bit hash of a player id (FNV-1a over UTF-8). Stored markers are keyed by it, so it must give
/// the same value in every run; string.GetHashCode is randomised per process and would lose them.
/// </summary>
public static class PlayerIdHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Compute(string text)
    {
        uint hash = OffsetBasis;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= Prime;
        }
        return unchecked((int)hash);
    }
}
