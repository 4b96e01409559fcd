using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>The window's icon, from the PNG the build embeds (made from Icon/quiverlight.svg).</summary>
internal static unsafe class WindowIcon
{
    private const string ResourceName = "Quiverlight.Desktop.Icon.quiverlight-256.png";

    /// <summary>Sets the icon on <paramref name="window"/>; a missing or unreadable picture only costs the icon.</summary>
    public static void Apply(SDL_Window* window)
    {
        using Stream? png = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (png == null) return;
        using var decoded = SKBitmap.Decode(png);
        if (decoded == null) return;
        // SDL takes straight alpha; ARGB8888 is B, G, R, A in memory on every system we build for.
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var source = decoded.PeekPixels())
            if (source == null || !source.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes)) return;
        SDL_Surface* surface = SDL_CreateSurfaceFrom(bitmap.Width, bitmap.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, bitmap.GetPixels(), bitmap.RowBytes);
        if (surface == null) return;
        SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
    }
}
