namespace Quiverlight.Engine.Timing;

/// <summary>Uniform random numbers; injected so tests choose the waits and positions.</summary>
public interface IRandom
{
    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    float Range(float min, float max);
}
