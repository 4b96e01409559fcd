using Quiverlight.Engine.UI;

namespace Quiverlight.Share;

/// <summary>
/// The share preview overlay. Not built yet: calls are recorded, nothing is shown, and
/// <see cref="IsAvailable"/> tells screens to keep their share controls hidden meanwhile.
/// </summary>
public static class SharePreview
{
    public const bool IsAvailable = false;

    /// <summary>Whether a preview is on screen; screens with their own back key stay idle meanwhile.</summary>
    public static bool IsOpen => false;

    public static List<(Text? FontSource, ShareCardData Card, string Text)> Shown { get; } = new();

    public static void Show(Text? fontSource, ShareCardData card, string text) => Shown.Add((fontSource, card, text));
}
