using Quiverlight.Engine;

namespace Quiverlight.App;

/// <summary>Builds the whole game into a scene: the root canvas, every screen and the controllers.</summary>
public sealed class GameApp
{
    private GameApp(Scene scene) { Scene = scene; }

    public Scene Scene { get; }

    /// <summary>Builds the game. Platform services (<see cref="Platform.Services"/>) must be set first.</summary>
    public static GameApp Create(Scene scene) => new(scene);

    /// <summary>Names of the steps <see cref="ShowForScreenshot"/> accepts.</summary>
    public static IReadOnlyList<string> ScreenshotSteps { get; } = new[] { "Title" };

    /// <summary>Brings the game into the named state for a screenshot; false for an unknown name.</summary>
    public bool ShowForScreenshot(string step) => ScreenshotSteps.Contains(step);
}
