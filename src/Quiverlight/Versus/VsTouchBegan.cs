using System.Numerics;

namespace Quiverlight.Versus;

/// <summary>A press that began this frame.</summary>
/// <param name="Position">Screen pixels, origin at the bottom left.</param>
/// <param name="Time">The press's own timestamp, seconds on the real-time clock that also stamps the signal.</param>
public readonly record struct VsTouchBegan(Vector2 Position, double Time);
