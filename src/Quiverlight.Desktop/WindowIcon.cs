using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>The window's icon, from the PNG the build embeds (made from Icon/quiverlight.svg).</summary>
public static unsafe class WindowIcon
{
    private const string ResourceName = "Quiverlight.Desktop.Icon.quiverlight-256.png";

    /// <summary>
    /// The icon as SDL takes it: straight alpha, B, G, R, A in memory (ARGB8888 on every system we build for);
    /// null when the picture is missing or unreadable.
    /// </summary>
    public static SKBitmap? Picture()
    {
        using Stream? png = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (png == null) return null;
        using var decoded = SKBitmap.Decode(png);
        if (decoded == null) return null;
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        using (var source = decoded.PeekPixels())
        {
            if (source != null && source.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes)) return bitmap;
        }
        bitmap.Dispose();
        return null;
    }

    private static Task<SKBitmap?>? sDecoding;

    /// <summary>Starts decoding the picture on a worker, so that <see cref="Apply"/> finds it ready.</summary>
    public static Task DecodeAhead() => sDecoding ??= StartupWork.Run("Quiverlight icon", Picture);

    /// <summary>Sets the icon on <paramref name="window"/>; a missing or unreadable picture only costs the icon.</summary>
    internal static void Apply(SDL_Window* window)
    {
        var decoding = Interlocked.Exchange(ref sDecoding, null);
        using var bitmap = decoding != null ? decoding.GetAwaiter().GetResult() : Picture();
        if (bitmap == null) return;
        SDL_Surface* surface = SDL_CreateSurfaceFrom(bitmap.Width, bitmap.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, bitmap.GetPixels(), bitmap.RowBytes);
        if (surface == null) return;
        SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
    }
}
