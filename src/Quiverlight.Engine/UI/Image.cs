using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Rendering;
using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>
/// A coloured rectangle, or a sprite tinted by the colour. Without a sprite a non-zero
/// <see cref="CornerRadius"/> rounds the rectangle (canvas units).
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? mSprite;
    private ImageType mType = ImageType.Simple;
    private bool mPreserveAspect;
    private float mCornerRadius;

    public Sprite? Sprite { get => mSprite; set => Set(ref mSprite, value); }
    public ImageType Type { get => mType; set => Set(ref mType, value); }
    public bool PreserveAspect { get => mPreserveAspect; set => Set(ref mPreserveAspect, value); }
    public float CornerRadius { get => mCornerRadius; set => Set(ref mCornerRadius, value); }

    /// <summary>
    /// An image on a later sibling that lies over this one, such as the face over its shadow. Where that
    /// image is surely opaque this one is not drawn: only the part that shows is filled.
    /// </summary>
    public Image? CoveredBy { get => mCoveredBy; set => Set(ref mCoveredBy, value); }
    private Image? mCoveredBy;

    internal override bool IsOpaqueFill(out Color color)
    {
        color = EffectiveColor;
        return mSprite == null && mCornerRadius <= 0 && color.A >= 1f;
    }

    public override void Draw(SKCanvas canvas, Rect rect, RenderContext context)
    {
        var color = EffectiveColor;
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var paint = context.FillPaint;
        paint.Color = ToSk(color);
        if (Sprite != null) DrawSprite(canvas, rect, context, Sprite, color);
        else if (TryCoveredPart(canvas, out var hidden))
        {
            // Only the pixels around the cover: above, below, left and right of the hidden part. Each is
            // a plain rectangle clip, so edges come out exactly as when drawn whole.
            var device = canvas.DeviceClipBounds;
            DrawPart(canvas, rect, paint, new SKRect(device.Left, device.Top, device.Right, hidden.Top));
            DrawPart(canvas, rect, paint, new SKRect(device.Left, hidden.Bottom, device.Right, device.Bottom));
            DrawPart(canvas, rect, paint, new SKRect(device.Left, hidden.Top, hidden.Left, hidden.Bottom));
            DrawPart(canvas, rect, paint, new SKRect(hidden.Right, hidden.Top, device.Right, hidden.Bottom));
        }
        else DrawShape(canvas, rect, paint);
    }

    internal override float CornerReach(Rect rect, float pixelScale)
        => Sprite == null && mCornerRadius > 0 ? MathF.Min(mCornerRadius, MathF.Min(rect.Width, rect.Height) / 2f) : 0f;

    private void DrawShape(SKCanvas canvas, Rect rect, SKPaint paint)
    {
        if (mCornerRadius > 0)
        {
            float r = MathF.Min(mCornerRadius, MathF.Min(rect.Width, rect.Height) / 2f);
            canvas.DrawRoundRect(ToSk(rect), r, r, paint);
        }
        else canvas.DrawRect(ToSk(rect), paint);
    }

    private void DrawPart(SKCanvas canvas, Rect rect, SKPaint paint, SKRect devicePart)
    {
        if (devicePart.Width <= 0 || devicePart.Height <= 0) return;
        var m = canvas.TotalMatrix;
        canvas.Save();
        canvas.ResetMatrix();
        canvas.ClipRect(devicePart, SKClipOperation.Intersect, false);
        canvas.SetMatrix(m);
        DrawShape(canvas, rect, paint);
        canvas.Restore();
    }

    /// <summary>
    /// The whole device pixels that <see cref="CoveredBy"/> paints opaquely: the band between its rounded
    /// ends, a pixel in from its edges, whose anti-aliased pixels still show this image.
    /// </summary>
    private bool TryCoveredPart(SKCanvas canvas, out SKRect hidden)
    {
        hidden = default;
        var cover = mCoveredBy;
        if (cover == null || !cover.IsActiveAndEnabled || cover.Sprite != null || cover.EffectiveColor.A < 1f) return false;
        var coverRt = cover.Node.Rect;
        // Both must be drawn in the same space: siblings without a rotation or scale of their own.
        if (cover.Node.Parent != Node.Parent || coverRt.Rotation != 0f || coverRt.Scale != 1f || Node.Rect.Rotation != 0f || Node.Rect.Scale != 1f)
            return false;
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0) return false;

        var r = coverRt.LocalRect;
        float radius = MathF.Max(0f, MathF.Min(cover.CornerRadius, MathF.Min(r.Width, r.Height) / 2f));
        var device = m.MapRect(new SKRect(r.X, r.Y + radius, r.XMax, r.YMax - radius));
        hidden = new SKRect(MathF.Ceiling(device.Left) + 1, MathF.Ceiling(device.Top) + 1,
            MathF.Floor(device.Right) - 1, MathF.Floor(device.Bottom) - 1);
        return hidden.Width > 0 && hidden.Height > 0;
    }

    private void DrawSprite(SKCanvas canvas, Rect rect, RenderContext context, Sprite sprite, Color color)
    {
        sprite.Texture.DrawnIn = Node.Scene;
        var image = sprite.Texture.ToSkImage();
        var sampling = SamplingOf(sprite.Texture.FilterMode);
        var paint = context.ImagePaint;
        paint.ColorFilter = context.TintFilter(color);
        // Texture rows run from the bottom; the image is stored top row first.
        var sr = sprite.Rect;
        var src = new SKRect(sr.X, sprite.Texture.Height - sr.YMax, sr.XMax, sprite.Texture.Height - sr.Y);

        // The node's space is y-up; flip locally so the picture stands upright.
        canvas.Save();
        canvas.Translate(0, rect.Y + rect.YMax);
        canvas.Scale(1, -1);
        var dst = ToSk(rect);
        SpriteDraw draw;
        if (Type == ImageType.Sliced && sprite.IsSliced)
        {
            // Borders are sprite pixels; at 100 pixels per unit one pixel is one canvas unit.
            float unit = 100f / sprite.PixelsPerUnit;
            var b = sprite.Border;
            canvas.Scale(unit, unit);
            var scaled = new SKRect(dst.Left / unit, dst.Top / unit, dst.Right / unit, dst.Bottom / unit);
            var region = sprite.RegionImage();
            var center = new SKRectI((int)b.X, (int)b.W, region.Width - (int)b.Z, region.Height - (int)b.Y);
            var filter = paint.ColorFilter;
            if (filter != null && context.Tinted(region, color) is SKImage tinted)
            {
                filter = null;
                region = tinted;
            }
            draw = new SpriteDraw(region, default, scaled, center, true, sampling, filter);
        }
        else
        {
            if (PreserveAspect && src.Height > 0 && dst.Height > 0)
            {
                float aspect = src.Width / src.Height;
                float w = dst.Width, h = dst.Height;
                if (w / h > aspect) { float nw = h * aspect; dst = new SKRect(dst.MidX - nw / 2, dst.Top, dst.MidX + nw / 2, dst.Bottom); }
                else { float nh = w / aspect; dst = new SKRect(dst.Left, dst.MidY - nh / 2, dst.Right, dst.MidY + nh / 2); }
            }
            draw = new SpriteDraw(image, src, dst, default, false, sampling, paint.ColorFilter);
        }
        // Mip-mapped filtering costs tens of milliseconds for a large picture: always kept. Other
        // pictures are kept when drawn on the screen, so a steady frame copies pixels instead of
        // filtering them again.
        bool keep = context.KeepsSprites || sampling.Mipmap != SKMipmapMode.None;
        if (!keep || !DrawKept(canvas, in draw, paint, context)) draw.Draw(canvas, paint);
        canvas.Restore();
        paint.ColorFilter = null;
    }

    private static SKSamplingOptions SamplingOf(FilterMode mode) => mode switch
    {
        FilterMode.Point => new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None),
        FilterMode.Trilinear => new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear),
        _ => new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None),
    };

    /// <summary>One sprite draw: a picture stretched into a rectangle, or nine-sliced when it has a centre.</summary>
    private readonly record struct SpriteDraw(SKImage Image, SKRect Src, SKRect Dst, SKRectI Center, bool Sliced, SKSamplingOptions Sampling, SKColorFilter? Filter)
    {
        public void Draw(SKCanvas canvas, SKPaint paint)
        {
            paint.ColorFilter = Filter;
            if (Sliced) canvas.DrawImageNinePatch(Image, Center, Dst, Sampling.Filter, paint);
            else canvas.DrawImage(Image, Src, Dst, Sampling, paint);
        }
    }

    private PixelSurface? mKept;
    private SKImage? mKeptImage;
    private (SpriteDraw Draw, SKMatrix Matrix) mKeptKey;
    private (SpriteDraw Draw, SKMatrix Matrix) mLastKey;
    private SKPointI mKeptAt;
    // Where the kept pixels go when this image stops showing them, and what they were drawn for.
    private SpriteCopies? mCopies;
    private SpriteCopies.Key? mCopyKey;

    /// <summary>
    /// Draws the sprite from its pixels as last drawn at this place on the screen, redrawn when the
    /// picture, its place or its tint changes. While those change from frame to frame (an animation)
    /// it is drawn directly instead; false when it cannot be kept.
    /// </summary>
    private bool DrawKept(SKCanvas canvas, in SpriteDraw draw, SKPaint paint, RenderContext context)
    {
        var m = canvas.TotalMatrix;
        var key = (draw, m);
        if (mPrimed != null && mKeptImage == null) AdoptPrimed(in draw, m);
        // Seen for the first time in a row: it may be moving, so wait one frame before keeping it.
        bool moving = mKeptImage != null && !mLastKey.Equals(key) && draw.Sampling.Mipmap == SKMipmapMode.None;
        mLastKey = key;
        if (mKeptImage == null || !mKeptKey.Equals(key))
        {
            if (moving) return false;
            var device = m.MapRect(draw.Dst);
            var bounds = SKRectI.Ceiling(device, true);
            if (bounds.Width <= 0 || bounds.Height <= 0 || bounds.Width > 4096 || bounds.Height > 4096) return false;
            GiveBackKept();
            var local = SKMatrix.CreateTranslation(-bounds.Left, -bounds.Top).PreConcat(m);
            var copyKey = SpriteCopies.KeyOf(draw.Image, draw.Src, draw.Dst, draw.Center, draw.Sliced, draw.Sampling, draw.Filter, m, device, bounds);
            // Only the screen's drawings are shared: an off-screen picture (a share card) is drawn once.
            mCopies = context.KeepsSprites ? context.SpriteCopies : null;
            mKeptImage = mCopies?.Take(copyKey);
            if (mKeptImage == null)
            {
                if (mKept == null || !mKept.Is(bounds.Width, bounds.Height))
                {
                    mKept?.Dispose();
                    mKept = PixelSurface.Create(bounds.Width, bounds.Height);
                    if (mKept == null) return false;
                }
                var target = mKept.Canvas;
                target.Clear(SKColors.Transparent);
                target.SetMatrix(local);
                draw.Draw(target, paint);
                target.ResetMatrix();
                mKeptImage = mKept.Snapshot();
            }
            mCopyKey = copyKey;
            mKeptKey = key;
            mKeptAt = new SKPointI(bounds.Left, bounds.Top);
        }
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(mKeptImage, mKeptAt.X, mKeptAt.Y, SKSamplingOptions.Default);
        canvas.Restore();
        return true;
    }

    /// <summary>The kept pixels leave this image: to the shared copies when they were drawn as a sprite, else freed.</summary>
    private void GiveBackKept()
    {
        var pixels = mKeptImage;
        mKeptImage = null;
        if (pixels != null)
        {
            if (mCopies != null && mCopyKey is { } key) mCopies.Give(key, pixels);
            else pixels.Dispose();
        }
        mCopyKey = null;
    }

    // A sprite that is not shown keeps no pixels: screens that are closed free their copies (a few small
    // ones stay in the shared copies for a while).
    protected override void OnDisable() => ReleaseKept();

    protected override void OnDestroy() => ReleaseKept();

    private void ReleaseKept()
    {
        GiveBackKept();
        mKept?.Dispose();
        mKept = null;
        mPrimed?.Dispose();
        mPrimed = null;
    }

    /// <summary>A sprite's pixels as they will look on the screen, drawn ahead of the frame by <see cref="DrawAhead"/>.</summary>
    public sealed class AheadPicture : IDisposable
    {
        internal AheadPicture(SKImage source, SKMatrix matrix, SKRect dst, SKImage pixels, SKPointI at)
        {
            Source = source;
            Matrix = matrix;
            Dst = dst;
            Pixels = pixels;
            At = at;
        }

        internal SKImage Source { get; }
        internal SKMatrix Matrix { get; }
        internal SKRect Dst { get; }
        internal SKImage? Pixels { get; private set; }
        internal SKPointI At { get; }

        internal SKImage? Take()
        {
            var p = Pixels;
            Pixels = null;
            return p;
        }

        public void Dispose()
        {
            Pixels?.Dispose();
            Pixels = null;
        }
    }

    private AheadPicture? mPrimed;

    /// <summary>
    /// Draws, on any thread, what a plain white image showing all of <paramref name="texture"/> in
    /// <paramref name="rect"/> (canvas units, as the node's rectangle) looks like on a screen canvas of
    /// <paramref name="scale"/> pixels a unit and <paramref name="pixelHeight"/> pixels. Handed to
    /// <see cref="Prime"/>, the first frame copies it instead of filtering a large picture, which can take
    /// tens of milliseconds. Null when it would not be kept.
    /// </summary>
    public static AheadPicture? DrawAhead(Texture2D texture, Rect rect, float scale, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var source = texture.ToSkImage();
        // The same steps as the renderer and DrawSprite take, so the matrix comes out the same to the last bit.
        using var bitmap = new SKBitmap(1, 1);
        using var steps = new SKCanvas(bitmap);
        steps.Translate(0, pixelHeight);
        steps.Scale(scale, -scale);
        steps.Translate(0, rect.Y + rect.YMax);
        steps.Scale(1, -1);
        var m = steps.TotalMatrix;
        var dst = ToSk(rect);
        var bounds = SKRectI.Ceiling(m.MapRect(dst), true);
        if (bounds.Width <= 0 || bounds.Height <= 0 || bounds.Width > 4096 || bounds.Height > 4096) return null;
        using var surface = SKSurface.Create(new SKImageInfo(bounds.Width, bounds.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        if (surface == null) return null;
        using var paint = new SKPaint { IsAntialias = true };
        var target = surface.Canvas;
        target.Clear(SKColors.Transparent);
        target.SetMatrix(SKMatrix.CreateTranslation(-bounds.Left, -bounds.Top).PreConcat(m));
        target.DrawImage(source, new SKRect(0, 0, texture.Width, texture.Height), dst, SamplingOf(texture.FilterMode), paint);
        target.ResetMatrix();
        return new AheadPicture(source, m, dst, surface.Snapshot(), new SKPointI(bounds.Left, bounds.Top));
    }

    /// <summary>
    /// Takes over <paramref name="picture"/> (from <see cref="DrawAhead"/> for this image's sprite): the first frame that
    /// draws the sprite just so uses it. Drawn any other way (another place, size or tint) it is ignored.
    /// </summary>
    public void Prime(AheadPicture? picture)
    {
        mPrimed?.Dispose();
        mPrimed = picture;
        Node?.Scene.InvalidateLook(this);
    }

    /// <summary>Whether the last primed picture was used for the kept pixels.</summary>
    public bool UsedPrimed { get; private set; }

    private void AdoptPrimed(in SpriteDraw draw, SKMatrix m)
    {
        var p = mPrimed!;
        mPrimed = null;
        UsedPrimed = false;
        if (!draw.Sliced && draw.Filter == null && ReferenceEquals(draw.Image, p.Source) && draw.Dst == p.Dst && m == p.Matrix
            && draw.Src == new SKRect(0, 0, draw.Image.Width, draw.Image.Height) && p.Take() is { } pixels)
        {
            mKeptImage = pixels;
            mCopyKey = null;
            mKeptKey = (draw, m);
            mLastKey = mKeptKey;
            mKeptAt = p.At;
            UsedPrimed = true;
        }
        p.Dispose();
    }
}
