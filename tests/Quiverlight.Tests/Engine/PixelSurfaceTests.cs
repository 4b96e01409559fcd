using Quiverlight.Engine.Rendering;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

/// <summary>
/// Kept pictures draw into pooled memory and are shown as images sharing it: an image keeps what it showed
/// whatever is drawn next, and memory given back serves the next picture that fits instead of new pages.
/// </summary>
public class PixelSurfaceTests
{
    private static SKColor At(SKImage image, int x, int y)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }

    [Theory]
    // Below the pool's least size (from the C heap) and above it (pooled).
    [InlineData(16, 16)]
    [InlineData(300, 300)]
    public void An_image_keeps_its_pixels_when_the_picture_is_drawn_again_or_freed(int width, int height)
    {
        var pool = new PixelPool(8L << 20);
        var surface = PixelSurface.Create(width, height, pool: pool)!;
        surface.Canvas.Clear(SKColors.Red);
        using var red = surface.Snapshot();

        surface.Canvas.Clear(SKColors.Blue);
        using (var blue = surface.Snapshot())
        {
            Assert.Equal(SKColors.Red, At(red, width - 1, height - 1));
            Assert.Equal(SKColors.Blue, At(blue, 0, 0));
        }

        // Freed while an image still shows it: the memory is not reused until the image lets go.
        surface.Dispose();
        using var other = PixelSurface.Create(width, height, pool: pool)!;
        other.Canvas.Clear(SKColors.Green);
        Assert.Equal(SKColors.Red, At(red, 0, 0));
    }

    [Fact]
    public void Memory_given_back_serves_the_next_picture_that_fits()
    {
        var pool = new PixelPool(8L << 20);
        var first = PixelSurface.Create(400, 300, pool: pool)!;
        first.Canvas.Clear(SKColors.Red);
        var image = first.Snapshot();
        first.Dispose();
        // Still shown by the image.
        Assert.Equal(0, pool.FreeBytes);
        image.Dispose();
        Assert.True(pool.FreeBytes >= 400 * 300 * 4);

        // Larger: new memory; smaller: the block waiting.
        using (var larger = PixelSurface.Create(500, 400, pool: pool)!) Assert.Equal(0, pool.Reused);
        long waiting = pool.FreeBytes;
        using var smaller = PixelSurface.Create(380, 290, pool: pool)!;
        Assert.Equal(1, pool.Reused);
        Assert.True(pool.FreeBytes < waiting);
        // A reused block shows what is drawn now, not what it held.
        smaller.Canvas.Clear(SKColors.Blue);
        using var shown = smaller.Snapshot();
        Assert.Equal(SKColors.Blue, At(shown, 379, 289));
    }

    [Fact]
    public void The_pool_keeps_no_more_than_its_budget_freeing_the_oldest()
    {
        var pool = new PixelPool(1L << 20);
        var surfaces = Enumerable.Range(0, 4).Select(_ => PixelSurface.Create(256, 512, pool: pool)!).ToList();
        foreach (var s in surfaces) s.Dispose();
        Assert.InRange(pool.FreeBytes, 512L << 10, 1L << 20);
        pool.Clear();
        Assert.Equal(0, pool.FreeBytes);
    }

    [Fact]
    public void A_block_kept_ready_is_made_again_after_a_picture_takes_it()
    {
        var pool = new PixelPool(8L << 20);
        pool.KeepReady(1L << 20);
        WaitUntilReady(pool, 1L << 20);

        using var picture = PixelSurface.Create(512, 480, pool: pool)!;
        Assert.Equal(1, pool.Reused);
        // Taken: another is written on a worker, not by the next picture.
        WaitUntilReady(pool, 1L << 20);
        using var next = PixelSurface.Create(512, 480, pool: pool)!;
        Assert.Equal(2, pool.Reused);
    }

    private static void WaitUntilReady(PixelPool pool, long bytes)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((pool.FreeBytes < bytes || pool.Filling) && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        Assert.True(pool.FreeBytes >= bytes, "no block was made ready");
    }
}
