using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// Makes its node the root of a drawing surface. A screen-space canvas is <see cref="ReferenceWidth"/>
/// units wide whatever the window's width, and as tall as the window's aspect makes it.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 640f;
    public const float ReferenceHeight = 1136f;

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    /// <summary>Higher orders draw on top and receive input first.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Size in units (= pixels) of an off-screen canvas.</summary>
    public float OffscreenWidth { get; set; } = 1080;
    public float OffscreenHeight { get; set; } = 1350;

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => Mode == CanvasMode.ScreenSpace ? Scene.ScreenWidth / ReferenceWidth : 1f;

    /// <summary>The canvas's own rectangle in units.</summary>
    public Rect RootRect => Mode == CanvasMode.ScreenSpace
        ? new Rect(0, 0, ReferenceWidth, Scene.ScreenHeight * ReferenceWidth / Math.Max(1, Scene.ScreenWidth))
        : new Rect(0, 0, OffscreenWidth, OffscreenHeight);
}
