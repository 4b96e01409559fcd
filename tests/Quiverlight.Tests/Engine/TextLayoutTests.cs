/*
 * Checks font choice, text measuring, line breaking and the layout caching of the Text component.
 * The first two tests call FontLibrary and TextLayout directly, while the last two go through a
 * Text on a fixture node. Widths depend on the installed fonts, so the tests assert ranges and
 * relations instead of exact sizes.
 */
using Quiverlight.Engine.Text;
using Quiverlight.Engine.UI;

namespace Quiverlight.Tests.Engine;

public class TextLayoutTests
{
    [Fact]
    public void Japanese_characters_get_a_face_that_has_them()
    {
        var fonts = FontLibrary.Shared;
        Assert.Equal(0, fonts.FaceIndexFor('A'));
        if (!fonts.HasJapanese) return; // the machine lacks the font package; the warning covers it
        foreach (char c in "あ記ー・〜")
        {
            using var font = new SkiaSharp.SKFont(fonts.Face(fonts.FaceIndexFor(c), false));
            Assert.True(font.ContainsGlyph(c), $"no glyph for U+{(int)c:X4}");
        }
    }

    [Fact]
    public void Width_grows_with_size_and_wrapping_breaks_lines()
    {
        float small = TextLayout.MeasureWidth("Reaction time", 20, false);
        float large = TextLayout.MeasureWidth("Reaction time", 40, false);
        Assert.InRange(large / small, 1.9, 2.1);
        using var one = TextLayout.Build("one two three four five", 30, false, float.PositiveInfinity);
        // Half the unwrapped width forces at least one break, whatever font is in use.
        using var wrapped = TextLayout.Build("one two three four five", 30, false, one.Width / 2);
        Assert.Single(one.Lines);
        Assert.True(wrapped.Lines.Count >= 2);
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= one.Width / 2 + 0.01f));
        // This text has no spaces, so its breaks have to fall between characters.
        using var jp = TextLayout.Build("みんなの記録を集計中です", 30, false, 100);
        Assert.True(jp.Lines.Count >= 3);
        using var feeds = TextLayout.Build("a\nb", 30, false, float.PositiveInfinity);
        Assert.Equal(2, feeds.Lines.Count);
    }

    [Fact]
    public void A_text_lays_out_again_only_when_what_it_depends_on_changes()
    {
        var f = new EngineFixture();
        var t = f.Box(f.Root, "T", 320, 568, 400, 200).AddComponent<Text>();
        t.Content = "Ranking";
        var rect = t.Node.Rect.LocalRect;
        var first = t.CurrentLayout(rect);
        Assert.Same(first, t.CurrentLayout(rect));
        // Concat builds a separate string object with equal text, which shows that the layout is
        // kept when the content is equal by value, not just by reference.
        t.Content = string.Concat("Rank", "ing");
        Assert.Same(first, t.CurrentLayout(rect));
        t.LineSpacing = 1.5f;
        var spaced = t.CurrentLayout(rect);
        Assert.NotSame(first, spaced);
        t.FontFamily = "DejaVu Sans";
        Assert.NotSame(spaced, t.CurrentLayout(rect));
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_the_box()
    {
        var f = new EngineFixture();
        var n = f.Box(f.Root, "T", 320, 568, 300, 60);
        var t = n.AddComponent<Text>();
        t.Content = "Average 250 ms";
        t.BestFit = true;
        t.MinSize = 10;
        t.MaxSize = 80;
        // The text stays on one line, so its whole measured width can be compared with the box.
        t.HorizontalOverflow = HorizontalOverflow.Overflow;
        float size = t.ResolvedFontSize;
        Assert.InRange(size, 10, 80);
        Assert.True(TextLayout.MeasureWidth(t.Content, size, false) <= 300.01f);
        // One size larger must break a limit, either the 300 width or the 60 height.
        Assert.True(TextLayout.MeasureWidth(t.Content, size + 1, false) > 300 || (size + 1) * TextLayout.LineHeightFactor > 60);
    }
}
