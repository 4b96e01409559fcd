using System.Buffers;
using System.Numerics;
using Quiverlight.Engine.Graphics;

namespace Quiverlight.Share;

/// <summary>
/// Textures computed pixel by pixel instead of shipped images: anti-aliased rounded rectangles (plain,
/// bordered or nine-slice), the ringed seal behind a grade, and the QR image of a module matrix.
/// Pixels are sampled at their centres, rows counted from the bottom. The caller owns what is returned.
/// </summary>
public static class CardTexture
{
    /// <summary>Width of the anti-aliased edge in pixels.</summary>
    public const float Feather = 1.5f;

    public const float PixelsPerUnit = 100f;

    public static Sprite RoundedRect(int width, int height, float radius, Color color)
        => ToSprite(RoundedRectTexture(width, height, radius, color, 0f, color));

    /// <summary>A filled rounded rectangle with an inner border <paramref name="border"/> pixels wide (none when ≤ 0).</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color fill, float border, Color borderColor)
        => ToSprite(RoundedRectTexture(width, height, radius, fill, border, borderColor));

    /// <summary>
    /// A square rounded rectangle as a nine-slice sprite. The slice border covers the corner and 2 more
    /// pixels, but leaves a centre at least 2 pixels wide, so corners never stretch.
    /// </summary>
    public static Sprite RoundedRectSliced(int size, float radius, Color fill, float border, Color borderColor)
    {
        var texture = RoundedRectTexture(size, size, radius, fill, border, borderColor);
        float slice = MathF.Min(radius + 2f, size / 2 - 1);
        return Sprite.Whole(texture, PixelsPerUnit, new Vector4(slice, slice, slice, slice));
    }

    /// <summary>An opaque outer ring, a transparent gap, an opaque inner ring and a filled disc.</summary>
    public static Sprite Seal(int size, Color ring, Color fill)
    {
        float r0 = size / 2f - 2f;
        float r1 = r0 - 0.055f * size;
        float r2 = r1 - 0.045f * size;
        float r3 = r2 - 0.022f * size;
        float centre = size / 2f;

        var pixels = Rent(size * size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                float f = MathF.Sqrt(dx * dx + dy * dy);
                float k = MathF.Max(Band(f, r1, r0), Band(f, r3, r2));
                float o = Coverage(f - r3);
                pixels[y * size + x] = new Color(
                    fill.R + (ring.R - fill.R) * k,
                    fill.G + (ring.G - fill.G) * k,
                    fill.B + (ring.B - fill.B) * k,
                    MathF.Max(k, fill.A * o));
            }
        }
        return ToSprite(Upload(NewTexture(size, size), pixels, size * size));
    }

    /// <summary>Diameter of the seal's filled disc, for sizing the text inside it.</summary>
    public static float SealInnerDiameter(int size) => size * 0.756f - 4f;

    /// <summary>
    /// The QR image: <paramref name="moduleSize"/> pixels a module, <paramref name="quietModules"/> light
    /// modules around the symbol, module row 0 at the top. Point filtering keeps module edges sharp.
    /// </summary>
    public static Texture2D Qr(bool[,] modules, int moduleSize, int quietModules, Color dark, Color light)
    {
        ArgumentNullException.ThrowIfNull(modules);
        int n = modules.GetLength(0);
        int w = moduleSize * (n + 2 * quietModules);
        var pixels = Rent(w * w);
        for (int i = 0; i < w; i++)
        {
            int moduleRow = (w - 1 - i) / moduleSize - quietModules;
            for (int j = 0; j < w; j++)
            {
                int moduleCol = j / moduleSize - quietModules;
                bool inside = moduleRow >= 0 && moduleRow < n && moduleCol >= 0 && moduleCol < n;
                pixels[i * w + j] = inside && modules[moduleRow, moduleCol] ? dark : light;
            }
        }
        var texture = Upload(NewTexture(w, w), pixels, w * w);
        texture.FilterMode = FilterMode.Point;
        return texture;
    }

    /// <summary>Signed distance (negative inside) to a width × height rectangle with corner radius r, centred in the texture.</summary>
    public static float RoundedRectDistance(float x, float y, float width, float height, float r)
    {
        float qx = MathF.Abs(x - width / 2f) - (width / 2f - r);
        float qy = MathF.Abs(y - height / 2f) - (height / 2f - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Min(MathF.Max(qx, qy), 0f) + MathF.Sqrt(ox * ox + oy * oy) - r;
    }

    /// <summary>Alpha of a pixel at signed distance d: 1 at d ≤ −0.75, 0 at d ≥ 0.75, linear between.</summary>
    public static float Coverage(float d) => Math.Clamp(0.5f - d / Feather, 0f, 1f);

    /// <summary>Coverage of the ring lo ≤ d ≤ hi.</summary>
    public static float Band(float d, float lo, float hi) => MathF.Min(Coverage(d - hi), Coverage(lo - d));

    /// <summary>8-bit RGBA, no mipmaps, bilinear.</summary>
    public static Texture2D NewTexture(int width, int height)
        => new(width, height) { FilterMode = FilterMode.Bilinear };

    /// <summary>The whole texture, pivot at the centre, 100 pixels per unit.</summary>
    public static Sprite ToSprite(Texture2D texture) => Sprite.Whole(texture, PixelsPerUnit);

    private static Texture2D RoundedRectTexture(int width, int height, float radius, Color fill, float border, Color borderColor)
    {
        float r = MathF.Min(radius, MathF.Min(width, height) / 2f);
        var pixels = Rent(width * height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float d = RoundedRectDistance(x + 0.5f, y + 0.5f, width, height, r);
                float c = Coverage(d);
                Color pixel;
                if (border <= 0f)
                {
                    pixel = fill.WithAlpha(fill.A * c);
                }
                else
                {
                    // The border strip lies within `border` pixels inside the edge.
                    float ring = borderColor.A * MathF.Min(c, Coverage(-border - d));
                    float t = Math.Clamp(ring, 0f, 1f);
                    pixel = new Color(
                        fill.R + (borderColor.R - fill.R) * t,
                        fill.G + (borderColor.G - fill.G) * t,
                        fill.B + (borderColor.B - fill.B) * t,
                        MathF.Max(fill.A * c, ring));
                }
                pixels[y * width + x] = pixel;
            }
        }
        return Upload(NewTexture(width, height), pixels, width * height);
    }

    // The colours are only a step on the way to the texture's bytes: a pooled array, since a new one of a
    // large texture would land on the large-object heap at every share.
    private static Color[] Rent(int count) => ArrayPool<Color>.Shared.Rent(count);

    private static Texture2D Upload(Texture2D texture, Color[] pixels, int count)
    {
        try
        {
            texture.SetPixels(pixels.AsSpan(0, count));
            texture.Apply();
            return texture;
        }
        finally { ArrayPool<Color>.Shared.Return(pixels); }
    }
}
