/*
 * Gathers the game's string constants, text tables and single rows by reflection, then checks that
 * the shipped font files have a regular and a bold glyph for the characters in them. GameTexts
 * walks the types of the assembly and passes tables to Rows, which yields both language columns.
 * The test splits each text into code points and probes the face that FontLibrary picks. Every
 * text travels with its owner's name, so a failure tells where the character is written.
 */
using System.Reflection;
using Quiverlight.App;
using Quiverlight.Engine.Text;
using SkiaSharp;

namespace Quiverlight.Tests.App;

public class ShippedFontCoverageTests
{
    /// <summary>Every text of every table in the game, both languages, and the game's text constants.</summary>
    private static IEnumerable<(string Where, string Text)> GameTexts()
    {
        const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(TextTable).Assembly.GetTypes())
        {
            // Reflection can't read a static field of an open generic type: GetValue would throw.
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var field in type.GetFields(Static))
            {
                if (field.IsLiteral && field.FieldType == typeof(string) && field.GetRawConstantValue() is string constant)
                    yield return (type.Name + "." + field.Name, constant);
                else if (field.FieldType == typeof(TextTable) && field.GetValue(null) is TextTable table)
                    foreach (var t in Rows(type.Name, table)) yield return t;
                else if (field.FieldType == typeof(TextTable.Row) && field.GetValue(null) is TextTable.Row row)
                {
                    yield return (type.Name + "." + field.Name, row.En);
                    yield return (type.Name + "." + field.Name, row.Ja);
                }
            }
            foreach (var property in type.GetProperties(Static))
                if (property.PropertyType == typeof(TextTable) && property.GetIndexParameters().Length == 0 && property.GetValue(null) is TextTable table)
                    foreach (var t in Rows(type.Name, table)) yield return t;
        }
    }

    private static IEnumerable<(string, string)> Rows(string owner, TextTable table)
    {
        foreach (var key in table.Keys)
        {
            yield return (owner + "[" + key + "]", table[key].En);
            yield return (owner + "[" + key + "]", table[key].Ja);
        }
    }

    // The shipped fonts are cut down to what the game writes; a new text with a character they lack would
    // show in another face, or as an empty box on a machine without fonts. Then run scripts/make-fonts.sh.
    [Fact]
    public void Every_character_the_game_writes_is_in_the_shipped_faces()
    {
        var fonts = new FontLibrary(f => FontLibrary.LoadFile(Path.Combine(AppContext.BaseDirectory, FontLibrary.FolderName, f)),
            (_, _) => null, (_, _) => null, FontLibrary.HostSystem.Linux);
        var texts = GameTexts().ToList();
        // Without this, a search that found nothing would pass; the katakana letter shows that
        // Japanese texts were gathered.
        Assert.Contains(texts, t => t.Text.Contains('ラ'));
        var lacking = new SortedSet<string>();
        using var probe = new SKFont();
        foreach (var (where, text) in texts)
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                // A surrogate pair is one code point and moves i by two; an unpaired surrogate
                // makes this call throw, which fails the test.
                int cp = char.ConvertToUtf32(text, i);
                // Control, space and format characters draw nothing visible, so a face may lack
                // them.
                if (cp < 0x20 || char.IsWhiteSpace(text, i) || char.GetUnicodeCategory(text, i) == System.Globalization.UnicodeCategory.Format) continue;
                foreach (bool bold in new[] { false, true })
                {
                    probe.Typeface = fonts.Face(fonts.FaceIndexFor(cp), bold);
                    if (!probe.ContainsGlyph(cp)) lacking.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in {where}{(bold ? " (bold)" : "")}");
                }
            }
        Assert.True(lacking.Count == 0, "not in the shipped fonts:\n" + string.Join("\n", lacking.Take(40)));
    }
}
