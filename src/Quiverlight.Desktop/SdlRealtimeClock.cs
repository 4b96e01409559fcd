using Quiverlight.Engine.Timing;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// The scene's real-time clock on SDL's tick counter, the same counter that stamps SDL events, so an input
/// timestamp and the frame time can be compared directly.
/// </summary>
public sealed class SdlRealtimeClock : IRealtimeClock
{
    public double Now => FromTicksNs(SDL_GetTicksNS());

    /// <summary>An SDL timestamp (nanoseconds since SDL started) in this clock's seconds.</summary>
    public static double FromTicksNs(ulong ns) => ns / 1e9;
}
