using Quiverlight.Engine.Graphics;
using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>The frame around the control that has the keyboard focus, drawn over its children and a little outside it.</summary>
public sealed class FocusRing : Graphic
{
    private float mWidth = 4;
    private float mGap = 5;
    private float mRadius = 20;

    public FocusRing() { RaycastTarget = false; }

    /// <summary>Stroke width, canvas units.</summary>
    public float Width { get => mWidth; set => Set(ref mWidth, value); }
    /// <summary>Space between the control's edge and the stroke's inner edge.</summary>
    public float Gap { get => mGap; set => Set(ref mGap, value); }
    /// <summary>Corner radius of the control; the ring's corners follow it at its distance.</summary>
    public float Radius { get => mRadius; set => Set(ref mRadius, value); }

    internal override bool DrawsOverChildren => true;

    internal override float CornerReach(Rect rect, float pixelScale)
    {
        float o = mGap + mWidth / 2;
        return MathF.Min(mRadius + o, MathF.Min(rect.Width + 2 * o, rect.Height + 2 * o) / 2f) + mWidth / 2;
    }

    // The stroke's outer edge lies its gap and its width outside the control.
    internal override Rect DrawnExtent(Rect rect)
    {
        float o = mGap + mWidth;
        return new Rect(rect.X - o, rect.Y - o, rect.Width + 2 * o, rect.Height + 2 * o);
    }

    public override void Draw(SKCanvas canvas, Rect rect, RenderContext context)
    {
        var color = EffectiveColor;
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var paint = context.StrokePaint;
        paint.Color = ToSk(color);
        paint.StrokeWidth = mWidth;
        float o = mGap + mWidth / 2;
        var r = new SKRect(rect.X - o, rect.Y - o, rect.XMax + o, rect.YMax + o);
        float radius = MathF.Min(mRadius + o, MathF.Min(r.Width, r.Height) / 2f);
        canvas.DrawRoundRect(r, radius, radius, paint);
    }
}
