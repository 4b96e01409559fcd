using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quiverlight.Engine.Graphics;

/// <summary>
/// An 8-bit RGBA texture (32 bits a pixel). Rows are counted from the bottom: row 0 is the bottom row
/// of the picture, as the pixel arrays of the card textures are laid out. Pixels are set in memory and
/// made visible to the renderer by <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : IDisposable
{
    // A texture made from a picture copies its pixels only when they are read: a share card is drawn
    // and encoded from its picture, and a 1080 × 1350 copy would be 5.8 MB on the large-object heap.
    private byte[]? mPixels;
    private SKImage? mImage;
    private bool mDirty = true;

    public Texture2D(int width, int height) : this(width, height, allocate: true) { }

    private Texture2D(int width, int height, bool allocate)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sides must be positive");
        Width = width;
        Height = height;
        if (allocate) mPixels = new byte[width * height * 4];
    }

    private byte[] mRgba => mPixels ??= ReadPixels(mImage!);

    /// <summary>The scene that last drew this texture: it must draw again when the pixels change.</summary>
    internal Scene? DrawnIn { get; set; }

    private void Changed()
    {
        mDirty = true;
        DrawnIn?.TextureChanged();
    }

    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public bool MipMaps => false;
    /// <summary>Every pixel is opaque: PNG files of it are written as 24-bit RGB without an alpha channel.</summary>
    public bool IsOpaque { get; init; }

    /// <summary>
    /// A texture that takes <paramref name="image"/> over: it is drawn and encoded as it is (an opaque picture
    /// stays opaque), and its pixels are copied once for reading. The texture disposes it.
    /// </summary>
    public static Texture2D FromImage(SKImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var texture = new Texture2D(image.Width, image.Height, allocate: false) { IsOpaque = image.AlphaType == SKAlphaType.Opaque };
        texture.mImage = image;
        texture.mDirty = false;
        return texture;
    }

    private byte[] ReadPixels(SKImage image)
    {
        var pixels = new byte[Width * Height * 4];
        int row = image.Width * 4;
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, IsOpaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            if (!image.ReadPixels(info, handle.AddrOfPinnedObject(), row, 0, 0))
                throw new InvalidOperationException("the picture's pixels could not be read");
        }
        finally { handle.Free(); }
        // Read top row first; stored bottom row first.
        var rgba = pixels.AsSpan();
        Span<byte> swap = row <= 16384 ? stackalloc byte[row] : new byte[row];
        for (int top = 0, bottom = image.Height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.Slice(top * row, row);
            var b = rgba.Slice(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
        return pixels;
    }

    /// <summary>Raw RGBA bytes, bottom row first.</summary>
    public ReadOnlySpan<byte> RawRgba => mRgba;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        mRgba[i] = Color.ToByte(c.R);
        mRgba[i + 1] = Color.ToByte(c.G);
        mRgba[i + 2] = Color.ToByte(c.B);
        mRgba[i + 3] = Color.ToByte(c.A);
        Changed();
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(mRgba[i], mRgba[i + 1], mRgba[i + 2], mRgba[i + 3]);
    }

    /// <summary>Sets every pixel from a bottom-row-first array of Width × Height colours.</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("pixel count must be width × height", nameof(pixels));
        for (int p = 0; p < pixels.Length; p++)
        {
            int i = p * 4;
            var c = pixels[p];
            mRgba[i] = Color.ToByte(c.R);
            mRgba[i + 1] = Color.ToByte(c.G);
            mRgba[i + 2] = Color.ToByte(c.B);
            mRgba[i + 3] = Color.ToByte(c.A);
        }
        Changed();
    }

    /// <summary>Uploads the pixels; the next draw uses them.</summary>
    public void Apply()
    {
        _ = mRgba;
        mImage?.Dispose();
        mImage = null;
        Changed();
    }

    /// <summary>The pixels as a Skia image, top row first, unpremultiplied alpha. Built once per change.</summary>
    public SKImage ToSkImage()
    {
        if (mImage != null && !mDirty) return mImage;
        var pixels = mRgba;
        mImage?.Dispose();
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, IsOpaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        int row = Width * 4;
        // Flipped straight into native memory: a managed copy of a large texture would land on the large-object heap.
        using var data = SKData.Create(pixels.Length);
        for (int y = 0; y < Height; y++)
            Marshal.Copy(pixels, y * row, data.Data + (Height - 1 - y) * row, row);
        mImage = SKImage.FromPixels(info, data, row) ?? throw new InvalidOperationException("texture upload failed");
        mDirty = false;
        return mImage;
    }

    /// <summary>PNG bytes of the texture as it looks (top row first).</summary>
    public byte[] EncodeToPng()
    {
        using var data = ToSkImage().Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>PNG bytes with the given row filters and zlib level (Skia's default is every filter at level 6).</summary>
    public byte[] EncodeToPng(SKPngEncoderFilterFlags filters, int zlibLevel)
    {
        using var pixmap = ToSkImage().PeekPixels() ?? throw new InvalidOperationException("texture pixels are not readable");
        using var data = pixmap.Encode(new SKPngEncoderOptions(filters, zlibLevel))
                         ?? throw new InvalidOperationException("the texture could not be encoded as PNG");
        return data.ToArray();
    }

    public void Dispose()
    {
        mImage?.Dispose();
        mImage = null;
    }
}
