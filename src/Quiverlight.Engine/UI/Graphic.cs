using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>A visible element: it draws itself into its node's rectangle and may be a touch target.</summary>
public abstract class Graphic : Component
{
    private Color mColor = Color.White;
    private Color mStateTint = Color.White;

    public Color Color { get => mColor; set => Set(ref mColor, value); }

    /// <summary>Whether a pointer press on this graphic hits it (and blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra tint multiplied in by a button's pressed or disabled state.</summary>
    internal Color StateTint { get => mStateTint; set => Set(ref mStateTint, value); }

    /// <summary>The colour actually drawn.</summary>
    public Color EffectiveColor => mColor * mStateTint;

    /// <summary>Drawn after the node's children instead of before them: a frame around a control.</summary>
    internal virtual bool DrawsOverChildren => false;

    /// <summary>Whether the graphic paints its whole rectangle in one opaque colour.</summary>
    internal virtual bool IsOpaqueFill(out Color color)
    {
        color = default;
        return false;
    }

    /// <summary>Draws into <paramref name="rect"/>, given in the node's own space; the canvas is already transformed.</summary>
    public abstract void Draw(SKCanvas canvas, Rect rect, RenderContext context);

    /// <summary>Stores a property that changes how the graphic looks; a new value means the picture must be drawn again.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        // Properties are often set before the graphic is attached to a node.
        Node?.Scene.InvalidateLook(this);
    }

    /// <summary>
    /// Where the graphic may paint, in its node's space: its rectangle, or more for what draws outside it
    /// (a ring, a text's overhang). A frame that redraws only what changed relies on it.
    /// </summary>
    internal virtual Rect DrawnExtent(Rect rect) => rect;

    /// <summary>Where it painted when last drawn on the screen, in pixels (empty when never).</summary>
    internal SKRect mDrawnBounds;

    /// <summary>
    /// The size in pixels of the corners it was drawn with (0: straight edges only; infinite: curves
    /// anywhere). A clip across a curve changes its anti-aliased edge by a level or two.
    /// </summary>
    internal float mDrawnCorner;
    internal long mShownIn;

    /// <summary>
    /// How far its curves reach in from the corners of <see cref="DrawnExtent"/>, in its node's units: 0
    /// for a rectangle, a picture or glyphs drawn from masks; infinite where curves may lie anywhere.
    /// </summary>
    internal virtual float CornerReach(Rect rect, float pixelScale) => 0f;

    protected static SKRect ToSk(Rect r) => new(r.X, r.Y, r.XMax, r.YMax);

    protected static SKColor ToSk(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
