namespace Quiverlight.App;

public static class StepExt
{
    /// <summary>Name of the step's screen child; empty for a value outside the enumeration, so no screen matches it.</summary>
    public static string Text(Step step) => step switch
    {
        Step.Title => "Title",
        Step.SelectGameMode => "SelectGameMode",
        Step.Game => "Game",
        Step.Result => "Result",
        Step.ExamResult => "ExamResult",
        Step.Ranking => "Ranking",
        Step.History => "History",
        Step.VsSetup => "VsSetup",
        Step.VsGame => "VsGame",
        Step.VsResult => "VsResult",
        Step.Settings => "Settings",
        _ => "",
    };
}
