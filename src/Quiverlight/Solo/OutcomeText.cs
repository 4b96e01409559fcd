namespace Quiverlight.Solo;

/// <summary>Localisation keys of what the player is told about each way a play can end.</summary>
public static class OutcomeText
{
    /// <summary>The word shown at once on the game screen.</summary>
    public static string FeedbackKey(PlayOutcome outcome) => "Feedback." + outcome;

    /// <summary>The headline of the result panel for a failed play.</summary>
    public static string ResultKey(PlayOutcome outcome) => "FailureToTap." + outcome;

    /// <summary>The line that says why; plain failures need none on the game screen.</summary>
    public static string? DetailKey(PlayOutcome outcome) => outcome switch
    {
        PlayOutcome.Anticipation or PlayOutcome.TimedOut => "Feedback." + outcome + ".Detail",
        _ => null,
    };

    /// <summary>The result panel's line under the headline of a failed play.</summary>
    public static string ResultDetailKey(PlayOutcome outcome) => "FailureToTap." + outcome + ".Detail";
}
