using SkiaSharp;

namespace Quiverlight.Engine.UI;

/// <summary>
/// Small sprites as last drawn at one size and sub-pixel place, kept a while after the image that drew
/// them stopped showing them. An overlay made anew for each use (a preview, a sheet, a dialog) finds its
/// buttons' faces here instead of filtering the pictures again in its first frame. Only pictures no image
/// shows are held, up to <see cref="MaxBytes"/>; the oldest go first.
/// </summary>
internal sealed class SpriteCopies : IDisposable
{
    public const long MaxBytes = 2L << 20;
    /// <summary>Larger copies are not held: one would push out many faces.</summary>
    public const long MaxCopyBytes = 256L << 10;

    /// <summary>
    /// What a copy's pixels depend on: the picture and its part, the drawing (sliced, sampling, tint), the size it
    /// is drawn at and where it falls within its first device pixel, both to <see cref="Steps"/> of a pixel (closer
    /// places draw the same pixels, as a kept layer takes them). Drawn whole pixels elsewhere it comes out the same.
    /// </summary>
    internal readonly record struct Key(SKImage Source, SKRect Src, SKRectI Center, bool Sliced, SKSamplingOptions Sampling,
        SKColorFilter? Filter, float ScaleX, float SkewX, float SkewY, float ScaleY, int DstWidth, int DstHeight, int PhaseX, int PhaseY,
        int Width, int Height);

    private const float Steps = 512f;

    /// <param name="device">Where <paramref name="dst"/> lands on the screen under <paramref name="m"/>; <paramref name="bounds"/> its whole pixels.</param>
    public static Key KeyOf(SKImage source, SKRect src, SKRect dst, SKRectI center, bool sliced, SKSamplingOptions sampling, SKColorFilter? filter,
        in SKMatrix m, SKRect device, SKRectI bounds)
        => new(source, src, center, sliced, sampling, filter, m.ScaleX, m.SkewX, m.SkewY, m.ScaleY,
            Step(dst.Width), Step(dst.Height), Step(device.Left - bounds.Left), Step(device.Top - bounds.Top), bounds.Width, bounds.Height);

    private static int Step(float v) => (int)MathF.Round(v * Steps);

    // Oldest first.
    private readonly List<(Key Key, SKImage Pixels)> mFree = new();
    private long mBytes;

    /// <summary>Copies handed out instead of drawn (for tests and benchmarks).</summary>
    public int Hits { get; private set; }

    public long Bytes => mBytes;

    /// <summary>The held copy for <paramref name="key"/>, now the caller's; null when there is none.</summary>
    public SKImage? Take(in Key key)
    {
        for (int i = mFree.Count - 1; i >= 0; i--)
        {
            if (!mFree[i].Key.Equals(key)) continue;
            var pixels = mFree[i].Pixels;
            mFree.RemoveAt(i);
            mBytes -= BytesOf(key);
            Hits++;
            return pixels;
        }
        return null;
    }

    /// <summary>Takes over <paramref name="pixels"/>, drawn for <paramref name="key"/>, which no image shows any more.</summary>
    public void Give(in Key key, SKImage pixels)
    {
        long bytes = BytesOf(key);
        if (bytes > MaxCopyBytes || key.Source.Handle == IntPtr.Zero)
        {
            pixels.Dispose();
            return;
        }
        // A picture that is gone (a texture given new pixels) can never be asked for again.
        for (int i = mFree.Count - 1; i >= 0; i--)
            if (mFree[i].Key.Source.Handle == IntPtr.Zero) Drop(i);
        mFree.Add((key, pixels));
        mBytes += bytes;
        while (mBytes > MaxBytes) Drop(0);
    }

    private void Drop(int i)
    {
        mBytes -= BytesOf(mFree[i].Key);
        mFree[i].Pixels.Dispose();
        mFree.RemoveAt(i);
    }

    private static long BytesOf(in Key key) => 4L * key.Width * key.Height;

    public void Dispose()
    {
        foreach (var (_, pixels) in mFree) pixels.Dispose();
        mFree.Clear();
        mBytes = 0;
    }
}
