namespace Quiverlight.Tests.Leaderboard;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    private long mNowMs;
    public ManualTime(DateTimeOffset start) => mNowMs = start.ToUnixTimeMilliseconds();
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Read(ref mNowMs));
    public void Advance(TimeSpan by) => Interlocked.Add(ref mNowMs, (long)by.TotalMilliseconds);
    public void Set(DateTimeOffset at) => Interlocked.Exchange(ref mNowMs, at.ToUnixTimeMilliseconds());
}
