using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Quiverlight.Platform;
using SkiaSharp;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// The desktop clipboard through SDL (needs the video subsystem). A picture is offered as PNG and, where the
/// system clipboard takes no PNG (Windows), also as a bitmap made from it when asked; the data is handed out
/// on request, as pasting programs ask for it.
/// </summary>
/// <remarks>
/// Once SDL has the offer it owns its cleanup, whatever the backend answers: a refused offer stays
/// registered and is cleaned up by the next clipboard call. So the memory is freed only by that cleanup
/// (or here, when SDL never took the offer), and the cleanup frees only offers it still knows.
/// </remarks>
public sealed unsafe class SdlClipboard : IClipboard
{
    public const string PngType = "image/png";
    public const string BitmapType = "image/bmp";

    private sealed class Offer
    {
        public byte* Png;
        public nuint PngSize;
        public byte* Bitmap;
        public nuint BitmapSize;
        public bool BitmapTried;
    }

    private static readonly Dictionary<nint, Offer> sOffers = new();
    private static nint sLastId;

    private readonly bool mOfferBitmap;

    /// <param name="offerBitmap">Also offer a picture as a bitmap; null: where the system clipboard needs one (Windows).</param>
    public SdlClipboard(bool? offerBitmap = null)
    {
        mOfferBitmap = offerBitmap ?? OperatingSystem.IsWindows();
    }

    /// <summary>Offers not yet cleaned up; at most the current one.</summary>
    public static int LiveOffers { get { lock (sOffers) return sOffers.Count; } }

    public void SetData(ReadOnlySpan<byte> data, string mimeType)
    {
        var offer = new Offer { Png = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length)), PngSize = (nuint)data.Length };
        data.CopyTo(new Span<byte>(offer.Png, data.Length));
        nint id;
        lock (sOffers) { id = ++sLastId; sOffers[id] = offer; }
        string[] types = mOfferBitmap && mimeType == PngType ? new[] { PngType, BitmapType } : new[] { mimeType };
        if (SDL_SetClipboardData(&Provide, &Cleanup, id, types)) return;
        string error = SDL_GetError() ?? "";
        // Without video SDL refuses before it takes the offer; otherwise its cleanup frees it later.
        if (SDL_WasInit(SDL.SDL_InitFlags.SDL_INIT_VIDEO) == 0) Release(id);
        throw new InvalidOperationException("the desktop clipboard refused the picture: " + (error.Length > 0 ? error : "no reason given"));
    }

    public void SetText(string text)
    {
        if (!SDL_SetClipboardText(text ?? ""))
            throw new InvalidOperationException("the desktop clipboard refused the text: " + SDL_GetError());
    }

    public string GetText() => SDL_GetClipboardText() ?? "";

    /// <summary>What the clipboard holds under <paramref name="mimeType"/> now; empty when nothing.</summary>
    public static byte[] GetData(string mimeType)
    {
        nuint size;
        var p = SDL_GetClipboardData(mimeType, &size);
        if (p == IntPtr.Zero) return Array.Empty<byte>();
        try { return new ReadOnlySpan<byte>((void*)p, (int)size).ToArray(); }
        finally { SDL_free(p); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static IntPtr Provide(IntPtr userdata, byte* mimeType, nuint* size)
    {
        *size = 0;
        lock (sOffers)
        {
            if (!sOffers.TryGetValue(userdata, out var offer)) return IntPtr.Zero;
            string? type = Marshal.PtrToStringUTF8((IntPtr)mimeType);
            if (type == PngType) { *size = offer.PngSize; return (IntPtr)offer.Png; }
            if (type != BitmapType) return IntPtr.Zero;
            if (!offer.BitmapTried)
            {
                offer.BitmapTried = true;
                var bmp = BitmapFromPng(new ReadOnlySpan<byte>(offer.Png, (int)offer.PngSize));
                if (bmp != null)
                {
                    offer.Bitmap = (byte*)NativeMemory.Alloc((nuint)bmp.Length);
                    bmp.AsSpan().CopyTo(new Span<byte>(offer.Bitmap, bmp.Length));
                    offer.BitmapSize = (nuint)bmp.Length;
                }
            }
            *size = offer.BitmapSize;
            return (IntPtr)offer.Bitmap;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Cleanup(IntPtr userdata) => Release(userdata);

    private static void Release(nint id)
    {
        Offer? offer;
        lock (sOffers)
        {
            if (!sOffers.Remove(id, out offer)) return;
        }
        NativeMemory.Free(offer.Png);
        if (offer.Bitmap != null) NativeMemory.Free(offer.Bitmap);
    }

    /// <summary>
    /// A PNG as a Windows bitmap file: 32 bits a pixel, rows bottom-up, the alpha in the fourth byte (which
    /// a bitmap without a colour mask leaves unused). Null when the PNG does not decode.
    /// </summary>
    public static byte[]? BitmapFromPng(ReadOnlySpan<byte> png)
    {
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var wanted = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        using var bgra = SKBitmap.Decode(codec, wanted);
        if (bgra == null) return null;
        const int FileHeader = 14, InfoHeader = 40;
        int w = bgra.Width, h = bgra.Height, row = w * 4;
        var bmp = new byte[FileHeader + InfoHeader + row * h];
        var span = bmp.AsSpan();
        span[0] = (byte)'B';
        span[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(span[2..], bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[10..], FileHeader + InfoHeader);
        var info = span[FileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(info, InfoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(info[4..], w);
        BinaryPrimitives.WriteInt32LittleEndian(info[8..], h); // positive: bottom-up
        BinaryPrimitives.WriteInt16LittleEndian(info[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(info[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(info[20..], row * h);
        BinaryPrimitives.WriteInt32LittleEndian(info[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(info[28..], 2835);
        var pixels = bgra.GetPixelSpan();
        int stride = bgra.RowBytes;
        for (int y = 0; y < h; y++)
            pixels.Slice(y * stride, row).CopyTo(span.Slice(FileHeader + InfoHeader + (h - 1 - y) * row, row));
        return bmp;
    }
}
