using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quiverlight.Engine.Rendering;

/// <summary>
/// Memory for pictures kept between frames (a layer's kept pixels, an overlay's backdrop, a screen drawn
/// ahead). A new block of megabytes is not free to use: the kernel maps each of its pages the first time it
/// is written, a few microseconds a page on a virtual machine (1.5 ms for a 540 × 1200 picture), and the C
/// library maps such blocks on their own and unmaps them when they are freed, so every screen shown again
/// paid that in the frame that showed it. Blocks given back wait here, up to <see cref="BudgetBytes"/>, for
/// the next picture that fits in them; smaller blocks come from the C heap, which keeps them anyway.
/// </summary>
public sealed class PixelPool
{
    /// <summary>Smaller pictures take their memory from the C heap.</summary>
    public const long MinBytes = 128L << 10;

    // Blocks are cut to this step so that pictures of nearly the same size share them.
    private const long Step = 64L << 10;

    private readonly object mLock = new();
    // Given back, oldest first.
    private readonly List<Block> mFree = new();
    private long mFreeBytes;

    /// <summary>
    /// The game's pictures: up to about two screenfuls at 720 × 1280 wait, what the pictures of one screen
    /// hand over to the next.
    /// </summary>
    public static PixelPool Shared { get; } = new(8L << 20);

    public PixelPool(long budgetBytes) { BudgetBytes = budgetBytes; }

    /// <summary>How much given-back memory waits for reuse at most.</summary>
    public long BudgetBytes { get; }

    /// <summary>Bytes waiting in the pool (for tests and the memory line).</summary>
    public long FreeBytes { get { lock (mLock) return mFreeBytes; } }

    /// <summary>Blocks handed out again instead of new (for tests and benchmarks).</summary>
    public long Reused { get; private set; }

    /// <summary>Frees every block that waits.</summary>
    public void Clear()
    {
        lock (mLock)
        {
            foreach (var b in mFree) b.Free();
            mFree.Clear();
            mFreeBytes = 0;
        }
    }

    private static long Rounded(long bytes) => (bytes + Step - 1) / Step * Step;

    internal Block Take(long bytes)
    {
        long capacity = Rounded(bytes);
        Block? found = null;
        lock (mLock)
        {
            // The smallest that fits, and not one twice the size: a large block stays for a large picture.
            int best = -1;
            for (int i = 0; i < mFree.Count; i++)
                if (mFree[i].Capacity >= capacity && mFree[i].Capacity <= 2 * capacity && (best < 0 || mFree[i].Capacity < mFree[best].Capacity)) best = i;
            if (best >= 0)
            {
                found = mFree[best];
                mFree.RemoveAt(best);
                mFreeBytes -= found.Capacity;
                Reused++;
                found.Revive();
            }
        }
        TopUp();
        return found ?? Block.Allocate(capacity, this);
    }

    private long mReadyBytes;
    private bool mFilling;

    /// <summary>
    /// Keeps a block of <paramref name="bytes"/> (a screenful) written and waiting, made again on a worker
    /// thread whenever a picture takes it: the first large picture of a screen then finds its pages mapped.
    /// </summary>
    public void KeepReady(long bytes)
    {
        lock (mLock) mReadyBytes = Math.Min(Rounded(bytes), BudgetBytes);
        TopUp();
    }

    private void TopUp()
    {
        lock (mLock)
        {
            if (mReadyBytes == 0 || mFilling) return;
            foreach (var b in mFree)
                if (b.Capacity >= mReadyBytes) return;
            mFilling = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static pool => pool.Fill(), this, preferLocal: false);
    }

    private void Fill()
    {
        long bytes;
        lock (mLock) bytes = mReadyBytes;
        Block block;
        try { block = Block.Allocate(bytes, this); }
        catch (OutOfMemoryException)
        {
            // Short of memory: pictures take theirs when they need it.
            lock (mLock) (mFilling, mReadyBytes) = (false, 0);
            return;
        }
        // Written once here, so that the kernel maps its pages now and not in a frame.
        var info = new SKImageInfo(1024, (int)(bytes / 4096), SKColorType.Bgra8888, SKAlphaType.Premul);
        using (var pixmap = new SKPixmap(info, block.Pixels, info.RowBytes)) pixmap.Erase(SKColors.Transparent);
        lock (mLock) mFilling = false;
        block.LetGo();
    }

    /// <summary>Whether a block is being made ready (for tests).</summary>
    internal bool Filling { get { lock (mLock) return mFilling; } }

    private void Give(Block block)
    {
        lock (mLock)
        {
            mFree.Add(block);
            mFreeBytes += block.Capacity;
            while (mFreeBytes > BudgetBytes && mFree.Count > 0)
            {
                var oldest = mFree[0];
                mFree.RemoveAt(0);
                mFreeBytes -= oldest.Capacity;
                oldest.Free();
            }
        }
    }

    /// <summary>One block, held by a surface drawing into it and by every image taken of it; back in the pool when all let go.</summary>
    internal sealed class Block
    {
        public nint Pixels { get; private set; }
        public long Capacity { get; }
        private int mHolders;

        // Where it goes back to (else it is freed when let go).
        private readonly PixelPool? mPool;

        private Block(nint pixels, long capacity, PixelPool? pool) { Pixels = pixels; Capacity = capacity; mHolders = 1; mPool = pool; }

        public static Block Allocate(long capacity, PixelPool? pool) => new(Marshal.AllocHGlobal((nint)capacity), capacity, pool);

        public void Revive() => mHolders = 1;

        public void Hold() => Interlocked.Increment(ref mHolders);

        public void LetGo()
        {
            if (Interlocked.Decrement(ref mHolders) != 0) return;
            if (mPool != null) mPool.Give(this);
            else Free();
        }

        public bool HeldByOthers => Volatile.Read(ref mHolders) > 1;

        public void Free()
        {
            Marshal.FreeHGlobal(Pixels);
            Pixels = 0;
        }
    }
}

/// <summary>
/// A raster picture kept between frames: a surface to draw into and images of it that share its pixels,
/// as a surface's snapshot does, but in memory from <see cref="PixelPool"/>. Drawing again while an image
/// taken before is still held moves the surface to other memory first, so that image keeps its pixels.
/// </summary>
public sealed class PixelSurface : IDisposable
{
    private static readonly SKImageRasterReleaseDelegate sImageReleased = static (_, context) => ((PixelPool.Block)context).LetGo();

    private PixelPool.Block? mBlock;
    private SKSurface? mSurface;
    private readonly SKImageInfo mInfo;
    private readonly PixelPool mPool;

    private PixelSurface(SKImageInfo info, PixelPool pool) { mInfo = info; mPool = pool; }

    /// <summary>Whether this holds <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public bool Is(int width, int height) => mInfo.Width == width && mInfo.Height == height;

    /// <summary>A picture of that size and alpha (Bgra8888); null when the size is empty or memory is short.</summary>
    public static PixelSurface? Create(int width, int height, SKAlphaType alpha = SKAlphaType.Premul, PixelPool? pool = null)
    {
        if (width <= 0 || height <= 0) return null;
        var kept = new PixelSurface(new SKImageInfo(width, height, SKColorType.Bgra8888, alpha), pool ?? PixelPool.Shared);
        return kept.Attach(copyFrom: null) ? kept : null;
    }

    /// <summary>The canvas to draw with; images taken before keep the pixels they showed.</summary>
    public SKCanvas Canvas
    {
        get
        {
            ObjectDisposedException.ThrowIf(mSurface == null, this);
            if (mBlock!.HeldByOthers) Detach();
            return mSurface!.Canvas;
        }
    }

    /// <summary>The pixels as drawn so far, as an image that shares them (no copy).</summary>
    public SKImage Snapshot()
    {
        ObjectDisposedException.ThrowIf(mSurface == null, this);
        var block = mBlock!;
        block.Hold();
        var image = SKImage.FromPixels(new SKPixmap(mInfo, block.Pixels, mInfo.RowBytes), sImageReleased, block);
        if (image == null)
        {
            block.LetGo();
            throw new InvalidOperationException("kept pixels could not be shown as an image");
        }
        return image;
    }

    /// <summary>Copies the pixels of <paramref name="source"/> (the same size) in; false when they cannot be read.</summary>
    public bool ReadFrom(SKSurface source)
    {
        _ = Canvas;
        return source.ReadPixels(mInfo, mBlock!.Pixels, mInfo.RowBytes, 0, 0);
    }

    private bool Attach(PixelPool.Block? copyFrom)
    {
        long bytes = (long)mInfo.RowBytes * mInfo.Height;
        PixelPool.Block block = bytes >= PixelPool.MinBytes ? mPool.Take(bytes) : PixelPool.Block.Allocate(bytes, pool: null);
        var surface = SKSurface.Create(mInfo, block.Pixels, mInfo.RowBytes);
        if (surface == null)
        {
            block.LetGo();
            return false;
        }
        if (copyFrom != null)
        {
            using var from = new SKPixmap(mInfo, copyFrom.Pixels, mInfo.RowBytes);
            from.ReadPixels(mInfo, block.Pixels, mInfo.RowBytes);
        }
        mSurface?.Dispose();
        mBlock = block;
        mSurface = surface;
        return true;
    }

    // Drawing over pixels an image still shows: the image keeps the old block, the surface moves on with a copy.
    private void Detach()
    {
        var old = mBlock!;
        if (!Attach(copyFrom: old)) throw new OutOfMemoryException("kept pixels could not be drawn again");
        old.LetGo();
    }

    public void Dispose()
    {
        if (mSurface == null) return;
        mSurface.Dispose();
        mSurface = null;
        mBlock!.LetGo();
        mBlock = null;
        GC.SuppressFinalize(this);
    }

    // One left undisposed gives its memory back when collected, as a Skia surface would.
    ~PixelSurface() => mBlock?.LetGo();
}
