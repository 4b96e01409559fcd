using System.Runtime.CompilerServices;
using Quiverlight.Engine.Graphics;
using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>Paints and filters reused by every draw, so a steady frame allocates nothing.</summary>
public sealed class RenderContext : IDisposable
{
    private const int MaxTintedSide = 256;
    private const int MaxTintsPerImage = 8;

    private readonly Dictionary<Color, SKColorFilter> mTints = new();
    // Tinted copies live as long as the picture they were made from.
    private readonly ConditionalWeakTable<SKImage, Dictionary<Color, SKImage>> mTinted = new();

    public SKPaint FillPaint { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    public SKPaint ImagePaint { get; } = new() { IsAntialias = true };
    public SKPaint TextPaint { get; } = new() { IsAntialias = true };
    public SKPaint StrokePaint { get; } = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };

    /// <summary>Sprites' drawn pixels that no image shows now, for the next image that draws them just so.</summary>
    internal SpriteCopies SpriteCopies { get; } = new();

    /// <summary>Drawing the screen: sprites may keep their drawn pixels for the next frame.</summary>
    public bool KeepsSprites { get; internal set; }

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

    /// <summary>
    /// A small picture with <paramref name="tint"/> multiplied into its pixels once, so stretching it
    /// needs no colour filter on every pixel; null when it is too large or tints change too often.
    /// </summary>
    public SKImage? Tinted(SKImage image, Color tint)
    {
        if (image.Width > MaxTintedSide || image.Height > MaxTintedSide) return null;
        var byTint = mTinted.GetOrCreateValue(image);
        if (byTint.TryGetValue(tint, out var tinted)) return tinted;
        if (byTint.Count >= MaxTintsPerImage) return null;
        using var surface = SKSurface.Create(new SKImageInfo(image.Width, image.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        if (surface == null) return null;
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = TintFilter(tint) };
        surface.Canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, paint);
        tinted = surface.Snapshot();
        byTint[tint] = tinted;
        return tinted;
    }

    public void Dispose()
    {
        FillPaint.Dispose();
        ImagePaint.Dispose();
        TextPaint.Dispose();
        StrokePaint.Dispose();
        foreach (var f in mTints.Values) f.Dispose();
        mTints.Clear();
        SpriteCopies.Dispose();
    }
}
