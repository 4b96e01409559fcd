using Quiverlight.Engine.Graphics;
using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>
/// A coloured rectangle, or a sprite tinted by the colour. Without a sprite a non-zero
/// <see cref="CornerRadius"/> rounds the rectangle (canvas units).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public float CornerRadius { get; set; }

    public override void Draw(SKCanvas canvas, Rect rect, RenderContext context)
    {
        var color = EffectiveColor;
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var paint = context.FillPaint;
        paint.Color = ToSk(color);
        if (Sprite == null)
        {
            if (CornerRadius > 0)
            {
                float r = MathF.Min(CornerRadius, MathF.Min(rect.Width, rect.Height) / 2f);
                canvas.DrawRoundRect(ToSk(rect), r, r, paint);
            }
            else canvas.DrawRect(ToSk(rect), paint);
            return;
        }
        DrawSprite(canvas, rect, context, Sprite, color);
    }

    private void DrawSprite(SKCanvas canvas, Rect rect, RenderContext context, Sprite sprite, Color color)
    {
        var image = sprite.Texture.ToSkImage();
        var sampling = sprite.Texture.FilterMode switch
        {
            FilterMode.Point => new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None),
            FilterMode.Trilinear => new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear),
            _ => new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None),
        };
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
        if (Type == ImageType.Sliced && sprite.IsSliced)
        {
            // Borders are sprite pixels; at 100 pixels per unit one pixel is one canvas unit.
            float unit = 100f / sprite.PixelsPerUnit;
            var b = sprite.Border;
            canvas.Scale(unit, unit);
            var scaled = new SKRect(dst.Left / unit, dst.Top / unit, dst.Right / unit, dst.Bottom / unit);
            var region = sprite.RegionImage();
            var center = new SKRectI((int)b.X, (int)b.W, region.Width - (int)b.Z, region.Height - (int)b.Y);
            canvas.DrawImageNinePatch(region, center, scaled, sampling.Filter, paint);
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
            canvas.DrawImage(image, src, dst, sampling, paint);
        }
        canvas.Restore();
        paint.ColorFilter = null;
    }
}
