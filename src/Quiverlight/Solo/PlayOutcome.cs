namespace Quiverlight.Solo;

/// <summary>How a solo play ended, finer than the history's three results.</summary>
public enum PlayOutcome
{
    Success = 0,
    /// <summary>Pressed before the target was on the screen.</summary>
    FalseStart = 1,
    /// <summary>The target had appeared, the press landed beside it.</summary>
    Miss = 2,
    /// <summary>A press on the target sooner than anyone can react: a guess, counted as a false start.</summary>
    Anticipation = 3,
    /// <summary>The target stayed untouched for <see cref="GameController.TargetTimeoutSeconds"/>.</summary>
    TimedOut = 4,
}
