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
        Node?.Scene.Invalidate(Node);
    }

    protected static SKRect ToSk(Rect r) => new(r.X, r.Y, r.XMax, r.YMax);

    protected static SKColor ToSk(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
