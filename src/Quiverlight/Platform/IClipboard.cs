namespace Quiverlight.Platform;

/// <summary>The desktop's clipboard. Every call throws with a readable message when the desktop refuses.</summary>
public interface IClipboard
{
    /// <summary>Offers <paramref name="data"/> under one MIME type ("image/png"), for pasting into another program.</summary>
    void SetData(ReadOnlySpan<byte> data, string mimeType);
    void SetText(string text);
    /// <summary>The clipboard's text now; empty when it holds none.</summary>
    string GetText();
}
