using System.Runtime.InteropServices;
using Quiverlight.Platform;
using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>
/// The desktop clipboard through SDL (needs the video subsystem). Data is offered under one MIME type and
/// handed out on request, as pasting programs ask for it; SDL frees it by the cleanup callback.
/// </summary>
public sealed unsafe class SdlClipboard : IClipboard
{
    // The offer SDL asks for: one block of native memory, replaced by the next offer.
    private static byte* sData;
    private static nuint sSize;

    public void SetData(byte[] data, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
        data.AsSpan().CopyTo(new Span<byte>(copy, data.Length));
        // A previous offer is cleaned up by SDL before it takes this one.
        if (!SDL_SetClipboardData(&Provide, &Cleanup, (IntPtr)copy, new[] { mimeType }))
        {
            NativeMemory.Free(copy);
            throw new InvalidOperationException("the desktop clipboard refused the picture: " + SDL_GetError());
        }
        sData = copy;
        sSize = (nuint)data.Length;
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
        *size = (byte*)userdata == sData ? sSize : 0;
        return *size == 0 ? IntPtr.Zero : userdata;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Cleanup(IntPtr userdata)
    {
        if ((byte*)userdata == sData) { sData = null; sSize = 0; }
        NativeMemory.Free((void*)userdata);
    }
}
