namespace Quiverlight.Engine.Timing;

/// <summary>
/// Answers with prepared fractions of the range (0 gives the minimum, 1 the maximum), in order;
/// 0.5 once they run out. For tests.
/// </summary>
public sealed class QueuedRandom : IRandom
{
    private readonly Queue<float> mFractions = new();

    public QueuedRandom(params float[] fractions) { foreach (var f in fractions) mFractions.Enqueue(f); }

    public void Push(float fraction) => mFractions.Enqueue(fraction);

    public float Range(float min, float max)
    {
        float t = mFractions.Count > 0 ? mFractions.Dequeue() : 0.5f;
        return t >= 1f ? max : min + (max - min) * t;
    }
}
