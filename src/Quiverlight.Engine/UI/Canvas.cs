using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// Makes its node the root of a drawing surface. A screen-space canvas is <see cref="ReferenceWidth"/>
/// units wide whatever the window's width, and as tall as the window's aspect makes it; an off-screen
/// canvas is <see cref="OffscreenWidth"/> × <see cref="OffscreenHeight"/> units of one pixel each.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasMode mMode = CanvasMode.ScreenSpace;
    private int mSortingOrder;
    private float mReferenceWidth;

    public CanvasMode Mode { get => mMode; set { if (mMode != value) { mMode = value; Changed(); } } }
    /// <summary>Higher orders draw on top and receive input first.</summary>
    public int SortingOrder { get => mSortingOrder; set { if (mSortingOrder != value) { mSortingOrder = value; Changed(); } } }
    /// <summary>Width in units of a screen-space canvas; 0 means one unit per pixel.</summary>
    public float ReferenceWidth { get => mReferenceWidth; set { if (mReferenceWidth != value) { mReferenceWidth = value; Changed(); } } }
    /// <summary>Size in units (= pixels) of an off-screen canvas.</summary>
    public float OffscreenWidth { get; set; }
    public float OffscreenHeight { get; set; }

    private void Changed() => Node?.Scene.Invalidate(Node);

    private float Width => ReferenceWidth > 0 ? ReferenceWidth : Scene.ScreenWidth;

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => Mode == CanvasMode.ScreenSpace ? Scene.ScreenWidth / Width : 1f;

    /// <summary>The canvas's own rectangle in units.</summary>
    public Rect RootRect => Mode == CanvasMode.ScreenSpace
        ? new Rect(0, 0, Width, Scene.ScreenHeight * Width / Math.Max(1, Scene.ScreenWidth))
        : new Rect(0, 0, OffscreenWidth, OffscreenHeight);
}
