namespace Quiverlight.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the screen, scaled by width from the reference width.</summary>
    ScreenSpace,
    /// <summary>A fixed size in pixels, drawn only when rendered off-screen (share cards).</summary>
    Offscreen,
}
