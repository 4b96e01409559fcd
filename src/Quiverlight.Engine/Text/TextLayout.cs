using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Quiverlight.Engine.Text;

/// <summary>
/// A text shaped with HarfBuzz and broken into lines, ready to draw every frame without further work.
/// Built once per change of text, size or width; owns its blobs.
/// </summary>
public sealed class TextLayout : IDisposable
{
    /// <summary>Line height as a multiple of the font size (room for Japanese glyphs).</summary>
    public const float LineHeightFactor = 1.3f;

    private readonly List<TextLine> mLines = new();

    private TextLayout(float size) { FontSize = size; }

    public float FontSize { get; }
    public IReadOnlyList<TextLine> Lines => mLines;
    public float Width { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Distance from a line's top to its baseline.</summary>
    public float BaselineOffset { get; private set; }
    public float Height => mLines.Count * LineHeight;

    public void Dispose()
    {
        foreach (var l in mLines) l.Blob?.Dispose();
        mLines.Clear();
    }

    /// <summary>Lays out <paramref name="text"/>; lines wrap at <paramref name="wrapWidth"/> (infinity: only at line feeds).</summary>
    public static TextLayout Build(string text, float size, bool bold, float wrapWidth, float lineSpacing = 1f, string? family = null)
        => Build(FontLibrary.Shared, text, size, bold, wrapWidth, lineSpacing, family);

    /// <summary>Lays out with the faces of <paramref name="fonts"/>; tests pass a library that found no font.</summary>
    internal static TextLayout Build(FontLibrary fonts, string text, float size, bool bold, float wrapWidth, float lineSpacing = 1f, string? family = null)
    {
        var layout = new TextLayout(size);
        var latin = new SKFont(fonts.Latin(bold, family), size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        var m = latin.Metrics;
        layout.LineHeight = size * LineHeightFactor * lineSpacing;
        float glyphHeight = m.Descent - m.Ascent;
        layout.BaselineOffset = (layout.LineHeight - glyphHeight) / 2f - m.Ascent;

        var builder = new LineBuilder(fonts, bold, size, family);
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            builder.LayParagraph(text, start, end, wrapWidth, layout.mLines);
            if (nl < 0) break;
            start = nl + 1;
        }
        foreach (var l in layout.mLines) layout.Width = MathF.Max(layout.Width, l.Width);
        builder.Dispose();
        latin.Dispose();
        return layout;
    }

    /// <summary>Advance width of a single line of text (line feeds ignored) without building blobs.</summary>
    public static float MeasureWidth(string text, float size, bool bold, string? family = null)
    {
        using var layout = Build(text, size, bold, float.PositiveInfinity, 1f, family);
        return layout.Width;
    }

    private sealed class LineBuilder : IDisposable
    {
        private readonly FontLibrary mFonts;
        private readonly bool mBold;
        private readonly float mSize;
        private readonly string? mFamily;
        // By face index, made when a run first needs the face; no shaper for a face the shaper cannot read.
        private readonly List<SKFont?> mFont = new();
        private readonly List<SKShaper?> mShaper = new();
        private readonly List<Glyph> mGlyphs = new();

        public LineBuilder(FontLibrary fonts, bool bold, float size, string? family)
        {
            mFonts = fonts;
            mBold = bold;
            mSize = size;
            mFamily = family;
        }

        public void Dispose()
        {
            foreach (var f in mFont) f?.Dispose();
        }

        // A shaper holds the face's HarfBuzz tables: making one costs more than shaping a short text with it,
        // so each thread keeps one per face (a shaper is not to be shared between threads; faces are few).
        [ThreadStatic] private static Dictionary<SKTypeface, SKShaper>? tShapers;

        private static SKShaper ShaperOf(SKTypeface typeface)
        {
            var shapers = tShapers ??= new Dictionary<SKTypeface, SKShaper>(ReferenceEqualityComparer.Instance);
            if (!shapers.TryGetValue(typeface, out var shaper)) shapers[typeface] = shaper = new SKShaper(typeface);
            return shaper;
        }

        private SKFont FontOf(int face)
        {
            while (mFont.Count <= face) { mFont.Add(null); mShaper.Add(null); }
            if (mFont[face] is { } made) return made;
            var typeface = face == 0 ? mFonts.Latin(mBold, mFamily) : mFonts.Face(face, mBold);
            var font = new SKFont(typeface, mSize) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
            mFont[face] = font;
            mShaper[face] = mFonts.HasLatin && FontLibrary.IsUsable(typeface) ? ShaperOf(typeface) : null;
            return font;
        }

        private readonly record struct Glyph(ushort Id, int Face, float Advance, int CharIndex);

        public void LayParagraph(string text, int start, int end, float wrapWidth, List<TextLine> lines)
        {
            mGlyphs.Clear();
            // Runs of characters that share a face, shaped one run at a time.
            int i = start;
            while (i < end)
            {
                int face = FaceAt(text, i);
                int j = i;
                while (j < end)
                {
                    int f = FaceAt(text, j);
                    // Spaces and marks stay with the run they are in.
                    if (f != face && !char.IsWhiteSpace(text[j])) break;
                    j += char.IsSurrogatePair(text, j) ? 2 : 1;
                }
                Shape(text, i, j, face);
                i = j;
            }

            if (mGlyphs.Count == 0) { lines.Add(new TextLine(null, 0)); return; }

            int lineStart = 0;
            while (lineStart < mGlyphs.Count)
            {
                float width = 0;
                int breakAt = -1;
                int g = lineStart;
                for (; g < mGlyphs.Count; g++)
                {
                    var glyph = mGlyphs[g];
                    if (g > lineStart && CanBreakBefore(text, glyph.CharIndex, start)) breakAt = g;
                    if (width + glyph.Advance > wrapWidth && g > lineStart && !IsSpace(text, glyph.CharIndex))
                    {
                        if (breakAt <= lineStart) breakAt = g;
                        break;
                    }
                    width += glyph.Advance;
                }
                int lineEnd = g >= mGlyphs.Count ? mGlyphs.Count : breakAt;
                lines.Add(Emit(text, lineStart, lineEnd));
                lineStart = lineEnd;
                // A break swallows the spaces it stands on.
                while (lineStart < mGlyphs.Count && IsSpace(text, mGlyphs[lineStart].CharIndex)) lineStart++;
            }
        }

        private int FaceAt(string text, int index)
        {
            int cp = char.IsSurrogatePair(text, index) ? char.ConvertToUtf32(text, index) : text[index];
            return mFonts.FaceIndexFor(cp);
        }

        private void Shape(string text, int from, int to, int face)
        {
            var font = FontOf(face);
            if (mShaper[face] is not { } shaper) return; // no readable font at all: the text stays empty
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(text.AsSpan(from, to - from));
            buffer.GuessSegmentProperties();
            var result = shaper.Shape(buffer, font);
            var ids = result.Codepoints;
            var pts = result.Points;
            var clusters = result.Clusters;
            for (int k = 0; k < ids.Length; k++)
            {
                float next = k + 1 < pts.Length ? pts[k + 1].X : result.Width;
                mGlyphs.Add(new Glyph((ushort)ids[k], face, next - pts[k].X, from + (int)clusters[k]));
            }
        }

        private static bool IsSpace(string text, int index) => text[index] == ' ' || text[index] == '\u3000' || text[index] == '\t';

        private static bool CanBreakBefore(string text, int index, int paragraphStart)
        {
            if (index <= paragraphStart) return false;
            char c = text[index], prev = text[index - 1];
            if (IsSpace(text, index - 1) && !IsSpace(text, index)) return true;
            if (IsClosing(c) || IsOpening(prev)) return false;
            return IsWide(c) || IsWide(prev);
        }

        private static bool IsWide(char c) => c >= '\u2E80' && !(c >= '\uFF61' && c <= '\uFFDC') && !char.IsSurrogate(c) || (c >= '\uFF01' && c <= '\uFF60');
        private static bool IsClosing(char c) => "、。，．・：；？！ー）」』】〕〉》ぁぃぅぇぉっゃゅょァィゥェォッャュョ!?,.)".IndexOf(c) >= 0;
        private static bool IsOpening(char c) => "（「『【〔〈《(".IndexOf(c) >= 0;

        private TextLine Emit(string text, int from, int to)
        {
            // Trailing spaces do not count towards the width used for alignment.
            int visibleEnd = to;
            while (visibleEnd > from && IsSpace(text, mGlyphs[visibleEnd - 1].CharIndex)) visibleEnd--;
            if (visibleEnd <= from) return new TextLine(null, 0);
            using var blobBuilder = new SKTextBlobBuilder();
            float x = 0;
            int runStart = from;
            Span<ushort> ids = stackalloc ushort[0];
            while (runStart < visibleEnd)
            {
                int face = mGlyphs[runStart].Face;
                int runEnd = runStart;
                while (runEnd < visibleEnd && mGlyphs[runEnd].Face == face) runEnd++;
                int n = runEnd - runStart;
                var glyphIds = new ushort[n];
                var positions = new SKPoint[n];
                for (int k = 0; k < n; k++)
                {
                    var g = mGlyphs[runStart + k];
                    glyphIds[k] = g.Id;
                    positions[k] = new SKPoint(x, 0);
                    x += g.Advance;
                }
                blobBuilder.AddPositionedRun(glyphIds, FontOf(face), positions);
                runStart = runEnd;
            }
            return new TextLine(blobBuilder.Build(), x);
        }
    }
}
