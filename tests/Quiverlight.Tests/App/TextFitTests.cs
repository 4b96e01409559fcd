/*
 * Checks that TextFit.ToWidth lowers a text's font size to fit a width, within a largest and a
 * smallest size, and leaves the widget alone when there is nothing to fit. MakeText builds a real
 * Text under a 640-wide canvas, so widths come from actual measuring.
 */
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;

namespace Quiverlight.Tests.App;

public class TextFitTests
{
    private static Text MakeText(string content)
    {
        var scene = new Scene(new ManualRealtimeClock());
        var root = scene.CreateRoot("Canvas");
        root.AddComponent<Canvas>().ReferenceWidth = 640;
        var t = root.CreateChild("T").AddComponent<Text>();
        t.Content = content;
        return t;
    }

    // maxWidth as a share of the text's width at size 40, minimum size, expected size.
    [Theory]
    [InlineData(0.6, 20, 24)]
    [InlineData(0.6, 30, 30)]
    [InlineData(1.2, 20, 40)]
    [InlineData(1.0, 20, 40)]
    public void Shrinks_once_to_the_width_and_respects_the_minimum(double share, int minSize, int expected)
    {
        var t = MakeText("Score distribution");
        t.FontSize = 40;
        float w = t.PreferredWidth;
        t.BestFit = true;
        // The extra 0.01 absorbs float rounding, so a share of 1.0 still fits at 40. A share of
        // 0.6 gives 40 × 0.6 = 24, which a minimum of 30 raises to 30.
        TextFit.ToWidth(t, (float)(w * share) + 0.01f, 40, minSize);
        Assert.Equal(expected, t.FontSize);
        Assert.False(t.BestFit);
    }

    [Fact]
    public void Missing_widget_empty_text_or_no_width_change_nothing()
    {
        TextFit.ToWidth(null, 100, 40, 20);
        var empty = MakeText("");
        // 33 is neither limit, so any write by ToWidth would show.
        empty.FontSize = 33;
        TextFit.ToWidth(empty, 100, 40, 20);
        Assert.Equal(33, empty.FontSize);
        var t = MakeText("abc");
        t.FontSize = 33;
        TextFit.ToWidth(t, 0, 40, 20);
        Assert.Equal(33, t.FontSize);
    }
}
