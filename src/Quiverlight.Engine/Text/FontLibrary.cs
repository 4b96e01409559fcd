using SkiaSharp;

namespace Quiverlight.Engine.Text;

/// <summary>
/// Picks the typefaces for text. Skia has no glyph fallback of its own, so every character is drawn with
/// the first face that has it: the Latin face, then a Japanese face. The faces are looked up once per process.
/// </summary>
public sealed class FontLibrary
{
    public const string CjkFontPackage = "fonts-noto-cjk";

    private static readonly string[] LatinFamilies = { "Noto Sans", "Noto Sans CJK JP", "DejaVu Sans", "Liberation Sans" };
    private static readonly string[] CjkFamilies = { "Noto Sans CJK JP", "Noto Sans JP", "IPAPGothic", "IPAGothic" };

    private static readonly Lazy<FontLibrary> sShared = new(() => new FontLibrary());
    private readonly SKTypeface[] mLatin = new SKTypeface[2];
    private readonly SKTypeface?[] mCjk = new SKTypeface?[2];
    private readonly Dictionary<int, byte> mCoverage = new();
    private readonly SKFont mProbe = new();

    /// <summary>One per process; safe to use from several threads (tests lay out texts in parallel).</summary>
    public static FontLibrary Shared => sShared.Value;

    private FontLibrary() : this(
        (family, style) => SKFontManager.Default.MatchFamily(family, style),
        style => SKFontManager.Default.MatchCharacter(null, style, new[] { "ja-JP" }, 'あ'))
    {
    }

    /// <summary>Looks the faces up through the given functions; tests pass ones that find no Japanese face.</summary>
    internal FontLibrary(Func<string, SKFontStyle, SKTypeface?> matchFamily, Func<SKFontStyle, SKTypeface?> matchJapaneseCharacter)
    {
        for (int b = 0; b < 2; b++)
        {
            var style = b == 1 ? SKFontStyle.Bold : SKFontStyle.Normal;
            mLatin[b] = Match(matchFamily, LatinFamilies, style) ?? SKTypeface.CreateDefault();
            mCjk[b] = Match(matchFamily, CjkFamilies, style) ?? matchJapaneseCharacter(style);
        }
        if (mCjk[0] == null)
            EngineLog.Warning($"FontLibrary: no Japanese font is installed, Japanese text will show as empty boxes. Install the package {CjkFontPackage}.");
    }

    private static SKTypeface? Match(Func<string, SKFontStyle, SKTypeface?> matchFamily, string[] families, SKFontStyle style)
    {
        foreach (var family in families)
        {
            var face = matchFamily(family, style);
            if (face != null) return face;
        }
        return null;
    }

    public bool HasJapanese => mCjk[0] != null;

    public SKTypeface Latin(bool bold) => mLatin[bold ? 1 : 0];
    public SKTypeface? Japanese(bool bold) => mCjk[bold ? 1 : 0];

    /// <summary>0 for the Latin face, 1 for the Japanese face: the face that draws <paramref name="codepoint"/>.</summary>
    public int FaceIndexFor(int codepoint)
    {
        if (codepoint < 0x250) return 0;
        lock (mCoverage)
        {
            if (mCoverage.TryGetValue(codepoint, out var known)) return known;
            byte result = 0;
            mProbe.Typeface = mLatin[0];
            if (!mProbe.ContainsGlyph(codepoint) && mCjk[0] != null)
            {
                mProbe.Typeface = mCjk[0];
                if (mProbe.ContainsGlyph(codepoint)) result = 1;
            }
            mCoverage[codepoint] = result;
            return result;
        }
    }

    public SKTypeface Face(int faceIndex, bool bold) => faceIndex == 1 ? (Japanese(bold) ?? Latin(bold)) : Latin(bold);

    private readonly Dictionary<(string, bool), SKTypeface> mFamilies = new();

    /// <summary>
    /// The face for Latin text in a named family, or the default Latin face when the family is not installed.
    /// Japanese characters keep their own face whatever the family.
    /// </summary>
    public SKTypeface Latin(bool bold, string? family)
    {
        if (string.IsNullOrEmpty(family)) return Latin(bold);
        lock (mFamilies)
        {
            if (!mFamilies.TryGetValue((family, bold), out var face))
            {
                face = SKFontManager.Default.MatchFamily(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? Latin(bold);
                mFamilies[(family, bold)] = face;
            }
            return face;
        }
    }
}
