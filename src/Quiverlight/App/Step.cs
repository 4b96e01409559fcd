namespace Quiverlight.App;

/// <summary>The screens. The text form of a step is the object name of its screen under the root canvas.</summary>
public enum Step
{
    Title = 0,
    SelectGameMode = 1,
    Game = 2,
    Result = 3,
    ExamResult = 4,
    Ranking = 5,
    History = 6,
    VsSetup = 7,
    VsGame = 8,
    VsResult = 9,
    /// <summary>The desktop's settings: language, sound, display, the player's data.</summary>
    Settings = 10,
}
