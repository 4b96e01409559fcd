using System.Numerics;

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

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
}
