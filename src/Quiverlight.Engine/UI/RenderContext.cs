using Quiverlight.Engine.Graphics;
using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>Paints and filters reused by every draw, so a steady frame allocates nothing.</summary>
public sealed class RenderContext : IDisposable
{
    private readonly Dictionary<Color, SKColorFilter> mTints = new();

    public SKPaint FillPaint { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    public SKPaint ImagePaint { get; } = new() { IsAntialias = true };
    public SKPaint TextPaint { get; } = new() { IsAntialias = true };

    /// <summary>A filter that multiplies a sprite's pixels by <paramref name="tint"/>; null for plain white.</summary>
    public SKColorFilter? TintFilter(Color tint)
    {
        if (tint == Color.White) return null;
        if (!mTints.TryGetValue(tint, out var f))
        {
            f = SKColorFilter.CreateColorMatrix(new[]
            {
                tint.R, 0, 0, 0, 0,
                0, tint.G, 0, 0, 0,
                0, 0, tint.B, 0, 0,
                0, 0, 0, tint.A, 0,
            });
            mTints[tint] = f;
        }
        return f;
    }

    public void Dispose()
    {
        FillPaint.Dispose();
        ImagePaint.Dispose();
        TextPaint.Dispose();
        foreach (var f in mTints.Values) f.Dispose();
        mTints.Clear();
    }
}
