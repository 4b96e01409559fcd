using SkiaSharp;

namespace Quiverlight.Engine.Text;

/// <summary>One laid-out line: its shaped glyphs as a blob (null when empty) and its advance width.</summary>
public readonly record struct TextLine(SKTextBlob? Blob, float Width);
