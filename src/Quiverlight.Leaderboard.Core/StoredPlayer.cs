namespace Quiverlight.Leaderboard;

/// <summary>A player as stored: the SHA-256 of the token, never the token itself.</summary>
public sealed record StoredPlayer(string PlayerId, byte[] TokenHash, string Name);
