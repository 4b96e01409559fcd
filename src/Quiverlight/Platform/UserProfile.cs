/*
 * Pairs a player's identifier with the name LoadUsers answers for it.
 */
namespace Quiverlight.Platform;

public sealed record UserProfile(string Id, string UserName);
