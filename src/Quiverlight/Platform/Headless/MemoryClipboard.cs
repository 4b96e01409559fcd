namespace Quiverlight.Platform;

/// <summary>A clipboard of this process only: a headless run must not touch the desktop's.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    public string MimeType { get; private set; } = "";
    public string Text { get; private set; } = "";

    public void SetData(ReadOnlySpan<byte> data, string mimeType)
    {
        Data = data.ToArray();
        MimeType = mimeType;
    }

    public void SetText(string text) => Text = text ?? "";

    public string GetText() => Text;
}
