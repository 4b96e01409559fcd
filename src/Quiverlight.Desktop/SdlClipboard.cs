using static SDL.SDL3;

namespace Quiverlight.Desktop;

/// <summary>The desktop clipboard (text only). Needs the video subsystem.</summary>
public static class SdlClipboard
{
    public static bool SetText(string text) => SDL_SetClipboardText(text);
    public static string GetText() => SDL_GetClipboardText() ?? "";
}
