namespace Quiverlight.Engine.Timing;

/// <summary>
/// Work the game does ahead, on the main thread, while it has nothing else to do: what would otherwise
/// make the first opening of a screen slow (building it, its first drawing). The host runs it a slice at
/// a time through <see cref="Scene.RunAhead"/>, only between frames of a scene at rest.
/// </summary>
public sealed class AheadQueue
{
    private readonly Queue<Action> mSteps = new();

    /// <summary>Queues one step; a step should take a few milliseconds at most.</summary>
    public void Add(Action step) => mSteps.Enqueue(step);

    public bool HasWork => mSteps.Count > 0;

    /// <summary>Drops every step not yet run.</summary>
    public void Clear() => mSteps.Clear();

    /// <summary>Runs steps in order until <paramref name="budgetSeconds"/> have passed (one step at least).</summary>
    internal void RunFor(double budgetSeconds, IRealtimeClock clock)
    {
        double until = clock.Now + budgetSeconds;
        do
        {
            var step = mSteps.Dequeue();
            // Only a head start: a step that fails leaves the work to the moment it is needed.
            try { step(); }
            catch (Exception e) { EngineLog.Failure(nameof(AheadQueue), e); }
        }
        while (mSteps.Count > 0 && clock.Now < until);
    }
}
