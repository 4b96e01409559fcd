using SkiaSharp;

namespace Quiverlight.Engine.Text;

/// <summary>
/// Picks the typefaces for text. Skia has no glyph fallback of its own, so every character is drawn with
/// the first face that has it: the Latin face, then the Japanese face, then a system face found for that
/// character (a player name in another script). The Latin and Japanese faces are the ones the game ships in
/// fonts/ beside the executable, so its own texts look the same on every machine; the system's fonts stand
/// in only when those files are missing or unreadable.
/// </summary>
public sealed class FontLibrary
{
    public const string FolderName = "fonts";
    public const string CjkFontPackage = "fonts-noto-cjk";

    /// <summary>The shipped files: Latin regular and bold, Japanese regular and bold.</summary>
    public static readonly string[] BundledFiles =
        { "NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSansCJKjp-Regular.otf", "NotoSansCJKjp-Bold.otf" };

    /// <summary>The system whose words the missing-font warning uses.</summary>
    public enum HostSystem { Linux, Windows, MacOS }

    private static readonly string[] LatinFamilies = { "Noto Sans", "Noto Sans CJK JP", "DejaVu Sans", "Liberation Sans", "Segoe UI", "Arial", "Helvetica Neue" };
    private static readonly string[] CjkFamilies = { "Noto Sans CJK JP", "Noto Sans JP", "IPAPGothic", "IPAGothic", "Yu Gothic UI", "Meiryo", "Hiragino Sans" };

    private static readonly Lazy<FontLibrary> sShared = new(() => new FontLibrary());

    // Index 0 the Latin face, 1 the Japanese face (or the Latin one when there is none), then system faces
    // found for single characters; each as { regular, bold }.
    private readonly List<SKTypeface[]> mFaces = new();
    private readonly Func<int, SKFontStyle, SKTypeface?> mMatchCharacter;
    private readonly Dictionary<int, int> mCoverage = new();
    private readonly SKFont mProbe = new();
    private readonly bool mHasJapanese;

    /// <summary>One per process; safe to use from several threads (tests lay out texts in parallel).</summary>
    public static FontLibrary Shared => sShared.Value;

    private FontLibrary() : this(
        LoadBundled,
        (family, style) => SKFontManager.Default.MatchFamily(family, style),
        (codepoint, style) => SKFontManager.Default.MatchCharacter(null, style, new[] { "ja-JP" }, codepoint),
        CurrentSystem())
    {
    }

    /// <summary>
    /// Loads the shipped faces through <paramref name="loadBundled"/> (a file name of <see cref="BundledFiles"/>;
    /// null when missing or unreadable) and asks the system through the other two; tests pass ones that find nothing.
    /// </summary>
    internal FontLibrary(Func<string, SKTypeface?> loadBundled, Func<string, SKFontStyle, SKTypeface?> matchFamily,
        Func<int, SKFontStyle, SKTypeface?> matchCharacter, HostSystem system)
    {
        mMatchCharacter = matchCharacter;
        var missing = new List<string>();
        var latin = new SKTypeface?[2];
        var cjk = new SKTypeface?[2];
        for (int b = 0; b < 2; b++)
        {
            var style = b == 1 ? SKFontStyle.Bold : SKFontStyle.Normal;
            latin[b] = Usable(loadBundled(BundledFiles[b]), missing, BundledFiles[b])
                ?? Match(matchFamily, LatinFamilies, style)
                ?? Usable(SafeMatch(() => matchFamily("", style)))
                ?? Usable(SafeMatch(() => matchCharacter('A', style)));
            cjk[b] = Usable(loadBundled(BundledFiles[2 + b]), missing, BundledFiles[2 + b])
                ?? Match(matchFamily, CjkFamilies, style)
                ?? Usable(SafeMatch(() => matchCharacter('あ', style)));
        }
        mHasJapanese = cjk[0] != null;
        HasLatin = latin[0] != null;
        // With no face at all the layouts stay empty; the default face only fills the slots.
        var regular = latin[0] ?? SKTypeface.CreateDefault();
        var bold = latin[1] ?? regular;
        mFaces.Add(new[] { regular, bold });
        mFaces.Add(new[] { cjk[0] ?? regular, cjk[1] ?? cjk[0] ?? bold });

        var problems = new List<string>();
        if (missing.Count > 0)
            problems.Add("the game's own fonts " + string.Join(", ", missing) + " are missing or unreadable in " + FolderName + "/ beside the game, so texts use the system's fonts and may look different (reinstalling the game brings them back)");
        if (!HasLatin)
            problems.Add("no font could be loaded at all, so texts will not show");
        else if (!mHasJapanese)
            problems.Add("no Japanese font was found, so Japanese text will show as empty boxes" + JapaneseHint(system));
        if (problems.Count > 0) EngineLog.Warning("FontLibrary: " + string.Join("; ", problems) + ".");
    }

    private static string JapaneseHint(HostSystem system) => system switch
    {
        HostSystem.Linux => ": install the package " + CjkFontPackage,
        HostSystem.Windows => ": add the Japanese supplemental fonts in Settings, Apps, Optional features",
        _ => "",
    };

    private static HostSystem CurrentSystem() =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>A shipped face from the fonts folder beside the executable; null when missing or unreadable.</summary>
    private static SKTypeface? LoadBundled(string file) => LoadFile(Path.Combine(AppContext.BaseDirectory, FolderName, file));

    /// <summary>A face from a font file; null when the file is missing or no font.</summary>
    internal static SKTypeface? LoadFile(string path)
    {
        try { return File.Exists(path) ? SKTypeface.FromFile(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    private static SKTypeface? SafeMatch(Func<SKTypeface?> match)
    {
        try { return match(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// A face the shaper can read: it has glyphs and a font file behind it. A face without one (what Skia
    /// gives when a system has no fonts) would make the shaper throw.
    /// </summary>
    internal static bool IsUsable(SKTypeface? face)
    {
        if (face == null || face.GlyphCount == 0) return false;
        using var stream = face.OpenStream(out _);
        return stream != null && stream.Length > 0;
    }

    private static SKTypeface? Usable(SKTypeface? face, List<string>? missing = null, string? name = null)
    {
        if (IsUsable(face)) return face;
        if (name != null) missing?.Add(name);
        return null;
    }

    private static SKTypeface? Match(Func<string, SKFontStyle, SKTypeface?> matchFamily, string[] families, SKFontStyle style)
    {
        foreach (var family in families)
        {
            var face = Usable(SafeMatch(() => matchFamily(family, style)));
            if (face != null) return face;
        }
        return null;
    }

    public bool HasJapanese => mHasJapanese;

    /// <summary>False when not even a Latin face could be loaded: texts are laid out empty.</summary>
    public bool HasLatin { get; }

    public SKTypeface Latin(bool bold) => mFaces[0][bold ? 1 : 0];
    public SKTypeface? Japanese(bool bold) => mHasJapanese ? mFaces[1][bold ? 1 : 0] : null;

    /// <summary>
    /// The face that draws <paramref name="codepoint"/>: 0 the Latin face, 1 the Japanese face, higher a
    /// system face found for it. 0 when no face has it (it shows as the Latin face's empty box).
    /// </summary>
    public int FaceIndexFor(int codepoint)
    {
        if (codepoint < 0x250) return 0;
        lock (mCoverage)
        {
            if (mCoverage.TryGetValue(codepoint, out var known)) return known;
            int result = Has(mFaces[0][0], codepoint) ? 0
                : mHasJapanese && Has(mFaces[1][0], codepoint) ? 1
                : SystemFaceFor(codepoint);
            mCoverage[codepoint] = result;
            return result;
        }
    }

    private bool Has(SKTypeface face, int codepoint)
    {
        mProbe.Typeface = face;
        return mProbe.ContainsGlyph(codepoint);
    }

    // Under the lock of mCoverage.
    private int SystemFaceFor(int codepoint)
    {
        var regular = Usable(SafeMatch(() => mMatchCharacter(codepoint, SKFontStyle.Normal)));
        if (regular == null || !Has(regular, codepoint)) return 0;
        for (int i = 2; i < mFaces.Count; i++)
            if (mFaces[i][0].FamilyName == regular.FamilyName && Has(mFaces[i][0], codepoint)) return i;
        var bold = Usable(SafeMatch(() => mMatchCharacter(codepoint, SKFontStyle.Bold)));
        mFaces.Add(new[] { regular, bold != null && Has(bold, codepoint) ? bold : regular });
        return mFaces.Count - 1;
    }

    public SKTypeface Face(int faceIndex, bool bold)
    {
        lock (mCoverage)
            return faceIndex >= 0 && faceIndex < mFaces.Count ? mFaces[faceIndex][bold ? 1 : 0] : Latin(bold);
    }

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
                face = Usable(SafeMatch(() => SKFontManager.Default.MatchFamily(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal))) ?? Latin(bold);
                mFamilies[(family, bold)] = face;
            }
            return face;
        }
    }
}
