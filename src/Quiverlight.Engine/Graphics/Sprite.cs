using System.Numerics;
using SkiaSharp;

namespace Quiverlight.Engine.Graphics;

/// <summary>
/// A region of a texture with a pivot, a scale in pixels per unit and optional nine-slice borders
/// (left, bottom, right, top in texture pixels). Images draw sprites; a sprite with borders can stretch
/// its centre while its corners keep their size.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }
    /// <summary>The region in texture pixels, origin at the bottom left.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the region (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }
    public bool IsSliced => Border != Vector4.Zero;

    private SKImage? mSubsetOf;
    private SKImage? mSubset;

    /// <summary>
    /// The sprite's own pixels as an image (top row first): the texture's image when the sprite covers it
    /// all, else a cut-out made once per texture upload, so nine-slicing sees the region's own edges.
    /// </summary>
    internal SKImage RegionImage()
    {
        var full = Texture.ToSkImage();
        if (Rect.X == 0 && Rect.Y == 0 && Rect.Width == Texture.Width && Rect.Height == Texture.Height) return full;
        if (!ReferenceEquals(mSubsetOf, full) || mSubset == null)
        {
            mSubset?.Dispose();
            var r = SKRectI.Round(new SKRect(Rect.X, Texture.Height - Rect.YMax, Rect.XMax, Texture.Height - Rect.Y));
            mSubset = full.Subset(r) ?? full;
            mSubsetOf = full;
        }
        return mSubset;
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
}
