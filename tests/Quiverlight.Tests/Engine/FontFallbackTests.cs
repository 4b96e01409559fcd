/*
 * Checks which typeface FontLibrary picks for a character and what it warns about when fonts are
 * missing. The library gets its fonts through three functions, for shipped files, system families
 * and single characters, so each test decides what the pretended system has. Make builds the
 * library and collects its warnings; the tests then look at face indexes, glyphs and finished text
 * layouts. Index 0 is the Latin face, 1 the Japanese one, and indexes from 2 are system faces
 * found for other characters.
 */
using Quiverlight.Engine;
using Quiverlight.Engine.Text;
using SkiaSharp;

namespace Quiverlight.Tests.Engine;

// Shares the collection of the tests that point the engine's warning sink elsewhere.
[Collection("Services")]
public class FontFallbackTests
{
    private static readonly string ShippedFolder = Path.Combine(AppContext.BaseDirectory, FontLibrary.FolderName);

    /// <summary>
    /// The warning sink is replaced only while the constructor runs, so the list holds what was
    /// reported during construction; the finally block restores the sink before the caller gets the
    /// result.
    /// </summary>
    private static (FontLibrary Fonts, List<string> Warnings) Make(Func<string, SKTypeface?> bundled,
        Func<string, SKFontStyle, SKTypeface?> family, Func<int, SKFontStyle, SKTypeface?> character,
        FontLibrary.HostSystem system = FontLibrary.HostSystem.Linux)
    {
        var warnings = new List<string>();
        var previous = EngineLog.Warning;
        EngineLog.Warning = warnings.Add;
        try { return (new FontLibrary(bundled, family, character, system), warnings); }
        finally { EngineLog.Warning = previous; }
    }

    private static SKTypeface? Shipped(string file) => FontLibrary.LoadFile(Path.Combine(ShippedFolder, file));
    /// <summary>
    /// Null is how a source says that it has no such font.
    /// </summary>
    private static SKTypeface? None(string _) => null;
    private static SKTypeface? NoFamily(string _, SKFontStyle __) => null;
    private static SKTypeface? NoCharacter(int _, SKFontStyle __) => null;

    [Fact]
    public void With_no_font_on_the_system_the_shipped_faces_draw_Latin_and_Japanese_without_a_warning()
    {
        var (fonts, warnings) = Make(Shipped, NoFamily, NoCharacter);
        Assert.Empty(warnings);
        Assert.True(fonts.HasJapanese);
        // The sample covers plain and accented Latin, a dash, both kana, a kanji and full-width
        // signs. Each must have a glyph in the regular and the bold face.
        foreach (bool bold in new[] { false, true })
            foreach (char c in "Aé—あア記〜・％")
            {
                using var font = new SKFont(fonts.Face(fonts.FaceIndexFor(c), bold));
                Assert.True(font.ContainsGlyph(c), $"no glyph for U+{(int)c:X4} (bold {bold})");
            }
        // An infinite width keeps the text on one line, so the layout's width is that of the whole
        // string.
        using var layout = TextLayout.Build(fonts, "Start スタート", 30, true, float.PositiveInfinity);
        Assert.True(layout.Width > 100);
    }

    // Nothing shipped and nothing on the system (a bare Wine prefix): texts lay out empty, and one warning says so.
    [Theory]
    [InlineData("missing")]
    [InlineData("not a font")]
    [InlineData("truncated")]
    public void Without_any_readable_font_texts_lay_out_empty_and_one_warning_names_the_files(string shipped)
    {
        using var dir = new TempDir();
        // In the "missing" case neither condition holds and the folder stays empty. "truncated"
        // keeps the first 2000 bytes of the real file, so it begins like a font but cannot be read
        // as one.
        foreach (var file in FontLibrary.BundledFiles)
        {
            string path = Path.Combine(dir.Path, file);
            if (shipped == "not a font") File.WriteAllText(path, "<html>404</html>");
            if (shipped == "truncated") File.WriteAllBytes(path, File.ReadAllBytes(Path.Combine(ShippedFolder, file))[..2000]);
        }
        var (fonts, warnings) = Make(f => FontLibrary.LoadFile(Path.Combine(dir.Path, f)), NoFamily, NoCharacter,
            FontLibrary.HostSystem.Windows);

        Assert.False(fonts.HasLatin);
        using var layout = TextLayout.Build(fonts, "Start スタート 한국어\nsecond", 30, true, 200);
        // The line break still counts without any glyphs, so the text keeps two lines of no width.
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(0, layout.Width);
        var warning = Assert.Single(warnings);
        Assert.Contains("NotoSansCJKjp-Bold.otf", warning);
        Assert.Contains("no font could be loaded", warning);
    }

    // Shipped fonts gone, the system has Latin only: the hint fits the system it runs on.
    [Theory]
    [InlineData(FontLibrary.HostSystem.Linux, "install the package fonts-noto-cjk", "")]
    [InlineData(FontLibrary.HostSystem.Windows, "Optional features", "package")]
    [InlineData(FontLibrary.HostSystem.MacOS, "empty boxes.", "package")]
    public void Without_a_Japanese_font_one_warning_says_what_to_do_in_the_systems_words(FontLibrary.HostSystem system, string says, string never)
    {
        // Only DejaVu Sans is found, taken from the machine that runs the test.
        var (fonts, warnings) = Make(None,
            (family, style) => family == "DejaVu Sans" ? SKFontManager.Default.MatchFamily(family, style) : null,
            NoCharacter, system);
        Assert.False(fonts.HasJapanese);
        // With no Japanese face, kana fall back to the Latin index, and asking for index 1 also
        // gives the Latin face instead of failing.
        Assert.Equal(0, fonts.FaceIndexFor('あ'));
        Assert.Same(fonts.Latin(false), fonts.Face(1, false));
        var warning = Assert.Single(warnings);
        Assert.Contains(says, warning);
        Assert.Contains("NotoSans-Regular.ttf", warning);
        if (never != "") Assert.DoesNotContain(never, warning);
        if (system != FontLibrary.HostSystem.Linux) Assert.DoesNotContain("Debian", warning);
    }

    [Fact]
    public void A_character_neither_shipped_face_has_is_drawn_with_a_system_face_that_has_it()
    {
        const char armenian = 'Ա';
        var system = SKFontManager.Default.MatchFamily("DejaVu Sans");
        // The test needs DejaVu Sans on the machine and stops here without it.
        Assert.NotNull(system);
        // Answers for the whole Armenian range, so a second letter can reuse the face found for
        // the first.
        var (fonts, _) = Make(Shipped, NoFamily, (cp, _) => cp is >= 0x531 and <= 0x58F ? system : null);
        int face = fonts.FaceIndexFor(armenian);
        Assert.True(face >= 2, "the shipped faces were thought to have it");
        using var font = new SKFont(fonts.Face(face, true));
        Assert.True(font.ContainsGlyph(armenian));
        Assert.Equal(face, fonts.FaceIndexFor('Բ')); // one face for the script, not one per character
        using var layout = TextLayout.Build(fonts, "Ա", 30, false, float.PositiveInfinity);
        Assert.True(layout.Width > 5);

        // When the system has no face either, the character goes to index 0, the Latin face.
        var (without, _) = Make(Shipped, NoFamily, NoCharacter);
        Assert.Equal(0, without.FaceIndexFor(armenian));
    }

    /// <summary>
    /// An empty folder with a unique name, deleted with its contents when the test ends, also after
    /// a failed assertion.
    /// </summary>
    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("ql-fonts-").FullName;
        public void Dispose() => Directory.Delete(Path, true);
    }
}
