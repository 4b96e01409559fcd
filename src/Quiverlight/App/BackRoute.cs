namespace Quiverlight.App;

/// <summary>What the back key does on a screen or overlay: nothing, open a step's screen, or run an action.</summary>
public readonly record struct BackRoute
{
    private BackRoute(Step? step, Action? action) { Step = step; Action = action; }

    public Step? Step { get; }
    public Action? Action { get; }

    /// <summary>Back does nothing here (and nothing beneath reacts either).</summary>
    public static BackRoute None => default;

    public static BackRoute To(Step step) => new(step, null);

    public static BackRoute Run(Action action) => new(null, action);
}
