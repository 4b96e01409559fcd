using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Platform;

namespace Quiverlight.History;

/// <summary>Finds the history screen, building it under the root canvas the first time it is needed.</summary>
public static class HistoryScreen
{
    private static Scene? sScene;

    /// <summary>The scene whose root canvas receives the screen.</summary>
    public static void Bind(Scene scene) => sScene = scene;

    /// <summary>Opens the history on the current mode; its back button returns to <paramref name="returnTo"/>.</summary>
    public static void Open(Step returnTo) => Ensure()?.Show(returnTo);

    /// <summary>The history changed: built if need be, filled and drawn ahead once the game rests.</summary>
    public static void PrepareAhead() => sScene?.Ahead.Add(() => Ensure()?.PrepareAhead());

    public static HistoryController? Ensure()
    {
        var canvas = sScene?.FindNode("Canvas");
        if (canvas == null)
        {
            Log.Error("HistoryScreen: Canvas が見つかりません");
            return null;
        }
        var controller = sScene!.FindNode(nameof(HistoryController))?.GetComponent<HistoryController>();
        if (controller == null)
        {
            Log.Error("HistoryScreen: HistoryController が見つかりません");
            return null;
        }
        if (canvas.Find(StepExt.Text(Step.History)) != null) return controller;

        var screen = controller.Build(canvas);
        // Where the banner backdrop stood, so the backdrop stays drawn above it.
        var backdrop = canvas.Find(UIController.AdBackgroundName);
        if (backdrop != null) screen.SetSiblingIndex(backdrop.SiblingIndex);
        screen.SetActive(false);
        return controller;
    }
}
