using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;
using SkiaSharp;

namespace Quiverlight.Share;

/// <summary>Where a card will be shown: an image's rectangle (canvas units) on a screen canvas of a scale and a height in pixels.</summary>
public readonly record struct CardPlace(Rect Rect, float Scale, int PixelHeight)
{
    /// <summary>The place of <paramref name="image"/> as the screen is now.</summary>
    public static CardPlace Of(Image image) => new(image.Node.Rect.LocalRect, image.Node.Canvas?.ScaleFactor ?? 1f, image.Node.Scene.ScreenHeight);
}

/// <summary>
/// A finished share card: its picture, its PNG file bytes and the picture as it looks in each place asked for.
/// Disposing it returns its buffers for the next card.
/// </summary>
public sealed class ShareCard : IDisposable
{
    private ShareCardJob.Buffers? mBuffers;
    private readonly Image.AheadPicture?[] mViews;

    internal ShareCard(Texture2D picture, ShareCardJob.Buffers buffers, int pngLength, Image.AheadPicture?[] views)
    {
        Picture = picture;
        mBuffers = buffers;
        PngLength = pngLength;
        mViews = views;
        ShareCardJob.CardMade();
    }

    /// <summary>
    /// Shows the card in <paramref name="image"/>, primed with the picture drawn ahead for place <paramref name="place"/>
    /// of the request, so the frame copies it instead of filtering the whole card.
    /// </summary>
    public void ShowIn(Image image, int place)
    {
        image.Color = Color.White;
        image.Sprite = Sprite.Whole(Picture);
        if (place >= 0 && place < mViews.Length)
        {
            image.Prime(mViews[place]);
            mViews[place] = null;
        }
    }

    /// <summary>The 1080 × 1350 picture; it goes with the card.</summary>
    public Texture2D Picture { get; }
    public int PngLength { get; }

    /// <summary>The PNG file's bytes, valid until the card is disposed.</summary>
    public ReadOnlySpan<byte> Png => mBuffers is { } b ? b.Png.AsSpan(0, PngLength) : throw new ObjectDisposedException(nameof(ShareCard));

    public void Dispose()
    {
        var buffers = mBuffers;
        if (buffers == null) return;
        mBuffers = null;
        for (int i = 0; i < mViews.Length; i++)
        {
            mViews[i]?.Dispose();
            mViews[i] = null;
        }
        Picture.Dispose();
        ShareCardJob.Return(buffers);
        ShareCardJob.CardGone();
    }
}

/// <summary>
/// Draws and encodes share cards away from the frame: a card takes a few hundred milliseconds, many frames.
/// Cards are made one at a time on a scene of their own, in one drawing surface and one PNG buffer that the next
/// card reuses once the last one is disposed; the answer is handed back on the main thread.
/// </summary>
public static class ShareCardJob
{
    /// <summary>What a card request ended in: the card, or the failure that stopped it.</summary>
    public readonly record struct Outcome(ShareCard? Card, Exception? Error);

    /// <summary>Runs the work at once on the calling thread (headless runs and tests).</summary>
    public static readonly Action<Action> RunNow = work => work();

    /// <summary>Runs the work on a pool thread (the game's window).</summary>
    public static readonly Action<Action> RunInBackground = work => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);

    /// <summary>Where card work runs; the window sets <see cref="RunInBackground"/>.</summary>
    public static Action<Action> Runner { get; set; } = RunNow;

    /// <summary>What draws a card; tests put a failing one here.</summary>
    internal static Func<string?, ShareCardData, IReadOnlyList<CardPlace>, ShareCard> sMake = Make;

    private static int sLiveCards;

    /// <summary>Cards made and not yet disposed, in the whole process.</summary>
    public static int LiveCards => Volatile.Read(ref sLiveCards);

    internal static void CardMade() => Interlocked.Increment(ref sLiveCards);
    internal static void CardGone() => Interlocked.Decrement(ref sLiveCards);

    /// <summary>The pixels and the encode buffers of one card.</summary>
    internal sealed class Buffers : IDisposable
    {
        public SKSurface? Surface;
        public byte[] Png = Array.Empty<byte>();

        public void Dispose()
        {
            Surface?.Dispose();
            Surface = null;
        }
    }

    // sLock: one card drawn at a time, in sScene. sSpareLock: the buffers waiting for the next card; taken
    // briefly, so the main thread returning a card never waits for one being drawn.
    private static readonly object sLock = new();
    private static readonly object sSpareLock = new();
    private static Scene? sScene;
    private static Buffers? sSpare;

    /// <summary>
    /// Starts a card for <paramref name="data"/> and calls <paramref name="done"/> on the main thread with it (the
    /// receiver owns the card) or with the failure. With <see cref="RunNow"/> it is called before this returns.
    /// </summary>
    public static void Start(MainThreadQueue mainThread, string? font, ShareCardData data, Action<Outcome> done)
        => Start(mainThread, font, data, Array.Empty<CardPlace>(), done);

    /// <summary>As above, with the card also drawn ahead as it will look in each of <paramref name="places"/>.</summary>
    public static void Start(MainThreadQueue mainThread, string? font, ShareCardData data, IReadOnlyList<CardPlace> places, Action<Outcome> done)
    {
        ArgumentNullException.ThrowIfNull(places);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(done);
        int caller = Environment.CurrentManagedThreadId;
        Runner(() =>
        {
            Outcome outcome;
            try { outcome = new Outcome(sMake(font, data, places), null); }
            catch (Exception e) { outcome = new Outcome(null, e); }
            if (Environment.CurrentManagedThreadId == caller) done(outcome);
            else mainThread.Post(() => done(outcome));
        });
    }

    /// <summary>Draws and encodes one card; any thread, one card at a time.</summary>
    public static ShareCard Make(string? font, ShareCardData data) => Make(font, data, Array.Empty<CardPlace>());

    /// <summary>As above, and the card as it looks in each of <paramref name="places"/> (null where it cannot be drawn ahead).</summary>
    public static ShareCard Make(string? font, ShareCardData data, IReadOnlyList<CardPlace> places)
    {
        lock (sLock)
        {
            Buffers buffers;
            lock (sSpareLock) { buffers = sSpare ?? new Buffers(); sSpare = null; }
            try
            {
                buffers.Surface ??= SKSurface.Create(new SKImageInfo(ShareCardRenderer.Width, ShareCardRenderer.Height, SKColorType.Rgba8888, SKAlphaType.Opaque))
                                    ?? throw new InvalidOperationException("the card's drawing surface could not be created");
                sScene ??= new Scene();
                var picture = ShareCardRenderer.Render(sScene, font, data, buffers.Surface)
                              ?? throw new InvalidOperationException("the card could not be drawn");
                // The card's tree is gone; a frame of the card scene lets go of its parts' registry entries.
                sScene.Tick();
                int length;
                var views = new Image.AheadPicture?[places.Count];
                try
                {
                    length = Encode(picture, ref buffers.Png);
                    for (int i = 0; i < views.Length; i++)
                        views[i] = Image.DrawAhead(picture, places[i].Rect, places[i].Scale, places[i].PixelHeight);
                }
                catch
                {
                    foreach (var v in views) v?.Dispose();
                    picture.Dispose();
                    throw;
                }
                return new ShareCard(picture, buffers, length, views);
            }
            catch
            {
                Return(buffers);
                throw;
            }
        }
    }

    /// <summary>Encodes with the card's PNG settings into <paramref name="png"/>, grown when too small; returns the length.</summary>
    private static int Encode(Texture2D picture, ref byte[] png)
    {
        using var pixmap = picture.ToSkImage().PeekPixels() ?? throw new InvalidOperationException("the card's pixels are not readable");
        using var stream = new SKDynamicMemoryWStream();
        if (!pixmap.Encode(stream, new SKPngEncoderOptions(ShareCardRenderer.PngFilters, ShareCardRenderer.PngZlibLevel)))
            throw new InvalidOperationException("the card could not be encoded as PNG");
        using var data = stream.DetachAsData();
        var bytes = data.AsSpan();
        // A little room, so the next card (of a few bytes more) still fits.
        if (png.Length < bytes.Length) png = new byte[bytes.Length + bytes.Length / 8];
        bytes.CopyTo(png);
        return bytes.Length;
    }

    /// <summary>Keeps the buffers for the next card; a second set (two cards alive at once) is let go.</summary>
    internal static void Return(Buffers buffers)
    {
        lock (sSpareLock)
        {
            if (sSpare == null) { sSpare = buffers; return; }
        }
        buffers.Dispose();
    }
}
