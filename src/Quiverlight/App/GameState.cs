namespace Quiverlight.App;

/// <summary>Process-wide play state. Never persisted: every run starts in <see cref="GameMode.Normal"/>.</summary>
public static class GameState
{
    /// <summary>The current solo mode; written only by the mode selection.</summary>
    public static GameMode Mode { get; set; } = GameMode.Normal;
}
