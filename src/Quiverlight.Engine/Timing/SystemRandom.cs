namespace Quiverlight.Engine.Timing;

public sealed class SystemRandom : IRandom
{
    private const int Steps = 1 << 24;
    private readonly Random mRandom;

    public SystemRandom(int? seed = null) { mRandom = seed is int s ? new Random(s) : new Random(); }

    // 2^24 + 1 equally likely steps, so both ends can come up.
    public float Range(float min, float max) => min + (max - min) * (mRandom.Next(Steps + 1) / (float)Steps);
}
